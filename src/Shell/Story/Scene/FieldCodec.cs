using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace StoryShell.Story;

/// <summary>
/// Writes and reads the data fields of story components and entry records as JSON, in declaration
/// order. Enumerations are written by name (by number when the value has no name), floats so that
/// they read back to the same value, absent lists as null.
/// </summary>
internal static class FieldCodec
{
    public static void WriteFields(Utf8JsonWriter w, object owner)
    {
        foreach (var f in DataFields.Of(owner.GetType()))
        {
            if (DataFields.IsReference(f)) continue;
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(owner), f.FieldType);
        }
    }

    public static void WriteValue(Utf8JsonWriter w, object? value, Type type)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case int i: w.WriteNumberValue(i); return;
            case float x:
                if (float.IsFinite(x)) w.WriteNumberValue(x);
                else w.WriteStringValue(x.ToString(CultureInfo.InvariantCulture));
                return;
            case bool b: w.WriteBooleanValue(b); return;
            case string s: w.WriteStringValue(s); return;
            case Enum e:
                if (Enum.IsDefined(e.GetType(), e)) w.WriteStringValue(e.ToString());
                else w.WriteNumberValue(Convert.ToInt32(e, CultureInfo.InvariantCulture));
                return;
            case Vector3 v:
                w.WriteRawValue(Inline(new[] { v.X, v.Y, v.Z }, typeof(float)));
                return;
            case IList list:
            {
                var element = DataFields.ListElement(type) ?? typeof(object);
                if (IsScalar(element))
                {
                    // Lists of plain values stay on one line, so a changed ID is a one-line diff.
                    w.WriteRawValue(Inline(list, element));
                    return;
                }
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, element);
                w.WriteEndArray();
                return;
            }
            default:
                w.WriteStartObject();
                WriteFields(w, value);
                w.WriteEndObject();
                return;
        }
    }

    /// <summary>Copies every data field of <paramref name="from"/> into <paramref name="to"/> (same type), lists and records deeply.</summary>
    public static void CopyFields(object from, object to)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            WriteFields(w, from);
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        ReadFields(doc.RootElement, to, from.GetType().Name);
    }

    private static bool IsScalar(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string);

    private static readonly JsonWriterOptions s_inline = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Inline(IList items, Type element)
    {
        var parts = new List<string>(items.Count);
        foreach (var item in items)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var one = new Utf8JsonWriter(buffer, s_inline)) WriteValue(one, item, element);
            parts.Add(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
        }
        return "[" + string.Join(", ", parts) + "]";
    }

    /// <summary>Sets the fields of <paramref name="owner"/> named in <paramref name="obj"/>; fields the file leaves out keep their defaults.</summary>
    public static void ReadFields(JsonElement obj, object owner, string where, params string[] skip)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw Error(where, "expected an object");
        var fields = DataFields.Of(owner.GetType()).Where(f => !DataFields.IsReference(f)).ToDictionary(f => f.Name);
        foreach (var p in obj.EnumerateObject())
        {
            if (skip.Contains(p.Name)) continue;
            if (!fields.TryGetValue(p.Name, out var f))
                throw Error(where, $"unknown field \"{p.Name}\" of {owner.GetType().Name}");
            f.SetValue(owner, ReadValue(p.Value, f.FieldType, where + "." + p.Name, f));
        }
    }

    public static object? ReadValue(JsonElement e, Type type, string where, FieldInfo? field = null)
    {
        try
        {
            if (type == typeof(int)) return e.GetInt32();
            if (type == typeof(float)) return ReadFloat(e, where);
            if (type == typeof(bool)) return e.GetBoolean();
            if (type == typeof(string))
            {
                if (e.ValueKind == JsonValueKind.Null) return "";
                return e.GetString();
            }
            if (type.IsEnum) return ReadEnum(e, type, where);
            if (type == typeof(Vector3))
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Error(where, "expected [x, y, z]");
                return new Vector3(ReadFloat(e[0], where + "[0]"), ReadFloat(e[1], where + "[1]"), ReadFloat(e[2], where + "[2]"));
            }
            if (DataFields.ListElement(type) is { } element)
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.Array) throw Error(where, "expected a list");
                var list = (IList)Activator.CreateInstance(type)!;
                var n = 0;
                foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, element, $"{where}[{n++}]"));
                return list;
            }
            if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
            {
                if (e.ValueKind == JsonValueKind.Null) return Activator.CreateInstance(type);
                var record = Activator.CreateInstance(type)!;
                ReadFields(e, record, where);
                return record;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw Error(where, $"expected a value of type {Describe(type)}", ex);
        }
        throw Error(where, $"fields of type {type.Name} cannot be stored");
    }

    private static float ReadFloat(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String &&
            float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named)) return named;
        if (e.ValueKind != JsonValueKind.Number) throw Error(where, "expected a number");
        return e.GetSingle();
    }

    private static object ReadEnum(JsonElement e, Type type, string where)
    {
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt32());
        var name = e.GetString();
        if (name != null && Enum.GetNames(type).Contains(name)) return Enum.Parse(type, name);
        throw Error(where, $"\"{name}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

    private static string Describe(Type t) => DataFields.ListElement(t) is { } el ? "list of " + Describe(el) : t.Name;

    /// <summary>
    /// A string value; null reads as "", any other kind is reported at <paramref name="where"/>.
    /// </summary>
    public static string Text(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Null) return "";
        if (e.ValueKind != JsonValueKind.String) throw Error(where, "expected a string");
        return e.GetString() ?? "";
    }

    public static SceneFormatException Error(string where, string message, Exception? inner = null) =>
        new($"{where}: {message}", inner);
}
