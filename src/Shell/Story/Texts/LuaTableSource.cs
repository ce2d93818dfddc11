/*
 * Parses the first table constructor in a Lua source text and edits that text in place by
 * character offset. Load decodes the file and passes it to Parse, whose nested Parser walks the
 * text once with a single cursor and records where each table and string literal sits. Replace,
 * AddField and AddEntry splice new source in at those offsets and parse the result again, so each
 * returns a new LuaTableSource and leaves the old one as it was. Offsets shift with an edit, so
 * take literals and tables for the next edit from the newest Root. ToBytes gives the content to
 * save.
 */
using System.Globalization;
using System.Text;

namespace StoryShell.Story;

/// <summary>A Lua table file that does not read as a table constructor; the message names the line.</summary>
public sealed class LuaTableFormatException(string message) : Exception(message);

/// <summary>A string value of a table file and where its literal sits in the source (quotes included).</summary>
public sealed record LuaSourceString(string Value, int Start, int Length);

/// <summary>One table constructor of a table file: its keyed fields (positional ones under 1, 2, …) and where it closes.</summary>
public sealed class LuaSourceTable
{
    /// <summary>
    /// Only the opening offset is known here; ParseTable sets End when it reaches the closing
    /// brace.
    /// </summary>
    internal LuaSourceTable(int start) => Start = start;

    /// <summary>Offset of the opening brace.</summary>
    public int Start { get; }

    /// <summary>Offset of the closing brace.</summary>
    public int End { get; internal set; }

    /// <summary>Field values by key: a <see cref="long"/> for numeric keys and positions, a string for names.
    /// Values are <see cref="LuaSourceString"/>, <see cref="LuaSourceTable"/>, a double, a bool, or null for anything else.</summary>
    public Dictionary<object, object?> Fields { get; } = new();

    /// <summary>
    /// Null means either that the key is absent or that its value is not a string; the two cases
    /// look the same to the caller.
    /// </summary>
    public LuaSourceString? String(string key) => Fields.GetValueOrDefault(key) as LuaSourceString;
    /// <summary>
    /// A numeric key must be passed as a long: Table(1L) finds entry 1, while Table(1) boxes an
    /// int, which does not equal the stored long, and gives null.
    /// </summary>
    public LuaSourceTable? Table(object key) => Fields.GetValueOrDefault(key) as LuaSourceTable;
    public double? Number(string key) => Fields.GetValueOrDefault(key) is double d ? d : null;
}

/// <summary>
/// Reads a data table written as Lua source ("local T = { [1] = { cn = "…" }, … } return T") and keeps where
/// each string literal sits, so a text can be replaced in the file without touching anything else: comments,
/// spacing, key order and line endings stay as the writer left them.
/// </summary>
public sealed class LuaTableSource
{
    /// <summary>
    /// Reached only through Parse, which keeps Root's offsets matched to Text.
    /// </summary>
    private LuaTableSource(string text, LuaSourceTable root, bool bom)
    {
        Text = text;
        Root = root;
        HasBom = bom;
    }

    public string Text { get; }
    public LuaSourceTable Root { get; }
    public bool HasBom { get; }

    public static LuaTableSource Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The mark is left out of Text, so offsets count from the first real character; the flag
        // lets ToBytes put it back.
        var bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
        string text;
        // Decoding is strict because a lenient decoder would turn bad bytes into replacement
        // characters, and a later save would write those over the writer's text.
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0)); }
        catch (DecoderFallbackException) { throw new LuaTableFormatException($"{path}: not UTF-8 text"); }
        try { return Parse(text, bom); }
        catch (LuaTableFormatException ex) { throw new LuaTableFormatException($"{path}: {ex.Message}"); }
    }

    public static LuaTableSource Parse(string text, bool bom = false) => new(text, new Parser(text).ParseFile(), bom);

    /// <summary>The file's bytes as they would be saved.</summary>
    public byte[] ToBytes()
    {
        // GetBytes writes no byte-order mark itself, so the three bytes are added by hand when the
        // source had them.
        var body = Encoding.UTF8.GetBytes(Text);
        if (!HasBom) return body;
        var all = new byte[body.Length + 3];
        all[0] = 0xEF; all[1] = 0xBB; all[2] = 0xBF;
        body.CopyTo(all, 3);
        return all;
    }

    /// <summary>The source with one literal replaced by <paramref name="value"/> as a Lua string.</summary>
    public LuaTableSource Replace(LuaSourceString literal, string value) =>
        Parse(Text[..literal.Start] + LuaText.Str(value) + Text[(literal.Start + literal.Length)..], HasBom);

    /// <summary>The source with <paramref name="fieldSource"/> ("en = \"…\"") added as the last field of <paramref name="table"/>.</summary>
    public LuaTableSource AddField(LuaSourceTable table, string fieldSource)
    {
        // Walks back from the closing brace to the last character that is not blank, which decides
        // the separator.
        var i = table.End - 1;
        while (i > table.Start && char.IsWhiteSpace(Text[i])) i--;
        // With en = "b" to add, {} becomes { en = "b" }, { cn = "a", } becomes { cn = "a", en =
        // "b" }, and { cn = "a" } gets a comma first.
        var insert = Text[i] == '{' ? " " + fieldSource + " " : Text[i] is ',' or ';' ? " " + fieldSource : ", " + fieldSource;
        return Parse(Text[..(i + 1)] + insert + Text[(i + 1)..], HasBom);
    }

    /// <summary>
    /// The source with a new entry line ("\t[7] = { … },") before the root table's closing brace, indented like
    /// the file's other entries.
    /// </summary>
    public LuaTableSource AddEntry(string entrySource)
    {
        var close = Root.End;
        var lineStart = Text.LastIndexOf('\n', close - 1) + 1;
        var beforeClose = Text[lineStart..close];
        // One CRLF anywhere in the text is enough to give the new line a CRLF ending.
        var newline = Text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        // The last field needs a separator before the new one.
        var j = close - 1;
        while (j > Root.Start && char.IsWhiteSpace(Text[j])) j--;
        // The comma goes directly after the last field, ahead of the line break, so that break
        // stays where it was.
        var needComma = Text[j] is not ('{' or ',' or ';');
        var head = Text[..(j + 1)] + (needComma ? "," : "") + Text[(j + 1)..lineStart];
        // With the closing brace alone on its line, the entry becomes a line of its own above it.
        // The tab, trailing comma and line break are added here, so entrySource is just [7] = { …
        // }.
        if (string.IsNullOrWhiteSpace(beforeClose) && lineStart > 0)
            return Parse(head + "\t" + entrySource + "," + newline + Text[lineStart..], HasBom);
        return Parse(head + beforeClose + newline + "\t" + entrySource + "," + newline + Text[close..], HasBom);
    }

    /// <summary>
    /// Recursive descent over one shared cursor: each value method starts with _p on the first
    /// character of its construct and, on success, leaves it just past the end.
    /// </summary>
    private sealed class Parser(string s)
    {
        private int _p;

        public LuaSourceTable ParseFile()
        {
            SkipSpace();
            // "local Name =" or "return" or "Name =" before the constructor.
            while (_p < s.Length && s[_p] != '{')
            {
                // Comments are passed over whole, so a brace inside one is not taken for the
                // table.
                if (s[_p] == '-' && Peek(1) == '-') { SkipSpace(); continue; }
                if (s[_p] == '"' || s[_p] == '\'') throw Fail("expected a table constructor");
                _p++;
            }
            if (_p >= s.Length) throw Fail("no table constructor");
            // Reading ends with this table; whatever follows it, such as "return T", is kept in
            // Text but not checked.
            return ParseTable();
        }

        private LuaSourceTable ParseTable()
        {
            var table = new LuaSourceTable(_p);
            _p++; // {
            // Counts positional fields only: { "a", x = 1, "b" } stores "a" under 1 and "b" under
            // 2.
            long position = 1;
            while (true)
            {
                SkipSpace();
                if (_p >= s.Length) throw Fail("the table is not closed");
                // Tested at the start of each round, so an empty table and a separator after the
                // last field are both accepted.
                if (s[_p] == '}') { table.End = _p; _p++; return table; }
                object key;
                // [[ and [= open a long string, which is a positional value and not a bracketed
                // key.
                if (s[_p] == '[' && Peek(1) != '[' && Peek(1) != '=')
                {
                    _p++;
                    SkipSpace();
                    // Numbers parse as double, so whole ones become long to share keys with
                    // positions: [1] and the first positional field are the same key. A key such
                    // as [1.5] is refused.
                    key = ParseValue() switch
                    {
                        double d when d == Math.Floor(d) => (long)d,
                        LuaSourceString str => str.Value,
                        var other => throw Fail("unsupported key " + other),
                    };
                    SkipSpace();
                    Expect(']');
                    SkipSpace();
                    Expect('=');
                }
                else if (IsNameStart(s[_p]) && NameFollowedByEquals(out var name))
                    key = name;
                else key = position++;
                SkipSpace();
                // A key that occurs twice keeps the value that comes later in the source.
                table.Fields[key] = ParseValue();
                SkipSpace();
                // If the text ends here neither branch applies, and the next round reports the
                // unclosed table.
                if (_p < s.Length && (s[_p] == ',' || s[_p] == ';')) _p++;
                else if (_p < s.Length && s[_p] != '}') throw Fail("expected ',' or '}'");
            }
        }

        private object? ParseValue()
        {
            if (_p >= s.Length) throw Fail("a value is missing");
            var c = s[_p];
            if (c == '{') return ParseTable();
            if (c == '"' || c == '\'') return ParseQuoted();
            if (c == '[' && (Peek(1) == '[' || Peek(1) == '=')) return ParseLong();
            // Text that only looks like a number at first, such as -x, comes back as null with the
            // cursor restored and is skipped as an expression below.
            if (char.IsDigit(c) || c == '-' || c == '.') { var n = TryNumber(); if (n != null) return n; }
            // Any other expression (true, nil, Vector3.New(…), a + b): skipped up to the field's end.
            var start = _p;
            // Open brackets are counted so that the comma in Vector3.New(1, 2) does not end the
            // field.
            var depth = 0;
            while (_p < s.Length)
            {
                var ch = s[_p];
                // Strings are consumed whole, so commas and brackets inside them do not count.
                if (ch == '"' || ch == '\'') { ParseQuoted(); continue; }
                if (ch == '-' && Peek(1) == '-') { SkipSpace(); continue; }
                if (ch is '(' or '{' or '[') depth++;
                else if (ch is ')' or ']' || (ch == '}' && depth > 0)) depth--;
                else if (depth == 0 && ch is ',' or ';' or '}') break;
                _p++;
            }
            var word = s[start.._p].Trim();
            return word switch { "true" => true, "false" => false, _ => null };
        }

        private object? TryNumber()
        {
            // Takes the longest run that could be a number and judges it afterwards. A sign inside
            // the run is accepted only after e or E, so 1e-5 is read whole.
            var start = _p;
            if (s[_p] == '-') _p++;
            while (_p < s.Length && (char.IsLetterOrDigit(s[_p]) || s[_p] == '.' || ((s[_p] == '-' || s[_p] == '+') && (s[_p - 1] is 'e' or 'E')))) _p++;
            var text = s[start.._p];
            if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) || text.StartsWith("-0x", StringComparison.OrdinalIgnoreCase))
            {
                var neg = text[0] == '-';
                // The digits start after "0x" or "-0x": for -0x10 the slice is "10", which gives
                // 16 and then -16.
                if (long.TryParse(text[(neg ? 3 : 2)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var h)) return (double)(neg ? -h : h);
            }
            else if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
            _p = start;
            return null;
        }

        private LuaSourceString ParseQuoted()
        {
            var start = _p;
            var quote = s[_p++];
            var sb = new StringBuilder();
            while (true)
            {
                // A bare line break ends the string in error; one after a backslash is handled
                // below and becomes part of the value.
                if (_p >= s.Length || s[_p] == '\n') throw Fail("a string is not closed");
                var c = s[_p++];
                if (c == quote) break;
                if (c != '\\') { sb.Append(c); continue; }
                if (_p >= s.Length) throw Fail("a string is not closed");
                var e = s[_p++];
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    case 'a': sb.Append('\a'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'v': sb.Append('\v'); break;
                    case '\\': sb.Append('\\'); break;
                    case '"': sb.Append('"'); break;
                    case '\'': sb.Append('\''); break;
                    case '\n': sb.Append('\n'); break;
                    case 'z': while (_p < s.Length && char.IsWhiteSpace(s[_p])) _p++; break;
                    case 'x':
                        if (_p + 2 > s.Length || !byte.TryParse(s.AsSpan(_p, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hx)) throw Fail("bad \\x escape");
                        sb.Append((char)hx);
                        _p += 2;
                        break;
                    case 'u':
                        var close = s.IndexOf('}', _p);
                        // Testing for the opening brace first ensures that close lies beyond _p,
                        // so the slice length cannot be negative.
                        if (Peek(0) != '{' || close < 0 || !int.TryParse(s.AsSpan(_p + 1, close - _p - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var cp))
                            throw Fail("bad \\u escape");
                        // Code points above FFFF become two chars, a surrogate pair.
                        sb.Append(char.ConvertFromUtf32(cp));
                        _p = close + 1;
                        break;
                    default:
                        if (!char.IsDigit(e)) throw Fail($"unknown escape \\{e}");
                        var n = e - '0';
                        // Takes at most three digits in all: \065 gives 65, "A", and \1234 gives
                        // character 123 followed by a plain "4".
                        for (var k = 0; k < 2 && _p < s.Length && char.IsDigit(s[_p]); k++) n = n * 10 + (s[_p++] - '0');
                        if (n > 255) throw Fail("decimal escape too large");
                        sb.Append((char)n);
                        break;
                }
            }
            // The span covers quotes and raw escapes, so it differs from the value's length: "a\n"
            // takes 5 characters in the source but holds 2.
            return new LuaSourceString(sb.ToString(), start, _p - start);
        }

        private LuaSourceString ParseLong()
        {
            var start = _p;
            _p++;
            var level = 0;
            while (Peek(0) == '=') { level++; _p++; }
            Expect('[');
            // The closing bracket must have the same number of equals signs, so ]] inside [=[ …
            // ]=] is ordinary text.
            var closing = "]" + new string('=', level) + "]";
            var end = s.IndexOf(closing, _p, StringComparison.Ordinal);
            if (end < 0) throw Fail("a long string is not closed");
            var body = s[_p..end];
            // A line break right after the opening bracket is dropped from the value, but the
            // recorded span still includes it.
            if (body.StartsWith("\r\n", StringComparison.Ordinal)) body = body[2..];
            else if (body.StartsWith('\n')) body = body[1..];
            _p = end + closing.Length;
            return new LuaSourceString(body, start, _p - start);
        }

        private bool NameFollowedByEquals(out string name)
        {
            var start = _p;
            while (_p < s.Length && (char.IsLetterOrDigit(s[_p]) || s[_p] == '_')) _p++;
            name = s[start.._p];
            SkipSpace();
            // Consumes the equals sign on success. A comparison such as a == b is no field name,
            // so the cursor goes back and the text is read as a value.
            if (_p < s.Length && s[_p] == '=' && Peek(1) != '=') { _p++; return true; }
            _p = start;
            return false;
        }

        private void SkipSpace()
        {
            while (_p < s.Length)
            {
                if (char.IsWhiteSpace(s[_p])) { _p++; continue; }
                if (s[_p] == '-' && Peek(1) == '-')
                {
                    _p += 2;
                    if (Peek(0) == '[' && (Peek(1) == '[' || Peek(1) == '='))
                    {
                        // A block comment may span lines. If the bracket does not form a closed
                        // long string, the cursor returns here and only the rest of the line is
                        // skipped.
                        var save = _p;
                        try { ParseLong(); }
                        catch (LuaTableFormatException) { _p = save; SkipLine(); }
                    }
                    else SkipLine();
                    continue;
                }
                break;
            }
        }

        private void SkipLine()
        {
            while (_p < s.Length && s[_p] != '\n') _p++;
        }

        private static bool IsNameStart(char c) => char.IsLetter(c) || c == '_';
        /// <summary>
        /// Gives a null character past the end, so callers can look ahead without a bounds check.
        /// </summary>
        private char Peek(int k) => _p + k < s.Length ? s[_p + k] : '\0';

        private void Expect(char c)
        {
            if (Peek(0) != c) throw Fail($"expected '{c}'");
            _p++;
        }

        private LuaTableFormatException Fail(string what)
        {
            // The line is counted from the cursor at the time of failure: an unclosed long string
            // is reported where it opens, an unclosed table at the end of the text.
            var line = 1;
            for (var i = 0; i < Math.Min(_p, s.Length); i++) if (s[i] == '\n') line++;
            return new LuaTableFormatException($"line {line}: {what}");
        }
    }
}
