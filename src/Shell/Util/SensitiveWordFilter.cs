using System.Numerics;
using System.Runtime.InteropServices;

namespace StoryShell.Util;

/// <summary>
/// The sensitive-word filter behind <see cref="Util.filter"/>. Semantics: for each word in list order, match its
/// characters case-insensitively, each one at the first occurrence after the previous match and at most
/// <c>filterDeep</c> foreign characters after it (the first character at its first occurrence in the text); on a
/// match mask the whole stretch and try the same word again; no backtracking.
/// <para>
/// Speed without changing results: a word can only match if its first character occurs in the text and its second
/// character occurs in the window after that first occurrence, so words are indexed by (first, second) character and
/// only the words such pairs name are tried; a masking changes first occurrences and windows only near the masked
/// stretch, so only the pairs there are looked up again. Character searches are vectorised and limited to the window.
/// </para>
/// </summary>
internal static class SensitiveWordFilter
{
    /// <summary>Compiled word list; immutable, shared between threads.</summary>
    private sealed class WordIndex
    {
        public required string[] Source; // the list it was built from, for cache validation
        public FrozenStringList? Frozen; // the list itself when it can never change: found by identity
        public required string ReplaceStr;
        public required char[][] Words; // folded, mask text removed; empty = skipped
        public required Dictionary<char, int[]> Singles; // one-character words by character
        public required Dictionary<uint, int[]> Pairs; // longer words by (first, second) character
    }

    /// <summary>Per-thread scratch state of one call.</summary>
    private sealed class Scratch
    {
        public readonly int[] FirstOcc = new int[65536];
        public readonly int[] Stamp = new int[65536];
        public int Generation;
        public readonly int[] Seen = new int[65536];
        public int SeenGeneration;
        public ulong[] Pending = [];
        public char[] Text = [];
        public char[] Folded = [];
    }

    [ThreadStatic] private static Scratch? t_scratch;
    // A few recent lists (chat words, name words…), most recent first; replaced whole, never edited.
    private static volatile WordIndex[] s_recent = [];
    private const int RecentLists = 4;
    private static char[]? s_foldTable;

    /// <summary>The case-insensitive comparison used by the filter: characters are equal when their invariant upper cases are.</summary>
    public static char Fold(char c) => (s_foldTable ??= BuildFoldTable())[c];

    public static string Run(IList<string>? words, string? content, int filterDeep, bool checkOnly, bool trim, string? replaceStr)
    {
        content ??= "";
        if (trim) content = content.Trim();
        if (words == null) return "";
        replaceStr ??= "";
        var index = GetIndex(words, replaceStr);
        return replaceStr.Length == 1
            ? RunSingleMask(index, content, filterDeep, checkOnly, replaceStr[0])
            : RunGeneral(index, content, filterDeep, checkOnly, replaceStr);
    }

    // ---- word index -------------------------------------------------------------------------------------------

    private static WordIndex GetIndex(IList<string> words, string replaceStr)
    {
        var recent = s_recent;
        if (words is FrozenStringList frozen)
        {
            foreach (var cached in recent)
            {
                if (!ReferenceEquals(cached.Frozen, frozen) || cached.ReplaceStr != replaceStr) continue;
                if (recent[0] != cached) s_recent = [cached, .. recent.Where(r => r != cached)];
                return cached;
            }
        }
        foreach (var cached in recent)
        {
            if (cached.ReplaceStr != replaceStr || !SameWords(cached.Source, words)) continue;
            if (recent[0] != cached) s_recent = [cached, .. recent.Where(r => r != cached)];
            return cached;
        }
        var built = Build(words, replaceStr);
        s_recent = [built, .. recent.Take(RecentLists - 1)];
        return built;
    }

    private static bool SameWords(string[] cached, IList<string> words)
    {
        if (cached.Length != words.Count) return false;
        if (words is List<string> list) return SameWords(cached, CollectionsMarshal.AsSpan(list));
        if (words is string[] array) return SameWords(cached, array.AsSpan());
        if (words is FrozenStringList frozen) return SameWords(cached, frozen.Span);
        for (var i = 0; i < cached.Length; i++)
            if (!string.Equals(cached[i], words[i], StringComparison.Ordinal)) return false;
        return true;
    }

    private static bool SameWords(string[] cached, ReadOnlySpan<string> words)
    {
        for (var i = 0; i < cached.Length; i++)
        {
            // Reference equality is the common case (the same list again); equal copies also count.
            if (!ReferenceEquals(cached[i], words[i]) && !string.Equals(cached[i], words[i], StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private static WordIndex Build(IList<string> words, string replaceStr)
    {
        var source = new string[words.Count];
        var folded = new char[words.Count][];
        var singles = new Dictionary<char, List<int>>();
        var pairs = new Dictionary<uint, List<int>>();
        for (var i = 0; i < source.Length; i++)
        {
            string? w = words[i];
            source[i] = w!;
            if (string.IsNullOrEmpty(w)) { folded[i] = []; continue; }
            if (replaceStr.Length > 0) w = w.Replace(replaceStr, "", StringComparison.Ordinal);
            var f = new char[w.Length];
            for (var k = 0; k < f.Length; k++) f[k] = Fold(w[k]);
            folded[i] = f;
            if (f.Length == 0) continue;
            if (f.Length == 1) Add(singles, f[0], i);
            else Add(pairs, Key(f[0], f[1]), i);
        }
        return new WordIndex
        {
            Source = source,
            Frozen = words as FrozenStringList,
            ReplaceStr = replaceStr,
            Words = folded,
            Singles = singles.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray()),
            Pairs = pairs.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray()),
        };
    }

    private static void Add<TKey>(Dictionary<TKey, List<int>> map, TKey key, int i) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<int>();
        list.Add(i);
    }

    private static uint Key(char a, char b) => ((uint)a << 16) | b;

    // ---- one-character mask (the normal case): text edited in place ---------------------------------------------

    private static string RunSingleMask(WordIndex index, string content, int filterDeep, bool checkOnly, char mask)
    {
        var n = content.Length;
        if (n == 0 || index.Words.Length == 0) return content;
        var s = t_scratch ??= new Scratch();
        if (s.Text.Length < n)
        {
            s.Text = new char[Math.Max(n, 256)];
            s.Folded = new char[s.Text.Length];
        }
        var text = s.Text;
        var folded = s.Folded;
        content.CopyTo(0, text, 0, n);
        for (var i = 0; i < n; i++) folded[i] = Fold(text[i]);

        var run = new SingleMaskRun(index, s, text, folded, n, filterDeep, mask);
        var changed = run.Execute(checkOnly, out var found);
        if (checkOnly) return found ? "" : content;
        return changed ? new string(text, 0, n) : content;
    }

    private ref struct SingleMaskRun
    {
        private readonly WordIndex _index;
        private readonly Scratch _s;
        private readonly char[] _text;
        private readonly char[] _folded;
        private readonly int _n;
        private readonly long _window; // characters searched after a match: filterDeep + 1, or less than 1
        private readonly char _mask;
        private readonly char _foldedMask;
        private readonly int _gen;
        private readonly ulong[] _pending;
        private int _current;
        private bool _all; // every word queued: looking pairs up would cost more than trying each word

        public SingleMaskRun(WordIndex index, Scratch s, char[] text, char[] folded, int n, int filterDeep, char mask)
        {
            _index = index;
            _s = s;
            _text = text;
            _folded = folded;
            _n = n;
            _window = (long)filterDeep + 1;
            _mask = mask;
            _foldedMask = Fold(mask);
            if (++s.Generation == int.MaxValue)
            {
                Array.Clear(s.Stamp);
                s.Generation = 1;
            }
            _gen = s.Generation;
            var slots = (index.Words.Length + 63) >> 6;
            if (s.Pending.Length < slots) s.Pending = new ulong[slots];
            else Array.Clear(s.Pending, 0, slots);
            _pending = s.Pending;
            _current = -1;
            _all = false;
        }

        public bool Execute(bool checkOnly, out bool found)
        {
            found = false;
            var changed = false;
            // First occurrences, filled from the end so the earliest position wins.
            var distinct = 0;
            for (var i = _n - 1; i >= 0; i--)
            {
                if (FirstOf(_folded[i]) < 0) distinct++;
                SetFirst(_folded[i], i);
            }
            var slots = (_index.Words.Length + 63) >> 6;
            var lookups = (long)distinct * Math.Clamp(_window, 1, _n);
            if (lookups > 4L * _index.Words.Length + 1024)
            {
                _all = true;
                Array.Fill(_pending, ~0UL, 0, slots);
                var tail = _index.Words.Length & 63;
                if (tail != 0) _pending[slots - 1] = (1UL << tail) - 1;
            }
            else
            {
                for (var i = 0; i < _n; i++)
                    if (FirstOf(_folded[i]) == i) MarkCandidates(_folded[i], i);
            }

            for (var slot = 0; slot < slots; slot++)
            {
                while (_pending[slot] != 0)
                {
                    var bit = BitOperations.TrailingZeroCount(_pending[slot]);
                    _pending[slot] &= ~(1UL << bit);
                    _current = (slot << 6) | bit;
                    var word = _index.Words[_current];
                    var maskings = 0L;
                    while (TryMatch(word, out var first, out var last))
                    {
                        if (checkOnly)
                        {
                            found = true;
                            return changed;
                        }
                        // A word that the mask itself matches would be masked forever; the text no longer changes then.
                        if (!Mask(first, last)) break;
                        changed = true;
                        if (++maskings > _n) break;
                    }
                }
            }
            return changed;
        }

        private readonly int FirstOf(char c) => _s.Stamp[c] == _gen ? _s.FirstOcc[c] : -1;

        private readonly void SetFirst(char c, int pos)
        {
            _s.Stamp[c] = _gen;
            _s.FirstOcc[c] = pos;
        }

        private readonly void ClearFirst(char c) => _s.Stamp[c] = 0;

        /// <summary>Queues the not yet tried words that could start at the first occurrence <paramref name="pos"/> of <paramref name="c"/>.</summary>
        private readonly void MarkCandidates(char c, int pos)
        {
            if (_all) return;
            if (_index.Singles.TryGetValue(c, out var singles)) Queue(singles);
            if (_index.Pairs.Count == 0 || _window < 1) return;
            var end = (int)Math.Min(pos + _window, _n - 1);
            var seen = ++_s.SeenGeneration;
            if (seen == int.MaxValue)
            {
                Array.Clear(_s.Seen);
                seen = _s.SeenGeneration = 1;
            }
            for (var j = pos + 1; j <= end; j++)
            {
                // A second character repeated inside the window names the same words again.
                var c1 = _folded[j];
                if (_s.Seen[c1] == seen) continue;
                _s.Seen[c1] = seen;
                if (_index.Pairs.TryGetValue(Key(c, c1), out var words)) Queue(words);
            }
        }

        private readonly void Queue(int[] words)
        {
            // Buckets are ascending; words at or before the current one have had their turn.
            var start = Array.BinarySearch(words, _current + 1);
            if (start < 0) start = ~start;
            for (var k = start; k < words.Length; k++)
            {
                var w = words[k];
                _pending[w >> 6] |= 1UL << (w & 63);
            }
        }

        private readonly bool TryMatch(char[] word, out int first, out int last)
        {
            first = last = -1;
            if (word.Length == 0) return false;
            var prev = FirstOf(word[0]);
            if (prev < 0) return false;
            first = prev;
            for (var k = 1; k < word.Length; k++)
            {
                if (prev == _n - 1 || _window < 1) return false;
                var len = (int)Math.Min(_window, _n - 1 - prev);
                var at = _folded.AsSpan(prev + 1, len).IndexOf(word[k]);
                if (at < 0) return false;
                prev += 1 + at;
            }
            last = prev;
            return true;
        }

        /// <summary>Masks [first, last], keeps first occurrences exact and queues words the change may enable.</summary>
        private readonly bool Mask(int first, int last)
        {
            var changed = false;
            for (var i = first; i <= last; i++)
            {
                if (_text[i] == _mask) continue;
                changed = true;
                var old = _folded[i];
                _text[i] = _mask;
                _folded[i] = _foldedMask;
                if (old != _foldedMask && FirstOf(old) == i)
                {
                    // Nothing before i held it, and the masked rest of the stretch holds no longer.
                    var next = last + 1 < _n ? _folded.AsSpan(last + 1, _n - last - 1).IndexOf(old) : -1;
                    if (next < 0) ClearFirst(old);
                    else
                    {
                        SetFirst(old, last + 1 + next);
                        MarkCandidates(old, last + 1 + next);
                    }
                }
            }
            if (!changed) return false;
            var maskFirst = FirstOf(_foldedMask);
            if (maskFirst < 0 || first < maskFirst) SetFirst(_foldedMask, first);
            if (_all) return true;
            // Windows that overlap the stretch now hold other characters: their owners may pair differently.
            var from = (int)Math.Max(0, first - Math.Max(_window, 0));
            for (var j = from; j <= last; j++)
            {
                var c = _folded[j];
                if (FirstOf(c) == j) MarkCandidates(c, j);
            }
            return true;
        }
    }

    // ---- other mask lengths (empty or several characters): the text changes length ------------------------------

    private static string RunGeneral(WordIndex index, string content, int filterDeep, bool checkOnly, string replaceStr)
    {
        var window = (long)filterDeep + 1;
        var text = content;
        var folded = FoldAll(text);
        for (var wi = 0; wi < index.Words.Length; wi++)
        {
            var word = index.Words[wi];
            if (word.Length == 0) continue;
            var limit = (long)text.Length + 1;
            while (TryMatch(folded, word, window, out var first, out var last))
            {
                if (checkOnly) return "";
                var count = last - first + 1;
                var replaced = string.Concat(text.AsSpan(0, first), string.Concat(Enumerable.Repeat(replaceStr, count)), text.AsSpan(last + 1));
                if (replaced == text || --limit < 0) break;
                text = replaced;
                folded = FoldAll(text);
            }
        }
        return text;
    }

    private static bool TryMatch(ReadOnlySpan<char> folded, char[] word, long window, out int first, out int last)
    {
        first = last = -1;
        var prev = folded.IndexOf(word[0]);
        if (prev < 0) return false;
        first = prev;
        for (var k = 1; k < word.Length; k++)
        {
            if (prev == folded.Length - 1 || window < 1) return false;
            var len = (int)Math.Min(window, folded.Length - 1 - prev);
            var at = folded.Slice(prev + 1, len).IndexOf(word[k]);
            if (at < 0) return false;
            prev += 1 + at;
        }
        last = prev;
        return true;
    }

    private static char[] FoldAll(string text)
    {
        var f = new char[text.Length];
        for (var i = 0; i < f.Length; i++) f[i] = Fold(text[i]);
        return f;
    }

    private static char[] BuildFoldTable()
    {
        var table = new char[65536];
        for (var i = 0; i < table.Length; i++) table[i] = char.ToUpperInvariant((char)i);
        return table;
    }
}
