using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using StoryShell.Lua.Binding;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Modules;

/// <summary>
/// The "rapidjson" module on System.Text.Json, with that module's Lua API: encode(value [, {pretty, sort_keys,
/// empty_table_as_array}]), decode(text) → value or nil, message; load(file); dump(value, file [, options]);
/// null; object(t); array(t). Tables marked by object()/array() (and every decoded table) keep their JSON kind;
/// other tables are arrays when their keys are exactly 1..n, objects otherwise (empty: object).
/// </summary>
public sealed unsafe class RapidJsonModule
{
    private const int MaxDepth = 512;
    private int objectMetaRef, arrayMetaRef;

    private const string Glue = """
        local M = { _NAME = "rapidjson", _VERSION = "0.7.1-storyshell" }
        local object_mt, array_mt = { __jsontype = "object" }, { __jsontype = "array" }
        native.set_metatables(object_mt, array_mt)
        M.null = native.null
        function M.object(t) return setmetatable(t or {}, object_mt) end
        function M.array(t) return setmetatable(t or {}, array_mt) end
        local encode, decode = native.encode, native.decode
        function M.encode(value, option) return encode(value, option) end
        function M.decode(text)
          if type(text) ~= "string" then error("bad argument #1 to 'decode' (string expected, got " .. type(text) .. ")", 2) end
          return decode(text)
        end
        function M.load(filename)
          local f, err = io.open(filename, "rb")
          if not f then return nil, err end
          local text = f:read("a")
          f:close()
          return decode(text)
        end
        function M.dump(value, filename, option)
          local text = encode(value, option)
          local f, err = io.open(filename, "wb")
          if not f then return false, err end
          f:write(text)
          f:close()
          return true
        end
        return M
        """;

    public static void Register(LuaEnv env)
    {
        var module = new RapidJsonModule();
        NativeModule.Register(env, "rapidjson", new Dictionary<string, LuaHostFunction>
        {
            ["encode"] = module.Encode,
            ["decode"] = module.Decode,
            ["set_metatables"] = module.SetMetatables,
        }, Glue, native => native.RawSet("null", IntPtr.Zero));
    }

    private int SetMetatables(LuaEnv env, IntPtr L)
    {
        lua_pushvalue(L, 1);
        objectMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, 2);
        arrayMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return 0;
    }

    // ---- encode ------------------------------------------------------------------------------------------

    private int Encode(LuaEnv env, IntPtr L)
    {
        bool pretty = false, sortKeys = false, emptyAsArray = false;
        if (lua_type(L, 2) == TTABLE)
        {
            pretty = Flag(L, 2, "pretty");
            sortKeys = Flag(L, 2, "sort_keys");
            emptyAsArray = Flag(L, 2, "empty_table_as_array");
        }
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
               {
                   Indented = pretty, IndentSize = 4, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false,
               }))
        {
            lua_settop(L, 1);
            WriteValue(L, 1, writer, sortKeys, emptyAsArray, 0);
        }
        PushBytes(L, buffer.WrittenSpan);
        return 1;
    }

    private static bool Flag(IntPtr L, int options, string name)
    {
        PushString(L, name);
        lua_rawget(L, options);
        var v = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return v;
    }

    private void WriteValue(IntPtr L, int idx, Utf8JsonWriter w, bool sortKeys, bool emptyAsArray, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNIL: w.WriteNullValue(); break;
            case TLIGHTUSERDATA when lua_touserdata(L, idx) == IntPtr.Zero: w.WriteNullValue(); break;
            case TBOOLEAN: w.WriteBooleanValue(lua_toboolean(L, idx) != 0); break;
            case TNUMBER:
                if (IsInteger(L, idx)) w.WriteNumberValue(lua_tointegerx(L, idx, null));
                else w.WriteRawValue(FormatDouble(ToNumber(L, idx)), skipInputValidation: true);
                break;
            case TSTRING: w.WriteStringValue(StringBytes(L, idx)); break;
            case TTABLE:
                if (depth >= MaxDepth) throw new InvalidOperationException("nesting too deep (a table that contains itself?)");
                WriteTable(L, lua_absindex(L, idx), w, sortKeys, emptyAsArray, depth + 1);
                break;
            default:
                throw new InvalidOperationException("value type : " + LuaEnv.TypeName(lua_type(L, idx)) + " cannot be encoded");
        }
    }

    private static string FormatDouble(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new InvalidOperationException("NaN and infinity cannot be encoded");
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    private static ReadOnlySpan<byte> StringBytes(IntPtr L, int idx)
    {
        UIntPtr len;
        var p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    private void WriteTable(IntPtr L, int t, Utf8JsonWriter w, bool sortKeys, bool emptyAsArray, int depth)
    {
        if (lua_checkstack(L, 6) == 0) throw new InvalidOperationException("nesting too deep");
        var kind = JsonKind(L, t);
        var length = (long)lua_rawlen(L, t);
        if (kind == null)
        {
            var count = 0L;
            var sequence = true;
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                count++;
                if (lua_type(L, -2) != TNUMBER || !IsInteger(L, -2) || lua_tointegerx(L, -2, null) is var k && (k < 1 || k > length))
                    sequence = false;
                Pop(L, 1);
            }
            kind = count == 0 ? (emptyAsArray ? "array" : "object") : sequence && count == length ? "array" : "object";
        }

        if (kind == "array")
        {
            w.WriteStartArray();
            for (var i = 1L; i <= length; i++)
            {
                lua_rawgeti(L, t, i);
                WriteValue(L, -1, w, sortKeys, emptyAsArray, depth);
                Pop(L, 1);
            }
            w.WriteEndArray();
            return;
        }

        w.WriteStartObject();
        var keys = new List<(string text, bool isString)>();
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            Pop(L, 1);
            var kt = lua_type(L, -1);
            if (kt is not (TSTRING or TNUMBER)) throw new InvalidOperationException("table key must be a number or a string");
            lua_pushvalue(L, -1); // convert a copy: tolstring on the key itself would break lua_next
            keys.Add((ToStringValue(L, -1)!, kt == TSTRING));
            Pop(L, 1);
        }
        if (sortKeys) keys.Sort((a, b) => string.CompareOrdinal(a.text, b.text));
        foreach (var (text, isString) in keys)
        {
            w.WritePropertyName(text);
            if (isString) PushString(L, text);
            else lua_pushinteger(L, long.Parse(text, CultureInfo.InvariantCulture));
            lua_rawget(L, t);
            if (!isString && lua_type(L, -1) == TNIL)
            {
                // A float key: look it up by its numeric value.
                Pop(L, 1);
                lua_pushnumber(L, double.Parse(text, CultureInfo.InvariantCulture));
                lua_rawget(L, t);
            }
            WriteValue(L, -1, w, sortKeys, emptyAsArray, depth);
            Pop(L, 1);
        }
        w.WriteEndObject();
    }

    private static string? JsonKind(IntPtr L, int t)
    {
        if (lua_getmetatable(L, t) == 0) return null;
        PushString(L, "__jsontype");
        lua_rawget(L, -2);
        var kind = lua_type(L, -1) == TSTRING ? ToStringValue(L, -1) : null;
        Pop(L, 2);
        return kind is "array" or "object" ? kind : null;
    }

    // ---- decode ------------------------------------------------------------------------------------------

    private int Decode(LuaEnv env, IntPtr L)
    {
        UIntPtr len;
        var p = lua_tolstring(L, 1, &len);
        var span = new ReadOnlySpan<byte>((void*)p, (int)len);
        var top = lua_gettop(L);
        try
        {
            var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read()) throw new JsonException("the document is empty");
            ReadValue(L, ref reader);
            if (reader.Read()) throw new JsonException("the document root must not be followed by other values");
            return 1;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            PushString(L, e.Message);
            return 2;
        }
    }

    private void ReadValue(IntPtr L, ref Utf8JsonReader r)
    {
        if (lua_checkstack(L, 4) == 0) throw new JsonException("nesting too deep");
        switch (r.TokenType)
        {
            case JsonTokenType.Null: lua_pushlightuserdata(L, IntPtr.Zero); break;
            case JsonTokenType.True: lua_pushboolean(L, 1); break;
            case JsonTokenType.False: lua_pushboolean(L, 0); break;
            case JsonTokenType.Number:
                if (r.TryGetInt64(out var l)) lua_pushinteger(L, l);
                else lua_pushnumber(L, r.GetDouble());
                break;
            case JsonTokenType.String:
                PushString(L, r.GetString());
                break;
            case JsonTokenType.StartArray:
                lua_createtable(L, 0, 0);
                lua_rawgeti(L, LUA_REGISTRYINDEX, arrayMetaRef);
                lua_setmetatable(L, -2);
                var i = 0L;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    ReadValue(L, ref r);
                    lua_rawseti(L, -2, ++i);
                }
                break;
            case JsonTokenType.StartObject:
                lua_createtable(L, 0, 0);
                lua_rawgeti(L, LUA_REGISTRYINDEX, objectMetaRef);
                lua_setmetatable(L, -2);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    PushString(L, r.GetString());
                    r.Read();
                    ReadValue(L, ref r);
                    lua_rawset(L, -3);
                }
                break;
            default:
                throw new JsonException("unexpected token " + r.TokenType);
        }
    }
}
