/*
 * Derives a new fuzz input from a parent by editing a copy of its bytes at random. Mutate decides
 * how many edits to make and cuts the result to the length limit; MutateOnce draws one kind of
 * edit and applies it in place, leaving the text-aware kinds to ReplaceToken and ReplaceValue.
 * Nothing is parsed, so an edit may land anywhere, break the syntax or change nothing. Fuzzer
 * draws its parents from the same Random, so adding, removing or reordering a draw here changes
 * every later input of a given seed.
 */
using System.Text;

namespace StoryShell.Fuzzing;

/// <summary>
/// Structure-aware byte mutations: bit and byte changes, boundary integers, deletions, repeats, truncation,
/// splicing with another input, and insertion or replacement of JSON tokens and dictionary words. One call stacks
/// one to eight of them. Deterministic for a given <see cref="Random"/>.
/// </summary>
public sealed class Mutator(Random rnd, IReadOnlyList<string> dictionary, int maxLength)
{
    /// <summary>
    /// Inserted as they stand, at any byte offset. Surrogate and NUL cases are written as escape
    /// text, because UTF-8 encoding would replace a real lone surrogate.
    /// </summary>
    private static readonly string[] s_jsonTokens =
    [
        "{", "}", "[", "]", ":", ",", "\"", "\\", "null", "true", "false", "0", "-1", "-0", "1.5", "1e400", "-1e400",
        "2147483648", "-2147483649", "4294967296", "9223372036854775808", "1e-400", "0x10", "NaN", "\"NaN\"", "\"Infinity\"",
        "\"\"", "[]", "{}", "[null]", "{\"\":null}", "\"\\u0000\"", "\"\\ud800\"", "\"../x\"", "\"/abs\"", "\"C:\\\\x\"",
        "\"a/../../b\"", "/*", "*/", "//", "\uFEFF", "\u00e9", "\ud83d\ude00", "\n", "\t",
    ];

    /// <summary>
    /// Only the low 2 or 4 bytes get written, so 0x10000 in a 2-byte field becomes 0 and -1 becomes
    /// all FF.
    /// </summary>
    private static readonly long[] s_interesting = [0, 1, -1, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, uint.MaxValue, 16, 64, 1024];

    private static readonly byte[] s_interestingBytes = [0, 1, 0x7F, 0x80, 0xFF, .. "\"{}[],:\\/"u8];

    private static readonly string[] s_numbers = ["0", "-1", "1e400", "2147483648", "-2147483649", "18446744073709551616", "1.5", "-0.0", "1e-45", "99999999999999999999999999"];

    private static readonly string[] s_strings = ["", "..", "../x", "/etc/x", "C:\\x", "\\u0000", "a/./b", "\\ud800", "x\\\"y", "{0}", "%s%n", new string('a', 600)];

    private readonly string[] _tokens = [.. s_jsonTokens, .. dictionary];

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        var data = new List<byte>(input);
        // Gives 1, 2, 4 or 8 edits, each equally likely.
        var count = 1 << rnd.Next(0, 4);
        for (var i = 0; i < count; i++) MutateOnce(data, corpus);
        // The limit is enforced once, after all edits; in between the buffer may exceed it, as
        // deep nesting alone can add 249 × 13 = 3237 opening bytes.
        if (data.Count > maxLength) data.RemoveRange(maxLength, data.Count - maxLength);
        return data.ToArray();
    }

    private void MutateOnce(List<byte> d, IReadOnlyList<byte[]> corpus)
    {
        // Draws 0 to 14, and each number has a case, so default is reached only when a guard
        // fails. An empty buffer thus still gains a byte instead of failing on rnd.Next(0) as an
        // index.
        switch (rnd.Next(0, 15))
        {
            case 0 when d.Count > 0:
                // Holds the index of a byte; the bit within it is drawn by the shift below.
                var bit = rnd.Next(d.Count);
                d[bit] ^= (byte)(1 << rnd.Next(8));
                break;
            case 1 when d.Count > 0:
                d[rnd.Next(d.Count)] = (byte)rnd.Next(256);
                break;
            case 2 when d.Count > 0:
                d[rnd.Next(d.Count)] = s_interestingBytes[rnd.Next(s_interestingBytes.Length)];
                break;
            case 3 when d.Count >= 4:
            {
                // Little-endian boundary values land on length and offset fields of binary formats.
                var value = s_interesting[rnd.Next(s_interesting.Length)];
                var width = rnd.Next(2) == 0 ? 2 : 4;
                // The highest start is Count - width, so the field ends inside the buffer; the
                // guard of 4 bytes covers the wider field.
                var at = rnd.Next(d.Count - width + 1);
                for (var b = 0; b < width; b++) d[at + b] = (byte)(value >> (8 * b));
                break;
            }
            case 4 when d.Count > 0:
            {
                var at = rnd.Next(d.Count);
                // Removes at most an eighth of the buffer, but at least one byte: with 100 bytes,
                // 1 to 12, cut short at the end.
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + rnd.Next(Math.Max(1, d.Count / 8))));
                break;
            }
            case 5 when d.Count > 0:
            {
                var at = rnd.Next(d.Count);
                var len = Math.Min(d.Count - at, 1 + rnd.Next(64));
                var chunk = d.GetRange(at, len);
                // Half the time 1 or 2 copies, otherwise 1 to 64, so small repeats stay common
                // beside large growth.
                var times = 1 + rnd.Next(rnd.Next(2) == 0 ? 2 : 64);
                var into = rnd.Next(d.Count + 1);
                // The length is checked before each copy, so the last one can overshoot by up to
                // 64 bytes until Mutate trims it.
                for (var t = 0; t < times && d.Count < maxLength; t++) d.InsertRange(into, chunk);
                break;
            }
            case 6 when d.Count > 0:
            {
                var at = rnd.Next(d.Count);
                d.RemoveRange(at, d.Count - at);
                break;
            }
            case 7 when corpus.Count > 0:
            {
                var other = corpus[rnd.Next(corpus.Count)];
                // Joins the head of this buffer to a tail of the other input; the cut points are
                // independent, so the length may grow or shrink.
                var keep = d.Count == 0 ? 0 : rnd.Next(d.Count);
                var from = other.Length == 0 ? 0 : rnd.Next(other.Length);
                d.RemoveRange(keep, d.Count - keep);
                d.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            // Two of the fifteen draws lead here, which makes token insertion twice as likely as
            // any other kind.
            case 8:
            case 9:
                d.InsertRange(rnd.Next(d.Count + 1), Encoding.UTF8.GetBytes(_tokens[rnd.Next(_tokens.Length)]));
                break;
            case 10:
                ReplaceToken(d, number: true);
                break;
            case 11:
                ReplaceToken(d, number: false);
                break;
            case 12:
            {
                var bytes = new byte[1 + rnd.Next(8)];
                rnd.NextBytes(bytes);
                d.InsertRange(rnd.Next(d.Count + 1), bytes);
                break;
            }
            case 13:
            {
                // Deep nesting probes recursion limits.
                var depth = rnd.Next(2) == 0 ? 1 + rnd.Next(8) : 50 + rnd.Next(200);
                var open = rnd.Next(2) == 0 ? "[" : "{\"children\":[";
                var close = open == "[" ? "]" : "]}";
                var at = rnd.Next(d.Count + 1);
                d.InsertRange(at, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(open, depth))));
                // Closers go to the end of the buffer, not next to the openers, so what followed
                // the insertion point ends up nested; in the other half of cases the nesting stays
                // open.
                if (rnd.Next(2) == 0) d.AddRange(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(close, depth))));
                break;
            }
            case 14:
                ReplaceValue(d);
                break;
            default:
                d.Insert(rnd.Next(d.Count + 1), (byte)rnd.Next(256));
                break;
        }
    }

    /// <summary>Replaces a run of digits, or the text of a quoted string, with a boundary value.</summary>
    private void ReplaceToken(List<byte> d, bool number)
    {
        if (d.Count == 0) return;
        var start = rnd.Next(d.Count);
        if (number)
        {
            // Searches forward only, and may start inside a number: from the 3 in 12345 only 345
            // is replaced, giving 12-1 for "-1". The e of true counts as a number byte too.
            var i = start;
            while (i < d.Count && !IsNumberByte(d[i])) i++;
            if (i == d.Count) return;
            var end = i;
            while (end < d.Count && IsNumberByte(d[end])) end++;
            d.RemoveRange(i, end - i);
            d.InsertRange(i, Encoding.ASCII.GetBytes(s_numbers[rnd.Next(s_numbers.Length)]));
        }
        else
        {
            // Takes the next two quotes, whatever their role. Starting inside the key of
            // {"a":"b"}, the pair found is the one around the colon.
            var open = d.IndexOf((byte)'"', start);
            if (open < 0) return;
            // A quote in the last byte makes the start index equal to Count, which IndexOf accepts
            // and answers with -1.
            var close = d.IndexOf((byte)'"', open + 1);
            if (close < 0) return;
            d.RemoveRange(open + 1, close - open - 1);
            d.InsertRange(open + 1, Encoding.UTF8.GetBytes(s_strings[rnd.Next(s_strings.Length)]));
        }
    }

    private static readonly string[] s_values = ["null", "0", "-1", "1e400", "true", "[]", "{}", "[null]", "\"\"", "[[]]", "{\"\":{}}"];

    /// <summary>Replaces a whole quoted string (quotes included) or a number with a value of another kind.</summary>
    private void ReplaceValue(List<byte> d)
    {
        if (d.Count == 0) return;
        var open = d.IndexOf((byte)'"', rnd.Next(d.Count));
        if (open < 0) return;
        // A quote right after a backslash does not end the string, so "a\"b" is taken whole.
        var close = open + 1;
        while (close < d.Count && (d[close] != (byte)'"' || d[close - 1] == (byte)'\\')) close++;
        if (close >= d.Count) return;
        // A key ("name": …) stays; its value goes.
        var at = close + 1;
        while (at < d.Count && d[at] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') at++;
        if (at < d.Count && d[at] == (byte)':') return;
        // Both quotes go as well, so {"a":"b"} can become {"a":1e400}, which changes the kind of
        // the value and not just its text.
        d.RemoveRange(open, close - open + 1);
        d.InsertRange(open, Encoding.ASCII.GetBytes(s_values[rnd.Next(s_values.Length)]));
    }

    private static bool IsNumberByte(byte b) => b is >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+';
}
