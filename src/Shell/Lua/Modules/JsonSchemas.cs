/*
 * Turns JSON Schema text handed over by Lua into compiled schemas, holds them in a table keyed by
 * integer id, and checks JSON documents against them. A script compiles first, passes the returned
 * id to each validation, and frees the id to drop the entry. The entry points read their arguments
 * from the Lua stack and return how many results they pushed. Draft-04 text is rewritten as a node
 * tree before compilation, and a failed validation is boiled down to one line of text.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using StoryShell.Lua.Binding;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Modules;

/// <summary>
/// The schemas behind rapidjson.SchemaDocument/SchemaValidator, on JsonSchema.Net. Draft-04 schemas (what
/// RapidJSON validates) are read as draft 6 with their boolean exclusiveMaximum/exclusiveMinimum turned into
/// the numeric form; other schemas by the draft they name (2020-12 when they name none).
/// </summary>
internal sealed unsafe class JsonSchemas
{
    private readonly Dictionary<long, JsonSchema> compiled = new();
    /// <summary>
    /// Incremented before use, so the first id is 1 and 0, which Lua's conversion yields for a
    /// non-number, matches no entry.
    /// </summary>
    private long nextId;

    /// <summary>schema_compile(text) → id; a schema that cannot be read raises.</summary>
    public int Compile(LuaEnv env, IntPtr L)
    {
        // A missing argument becomes empty text, which fails to parse and so raises the "invalid
        // schema" error below.
        var text = ToStringValue(L, 1) ?? "";
        JsonSchema schema;
        try
        {
            var node = JsonNode.Parse(text);
            var draft4 = node is JsonObject o && o["$schema"]?.GetValueKind() == JsonValueKind.String &&
                         o["$schema"]!.GetValue<string>().Contains("draft-04", StringComparison.Ordinal);
            // Edits the tree in place, so it must run before the tree is turned back into text for
            // compiling.
            if (draft4) FromDraft4(node);
            // Each schema document gets its own registry: two documents may use the same "$id".
            var options = new BuildOptions { SchemaRegistry = new SchemaRegistry() };
            if (draft4) options.Dialect = Dialect.Draft06;
            schema = JsonSchema.FromText(node!.ToJsonString(), options);
        }
        catch (Exception e) when (e is JsonException or JsonSchemaException or RefResolutionException or ArgumentException or InvalidOperationException or FormatException or UriFormatException)
        {
            return RapidJsonModule.Raise(L, RapidJsonModule.BadArgument(1, "SchemaDocument", "invalid schema: " + e.Message));
        }
        var id = ++nextId;
        compiled[id] = schema;
        lua_pushinteger(L, id);
        return 1;
    }

    public int Free(LuaEnv env, IntPtr L)
    {
        // An unknown or already freed id is ignored.
        compiled.Remove(lua_tointegerx(L, 1, null));
        return 0;
    }

    /// <summary>schema_validate(id, text) → true, or false and "invalid &lt;keyword&gt;: document '#/…', schema '#/…' (…)".</summary>
    public int Validate(LuaEnv env, IntPtr L)
    {
        // An unknown id raises a Lua error, whereas an unreadable document below returns false and
        // a message.
        if (!compiled.TryGetValue(lua_tointegerx(L, 1, null), out var schema)) return RapidJsonModule.Raise(L, "the schema document was released");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(ToBytes(L, 2) ?? []);
        }
        catch (JsonException e)
        {
            lua_pushboolean(L, 0);
            PushString(L, "the document cannot be read for validation: " + e.Message);
            return 2;
        }
        using (document)
        {
            var results = schema.Evaluate(document.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
            if (results.IsValid)
            {
                lua_pushboolean(L, 1);
                return 1;
            }
            lua_pushboolean(L, 0);
            PushString(L, Describe(results));
            return 2;
        }
    }

    private static string Describe(EvaluationResults results)
    {
        // The root result comes first, then the details; the first one carrying errors supplies
        // the message, and later failures are not reported.
        foreach (var r in results.Details?.Prepend(results) ?? [results])
        {
            if (r.Errors is not { Count: > 0 } errors) continue;
            var (keyword, message) = errors.First();
            // A failure at the root prints as a bare "#", since the pointer is then empty.
            var schemaPointer = "#" + r.EvaluationPath;
            return $"invalid {keyword}: document '#{r.InstanceLocation}', schema '{schemaPointer}' ({message})";
        }
        return "the document does not match the schema";
    }

    /// <summary>Draft 4 wrote exclusive bounds as booleans beside maximum/minimum; later drafts as the bound itself.</summary>
    private static void FromDraft4(JsonNode? node)
    {
        // Scalars and null match no case, which ends the recursion.
        switch (node)
        {
            case JsonObject o:
                Bound(o, "exclusiveMaximum", "maximum");
                Bound(o, "exclusiveMinimum", "minimum");
                if (o["$schema"] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Contains("draft-04", StringComparison.Ordinal))
                    o["$schema"] = "http://json-schema.org/draft-06/schema#";
                foreach (var (_, child) in o.ToList()) FromDraft4(child);
                break;
            case JsonArray a:
                foreach (var child in a) FromDraft4(child);
                break;
        }
    }

    private static void Bound(JsonObject o, string exclusive, string bound)
    {
        // Only a boolean flag is converted: a numeric bound is already in the later form and
        // stays. With "maximum": 10, true gives "exclusiveMaximum": 10 alone, while false leaves
        // just "maximum": 10.
        if (o[exclusive] is not JsonValue flag || flag.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return;
        var on = flag.GetValueKind() == JsonValueKind.True;
        o.Remove(exclusive);
        if (on && o[bound] is { } limit)
        {
            // A JsonNode can have only one parent, so the limit must be detached before it is
            // stored under the other key; otherwise the assignment throws.
            o.Remove(bound);
            o[exclusive] = limit;
        }
    }
}
