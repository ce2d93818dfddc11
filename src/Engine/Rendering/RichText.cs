/*
 * Turns marked-up text into a list of runs, each with one fixed style. Parse walks the text once,
 * asks TryTag about each '<', and keeps the open styles in two stacks and two counters. Characters
 * gather in a buffer that Flush turns into a run whenever a style is about to change, so
 * "a<b>c</b>" gives a plain "a" and a bold "c". Strip reuses Parse and joins the run texts.
 */
using System.Text;

namespace StoryShell.Engine;

/// <summary>A span of text drawn in one style.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold, bool Italic, int? Size);

/// <summary>
/// Parses colour markup: &lt;color=red&gt;, &lt;color=#ff0000&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=20&gt;, nested.
/// Anything that is not a well-formed known tag stays as literal text, so logs with angle brackets survive.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, Color baseColor, bool enabled = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!enabled || text.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(text, baseColor, false, false, null));
            return runs;
        }
        var colors = new Stack<Color>();
        var sizes = new Stack<int>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var tag, out var value, out var closing, out var end))
            {
                var handled = true;
                switch (tag)
                {
                    case "color" when !closing && Color.TryParse(value, out var c): Flush(); colors.Push(c); break;
                    case "color" when closing && colors.Count > 0: Flush(); colors.Pop(); break;
                    // A counter lets bold nest; a stray closing tag is swallowed at zero, whereas
                    // a stray closing color or size tag stays as text.
                    case "b" when value.Length == 0: Flush(); bold += closing ? (bold > 0 ? -1 : 0) : 1; break;
                    case "i" when value.Length == 0: Flush(); italic += closing ? (italic > 0 ? -1 : 0) : 1; break;
                    case "size" when !closing && int.TryParse(value, out var s) && s > 0: Flush(); sizes.Push(s); break;
                    case "size" when closing && sizes.Count > 0: Flush(); sizes.Pop(); break;
                    default: handled = false; break;
                }
                // An unhandled tag falls through: only its '<' is appended, and scanning resumes
                // at the next character.
                if (handled) { i = end; continue; }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        // Must run before the style changes, since the run takes the styles in force now. Adjacent
        // tags leave the buffer empty and add no run.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : baseColor, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }
    }

    /// <summary>The text without markup.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    /// <summary>Recognises "&lt;name&gt;", "&lt;name=value&gt;" and "&lt;/name&gt;" at <paramref name="start"/>.</summary>
    public static bool TryTag(string text, int start, out string name, out string value, out bool closing, out int end)
    {
        name = value = "";
        closing = false;
        end = start;
        var close = text.IndexOf('>', start + 1);
        // Limits how far a '>' may lie from its '<', so distant brackets are not paired.
        if (close < 0 || close - start > 64) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        // From here closing can be true even when the method returns false.
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        var eq = body.IndexOf('=');
        var n = (eq < 0 ? body : body[..eq]).ToString();
        if (n is not ("color" or "b" or "i" or "size")) return false;
        if (closing && eq >= 0) return false;
        name = n;
        value = eq < 0 ? "" : body[(eq + 1)..].ToString().Trim('"', '\'');
        end = close + 1;
        return true;
    }
}
