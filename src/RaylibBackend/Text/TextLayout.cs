using System.Text;
using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Text;

/// <summary>A span of one run placed on screen: draw <see cref="Text"/> at (<see cref="X"/>, <see cref="Y"/>), top-left.</summary>
public readonly record struct PlacedText(string Text, TextRun Run, int FontSize, float X, float Y, float Width);

/// <summary>
/// Lays styled runs out in a rectangle: hard line breaks, optional word wrap (spaces, and between CJK
/// characters), per-run size overrides, the nine anchors. Pure arithmetic over <see cref="IFontMetrics"/>, so
/// layout, measurement and drawing agree wherever the same metrics are used.
/// </summary>
public static class TextLayout
{
    private const int TabWidthInSpaces = 4;

    public static List<PlacedText> Layout(DrawText command, IFontMetrics metrics) =>
        Layout(command.Rect, command.Runs, command.FontSize, command.Alignment, command.WordWrap, metrics);

    public static List<PlacedText> Layout(Rect rect, IReadOnlyList<TextRun> runs, int fontSize, TextAnchor alignment, bool wordWrap, IFontMetrics metrics)
    {
        var lines = BreakLines(runs, fontSize, wordWrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity, metrics);
        var placed = new List<PlacedText>();
        var total = 0f;
        foreach (var line in lines) total += line.Height;

        var y = rect.Y + VerticalOffset(alignment, rect.Height - total);
        foreach (var line in lines)
        {
            var x = rect.X + HorizontalOffset(alignment, rect.Width - line.Width);
            foreach (var piece in line.Pieces)
            {
                // Smaller runs sit on the bottom of the line, close to where a shared baseline would put them.
                var pieceY = y + line.Height - metrics.LineHeight(piece.Size);
                placed.Add(new PlacedText(piece.Text, piece.Run, piece.Size, x, pieceY, piece.Width));
                x += piece.Width;
            }
            y += line.Height;
        }
        return placed;
    }

    private static float HorizontalOffset(TextAnchor a, float free) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => free / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => free,
        _ => 0,
    };

    private static float VerticalOffset(TextAnchor a, float free) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => free / 2,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => free,
        _ => 0,
    };

    private sealed class Piece(TextRun run, int size)
    {
        public readonly TextRun Run = run;
        public readonly int Size = size;
        public readonly StringBuilder Builder = new();
        public string Text = "";
        public float Width;
    }

    private sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        public float Width;
        public float Height;
    }

    private enum AtomKind { Word, Space, Newline }

    private readonly record struct Atom(AtomKind Kind, string Text, int RunIndex, int Size, float Width);

    private static List<Line> BreakLines(IReadOnlyList<TextRun> runs, int fontSize, float maxWidth, IFontMetrics metrics)
    {
        var atoms = new List<Atom>();
        for (var r = 0; r < runs.Count; r++)
        {
            var size = runs[r].Size ?? fontSize;
            foreach (var (kind, text) in Split(runs[r].Text))
                atoms.Add(new Atom(kind, text, r, size, kind == AtomKind.Newline ? 0 : metrics.MeasureWidth(text, size)));
        }

        var lines = new List<List<Atom>>();
        var current = new List<Atom>();
        var x = 0f;
        var wrapped = false;
        foreach (var atom in atoms)
        {
            switch (atom.Kind)
            {
                case AtomKind.Newline:
                    lines.Add(current);
                    current = new List<Atom>();
                    x = 0;
                    wrapped = false;
                    continue;
                case AtomKind.Space:
                    // A wrapped line does not start with the space it was broken at.
                    if (wrapped && current.Count == 0) continue;
                    if (x + atom.Width > maxWidth && HasInk(current))
                    {
                        lines.Add(current);
                        current = new List<Atom>();
                        x = 0;
                        wrapped = true;
                        continue;
                    }
                    break;
                case AtomKind.Word when x + atom.Width > maxWidth:
                    if (HasInk(current))
                    {
                        lines.Add(current);
                        current = new List<Atom>();
                        x = 0;
                        wrapped = true;
                    }
                    if (atom.Width > maxWidth)
                    {
                        // A word wider than the whole line is broken between characters, filling what is left of this line first.
                        var first = true;
                        foreach (var chunk in BreakWord(atom, maxWidth - x, maxWidth, metrics))
                        {
                            if (!first)
                            {
                                lines.Add(current);
                                current = new List<Atom>();
                                x = 0;
                                wrapped = true;
                            }
                            current.Add(chunk);
                            x += chunk.Width;
                            first = false;
                        }
                        continue;
                    }
                    break;
            }
            current.Add(atom);
            x += atom.Width;
        }
        lines.Add(current);

        var result = new List<Line>(lines.Count);
        foreach (var atomsOfLine in lines)
        {
            TrimTrailingSpaces(atomsOfLine, wrapping: maxWidth < float.PositiveInfinity);
            var line = new Line();
            Piece? piece = null;
            var lastRun = -1;
            foreach (var a in atomsOfLine)
            {
                if (piece == null || a.RunIndex != lastRun)
                {
                    piece = new Piece(runs[a.RunIndex], a.Size);
                    line.Pieces.Add(piece);
                    lastRun = a.RunIndex;
                }
                piece.Builder.Append(a.Text);
            }
            var height = 0f;
            foreach (var p in line.Pieces)
            {
                p.Text = p.Builder.ToString();
                p.Width = metrics.MeasureWidth(p.Text, p.Size);
                line.Width += p.Width;
                height = Math.Max(height, metrics.LineHeight(p.Size));
            }
            line.Height = line.Pieces.Count > 0 ? height : metrics.LineHeight(fontSize);
            result.Add(line);
        }
        return result;
    }

    private static bool HasInk(List<Atom> line)
    {
        foreach (var a in line) if (a.Kind == AtomKind.Word) return true;
        return false;
    }

    private static void TrimTrailingSpaces(List<Atom> line, bool wrapping)
    {
        // Only when wrapping: unwrapped text keeps its spaces, so right-aligned "a " stays as typed.
        if (!wrapping) return;
        while (line.Count > 0 && line[^1].Kind == AtomKind.Space) line.RemoveAt(line.Count - 1);
    }

    /// <summary>Chunks of a word: the first at most <paramref name="firstWidth"/> wide, the rest at most <paramref name="maxWidth"/>; each holds at least one character.</summary>
    private static IEnumerable<Atom> BreakWord(Atom word, float firstWidth, float maxWidth, IFontMetrics metrics)
    {
        var sb = new StringBuilder();
        var width = 0f;
        var limit = firstWidth;
        foreach (var rune in word.Text.EnumerateRunes())
        {
            var s = rune.ToString();
            var candidate = metrics.MeasureWidth(sb + s, word.Size);
            if (sb.Length > 0 && candidate > limit)
            {
                yield return word with { Text = sb.ToString(), Width = width };
                sb.Clear();
                limit = maxWidth;
                candidate = metrics.MeasureWidth(s, word.Size);
            }
            sb.Append(s);
            width = candidate;
        }
        if (sb.Length > 0) yield return word with { Text = sb.ToString(), Width = width };
    }

    /// <summary>
    /// Cuts text into words, space runs, single breakable (CJK) characters and line breaks; closing
    /// punctuation is glued to what precedes it and opening punctuation to what follows, so neither is
    /// left alone at the wrong end of a line.
    /// </summary>
    private static List<(AtomKind Kind, string Text)> Split(string text)
    {
        var atoms = new List<(AtomKind Kind, string Text)>();
        var word = new StringBuilder();
        var space = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            var v = rune.Value;
            if (v == '\r') continue;
            if (v == '\n')
            {
                Flush();
                atoms.Add((AtomKind.Newline, "\n"));
            }
            else if (v is ' ' or '\t' or 0x3000)
            {
                FlushWord();
                if (v == '\t') space.Append(' ', TabWidthInSpaces);
                else space.Append(rune.ToString());
            }
            else if (CjkText.IsBreakable(v))
            {
                Flush();
                atoms.Add((AtomKind.Word, rune.ToString()));
            }
            else
            {
                FlushSpace();
                word.Append(rune.ToString());
            }
        }
        Flush();

        for (var i = atoms.Count - 1; i > 0; i--)
        {
            if (atoms[i].Kind == AtomKind.Word && atoms[i - 1].Kind == AtomKind.Word && CjkText.IsClosingPunctuation(FirstRune(atoms[i].Text)))
            {
                atoms[i - 1] = (AtomKind.Word, atoms[i - 1].Text + atoms[i].Text);
                atoms.RemoveAt(i);
            }
        }
        for (var i = atoms.Count - 2; i >= 0; i--)
        {
            if (atoms[i].Kind == AtomKind.Word && atoms[i + 1].Kind == AtomKind.Word && CjkText.IsOpeningPunctuation(LastRune(atoms[i].Text)))
            {
                atoms[i] = (AtomKind.Word, atoms[i].Text + atoms[i + 1].Text);
                atoms.RemoveAt(i + 1);
            }
        }
        return atoms;

        void FlushWord()
        {
            if (word.Length > 0) atoms.Add((AtomKind.Word, word.ToString()));
            word.Clear();
        }
        void FlushSpace()
        {
            if (space.Length > 0) atoms.Add((AtomKind.Space, space.ToString()));
            space.Clear();
        }
        void Flush()
        {
            FlushWord();
            FlushSpace();
        }
    }

    private static int FirstRune(string s) => Rune.GetRuneAt(s, 0).Value;

    private static int LastRune(string s)
    {
        var last = s[^1];
        return char.IsLowSurrogate(last) && s.Length >= 2 ? char.ConvertToUtf32(s[^2], last) : last;
    }
}

/// <summary>Character classes of East Asian text that matter for line breaking and glyph estimates.</summary>
public static class CjkText
{
    /// <summary>True for ideographs, kana, hangul and full-width forms: a line may break before and after each.</summary>
    public static bool IsBreakable(int cp) =>
        cp is >= 0x2E80 and <= 0x2FDF      // radicals
            or >= 0x3000 and <= 0x30FF     // CJK punctuation, hiragana, katakana
            or >= 0x3100 and <= 0x31FF     // bopomofo, kana extensions
            or >= 0x3400 and <= 0x4DBF     // extension A
            or >= 0x4E00 and <= 0x9FFF     // unified ideographs
            or >= 0xAC00 and <= 0xD7AF     // hangul syllables
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F     // compatibility forms
            or >= 0xFF00 and <= 0xFF60     // full-width forms
            or >= 0x20000 and <= 0x3FFFF;  // supplementary ideographs

    public static bool IsClosingPunctuation(int cp) =>
        cp is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '》' or '〉' or '…' or '～' or '”' or '’';

    public static bool IsOpeningPunctuation(int cp) => cp is '（' or '「' or '『' or '【' or '《' or '〈' or '“' or '‘';
}
