using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// The codepoints the font atlas must hold. Starts with printable ASCII; texts seen while drawing or
/// measuring add theirs and are needed at once (<see cref="IsDirty"/>); texts shown soon (a line the typewriter
/// is about to reveal, a chapter's script) are prefetched and rasterised a few at a time in spare frame time.
/// </summary>
public sealed class GlyphSet
{
    /// <summary>Upper bound on the atlas size; past it new codepoints are refused rather than growing without end.</summary>
    public const int DefaultCapacity = 8000;

    private readonly HashSet<int> _codepoints = new();
    private readonly List<int> _pending = new();
    private readonly HashSet<int> _prefetched = new();
    private readonly Queue<int> _prefetchQueue = new();
    private bool _refusedLogged;

    public GlyphSet(int capacity = DefaultCapacity)
    {
        Capacity = capacity;
        for (var c = 32; c < 127; c++) Add(c);
    }

    public int Capacity { get; }
    public int Count => _codepoints.Count;

    /// <summary>True when codepoints needed now were added since they were last taken.</summary>
    public bool IsDirty => _pending.Count > 0;

    /// <summary>Prefetched codepoints not rasterised yet.</summary>
    public int PrefetchedCount => _prefetched.Count;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Adds every drawable codepoint of <paramref name="text"/>; returns whether any was new.</summary>
    public bool AddText(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes()) added |= Add(rune.Value);
        return added;
    }

    /// <summary>Adds a codepoint needed now; returns whether it was new (a prefetched one waiting is moved up).</summary>
    public bool Add(int codepoint)
    {
        if (_prefetched.Remove(codepoint))
        {
            _pending.Add(codepoint);
            return true;
        }
        if (!Admit(codepoint)) return false;
        _pending.Add(codepoint);
        return true;
    }

    /// <summary>Queues the drawable codepoints of <paramref name="text"/> to be rasterised ahead of being shown.</summary>
    public void Prefetch(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Admit(rune.Value)) continue;
            _prefetched.Add(rune.Value);
            _prefetchQueue.Enqueue(rune.Value);
        }
    }

    private bool Admit(int codepoint)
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
        return true;
    }

    /// <summary>The codepoints needed now, in the order they were added; they count as taken afterwards.</summary>
    public int[] TakePending()
    {
        var a = _pending.ToArray();
        _pending.Clear();
        return a;
    }

    /// <summary>Up to <paramref name="max"/> prefetched codepoints, oldest first; they count as taken afterwards.</summary>
    public int[] TakePrefetched(int max)
    {
        var taken = new List<int>(Math.Min(max, _prefetched.Count));
        while (taken.Count < max && _prefetchQueue.TryDequeue(out var cp))
            if (_prefetched.Remove(cp)) taken.Add(cp);
        return taken.ToArray();
    }

    /// <summary>The whole set in ascending order.</summary>
    public int[] ToSortedArray()
    {
        var a = _codepoints.ToArray();
        Array.Sort(a);
        return a;
    }

    /// <summary>Counts everything added so far as taken (the built-in font covers what it can).</summary>
    public void MarkBuilt()
    {
        _pending.Clear();
        _prefetched.Clear();
        _prefetchQueue.Clear();
    }
}
