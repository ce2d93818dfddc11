/*
 * Turns a node's fields into Lua source by reflection. OwnFields takes the fields the node class
 * adds to the shared ones, AppendFields writes the pairs, and AppendValue formats each value,
 * calling itself for list elements and AppendFields for entry records. One StringBuilder is passed
 * through the recursion, so text must be appended in final order.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace StoryShell.Story;

/// <summary>
/// Writes a node's own fields as key = value pairs for the kinds whose plot entry is otherwise the common
/// part alone. Keys are the field names; lists and entry records become Lua tables; remarks are left out.
/// </summary>
public static class LuaFieldWriter
{
    /// <summary>
    /// Returns the pairs without enclosing braces or a trailing comma, such as "time = 1.5, handels
    /// = {3, 5}", and an empty string when no field qualifies.
    /// </summary>
    public static string OwnFields(MoveEditorBase node)
    {
        var sb = new StringBuilder();
        AppendFields(sb, node, DataFields.OwnOf(node.GetType()));
        return sb.ToString();
    }

    private static void AppendFields(StringBuilder sb, object owner, IReadOnlyList<FieldInfo> fields)
    {
        // Tracks whether something was written, rather than the field's index, so that a skipped
        // first field does not leave a leading comma.
        var first = true;
        foreach (var f in fields)
        {
            if (DataFields.IsReference(f) || DataFields.IsRemark(f)) continue;
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(f.Name).Append(" = ");
            AppendValue(sb, f.GetValue(owner), f.FieldType);
        }
    }

    private static void AppendValue(StringBuilder sb, object? value, Type type)
    {
        switch (value)
        {
            // A null carries no runtime type, so the declared type decides: a string field becomes
            // an empty literal and anything else an empty table.
            case null:
                sb.Append(type == typeof(string) ? "\"\"" : "{}");
                return;
            case int i: sb.Append(LuaText.Int(i)); return;
            case float x: sb.Append(LuaText.Float(x)); return;
            case bool b: sb.Append(LuaText.Bool(b)); return;
            case string s: sb.Append(LuaText.Str(s)); return;
            case Enum e: sb.Append(LuaText.Int(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture))); return;
            case Vector3 v: sb.Append(LuaText.Vector(v)); return;
            case IList list:
            {
                // Passing the element type down lets a null inside a List<string> come out as an
                // empty literal instead of a table.
                var element = DataFields.ListElement(type) ?? typeof(object);
                sb.Append('{');
                for (var n = 0; n < list.Count; n++)
                {
                    if (n > 0) sb.Append(", ");
                    AppendValue(sb, list[n], element);
                }
                sb.Append('}');
                return;
            }
            default:
                // Anything not matched above is treated as an entry record, written with its
                // inherited fields too; a new simple field type needs its own case before this
                // one.
                sb.Append('{');
                AppendFields(sb, value, DataFields.Of(value.GetType()));
                sb.Append('}');
                return;
        }
    }
}
