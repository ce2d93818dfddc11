using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// The codepoints the font atlas must hold. Starts with printable ASCII; texts seen while drawing or
/// measuring add theirs. <see cref="IsDirty"/> says the atlas no longer covers the set and must be rebuilt.
/// </summary>
public sealed class GlyphSet
{
    /// <summary>Upper bound on the atlas size; past it new codepoints are refused rather than growing without end.</summary>
    public const int DefaultCapacity = 8000;

    private readonly HashSet<int> _codepoints = new();
    private bool _refusedLogged;

    public GlyphSet(int capacity = DefaultCapacity)
    {
        Capacity = capacity;
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
        IsDirty = true;
    }

    public int Capacity { get; }
    public int Count => _codepoints.Count;

    /// <summary>True when codepoints were added since <see cref="MarkBuilt"/>.</summary>
    public bool IsDirty { get; private set; }

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Adds every drawable codepoint of <paramref name="text"/>; returns whether any was new.</summary>
    public bool AddText(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes()) added |= Add(rune.Value);
        return added;
    }

    public bool Add(int codepoint)
    {
        // Control characters and line breaks need no glyph of their own.
        if (codepoint < 32 || codepoint is >= 0x7F and < 0xA0) return false;
        if (_codepoints.Contains(codepoint)) return false;
        if (_codepoints.Count >= Capacity)
        {
            if (!_refusedLogged) EngineLog.Warning($"font atlas is full ({Capacity} glyphs); further characters draw as placeholders");
            _refusedLogged = true;
            return false;
        }
        _codepoints.Add(codepoint);
        IsDirty = true;
        return true;
    }

    /// <summary>The set in ascending order, as handed to the atlas builder.</summary>
    public int[] ToSortedArray()
    {
        var a = _codepoints.ToArray();
        Array.Sort(a);
        return a;
    }

    public void MarkBuilt() => IsDirty = false;

    /// <summary>The atlas must be built again for the same characters (another face).</summary>
    public void MarkDirty() => IsDirty = true;
}
