using System.Collections;
using System.Globalization;
using System.Numerics;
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
        var r = new Utf8JsonReader(buffer.WrittenSpan);
        r.Read();
        FieldReaders.ReadFields(ref r, to, from.GetType().Name);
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

    public static SceneFormatException Error(string where, string message, Exception? inner = null) =>
        new($"{where}: {message}", inner);
}
