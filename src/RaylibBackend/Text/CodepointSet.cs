/*
 * Stores codepoint c as bit c & 63 of word c >> 6, in an array that grows only as adds need it.
 * AddRange does all the writing and keeps Count in step; lookups and enumeration only read.
 */
namespace StoryShell.RaylibBackend.Text;

/// <summary>A set of codepoints (all of Unicode) as one bit each, filled by ranges.</summary>
public sealed class CodepointSet : IReadOnlyCollection<int>
{
    private const int Limit = 0x110000;
    private ulong[] _bits = [];

    public int Count { get; private set; }

    /// <summary>
    /// The uint cast turns negatives into huge values, so one comparison rejects both ends; the
    /// shift uses only the codepoint's low six bits.
    /// </summary>
    public bool Contains(int codepoint) => (uint)codepoint < Limit && codepoint >> 6 < _bits.Length && (_bits[codepoint >> 6] & (1UL << codepoint)) != 0;

    public void Add(int codepoint) => AddRange(codepoint, codepoint);

    /// <summary>Adds <paramref name="first"/> to <paramref name="last"/> inclusive (clipped to Unicode).</summary>
    public void AddRange(int first, int last)
    {
        first = Math.Max(first, 0);
        last = Math.Min(last, Limit - 1);
        if (last < first) return;
        if (_bits.Length <= last >> 6) Array.Resize(ref _bits, Math.Max(_bits.Length * 2, (last >> 6) + 1));
        for (var c = first; c <= last;)
        {
            var word = c >> 6;
            var bit = c & 63;
            var span = Math.Min(64 - bit, last - c + 1);
            // Adding 60 to 70 fills bits 60-63, then 0-6 of the next word. A full word is separate
            // because 1UL << 64 equals 1.
            var mask = (span == 64 ? ulong.MaxValue : (1UL << span) - 1) << bit;
            // Must precede the OR: only bits not yet set count.
            Count += System.Numerics.BitOperations.PopCount(mask & ~_bits[word]);
            _bits[word] |= mask;
            c += span;
        }
    }

    public IEnumerator<int> GetEnumerator()
    {
        // Yields ascending codepoints; bits & (bits - 1) drops the lowest set bit.
        for (var word = 0; word < _bits.Length; word++)
            for (var bits = _bits[word]; bits != 0; bits &= bits - 1)
                yield return word * 64 + System.Numerics.BitOperations.TrailingZeroCount(bits);
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
