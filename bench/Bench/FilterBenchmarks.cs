/*
 * Setup builds a word list, 256 chat lines and one large text from a fixed seed, so each run
 * filters the same data. The benchmarks pass these to three implementations of the filter with
 * matching arguments, which makes their times and allocations comparable. Chat benchmarks take
 * their lines in rotation through NextLine, while the large-text ones reuse a single string.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using StoryShell.Tests.Util;
using UtilHelpers = StoryShell.Util.Util;

namespace StoryShell.Bench;

/// <summary>The sensitive-word filter with 10,000 words on a 100-character chat line and a 100 KB text.</summary>
[MemoryDiagnoser]
public class FilterBenchmarks
{
    private List<string> _words = null!;
    private string[] _lines = null!;
    private string _bigText = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(2024);
        var words = new HashSet<string>();
        // The set drops duplicates, so the loop runs until there are 10,000 distinct words. About
        // a third are Latin with 3 to 8 letters, the rest CJK with 2 to 4 characters.
        while (words.Count < 10_000)
            words.Add(rng.Next(3) == 0 ? Latin(rng, 3 + rng.Next(6)) : Cjk(rng, 2 + rng.Next(3)));
        _words = words.ToList();
        // Needs _words to be filled already, because Text picks from it. Every fourth line, 64 of
        // the 256, may have listed words planted in it.
        _lines = Enumerable.Range(0, 256).Select(i => Text(rng, 100, i % 4 == 0)).ToArray();
        _bigText = Text(rng, 100 * 1024 / 2, true); // 100 KB of UTF-16 text, CJK and Latin mixed
    }

    /// <summary>Common CJK characters and ASCII, like chat: a few thousand distinct characters.</summary>
    private static string Cjk(Random rng, int n)
    {
        var sb = new StringBuilder(n);
        for (var i = 0; i < n; i++) sb.Append((char)(0x4E00 + rng.Next(3000)));
        return sb.ToString();
    }

    private static string Latin(Random rng, int n)
    {
        var sb = new StringBuilder(n);
        for (var i = 0; i < n; i++) sb.Append((char)((rng.Next(2) == 0 ? 'a' : 'A') + rng.Next(26)));
        return sb.ToString();
    }

    private string Text(Random rng, int length, bool withWord)
    {
        var sb = new StringBuilder(length);
        while (sb.Length < length)
        {
            switch (rng.Next(10))
            {
                case 0: sb.Append(' '); break;
                case 1: sb.Append(Latin(rng, 1 + rng.Next(6))); break;
                // Taken about once in 200 rounds (1/10 × 1/20); otherwise a 2 falls to the default
                // branch.
                case 2 when withWord && rng.Next(20) == 0: sb.Append(_words[rng.Next(_words.Count)]); break;
                default: sb.Append(Cjk(rng, 1)); break;
            }
        }
        // The last append can overshoot, so the text is cut to the exact length, possibly in the
        // middle of a word.
        return sb.ToString(0, length);
    }

    /// <summary>
    /// The mask keeps the low eight bits, so index 255 is followed by 0, and the result stays
    /// within 0 to 255 even after the counter wraps to a negative number.
    /// </summary>
    private string NextLine() => _lines[_next++ & 255];

    [Benchmark(Description = "chat line 100 chars: indexed filter")]
    public string ChatLine() => UtilHelpers.filter(_words, NextLine(), 1, false, true, "*");

    [Benchmark(Description = "chat line 100 chars: step-by-step transcription")]
    public string ChatLineReference() => FilterReference.Filter(_words, NextLine(), 1, false, true, "*");

    /// <summary>
    /// The depth of 1 allows one stray character between two letters of a word: "ab" also masks
    /// "axb" as "***", but not "axxb".
    /// </summary>
    [Benchmark(Description = "chat line 100 chars: plain string-search version")]
    public string ChatLinePlain() => FilterTranscription.Filter(_words, NextLine(), 1, false, true, "*");

    [Benchmark(Description = "chat line check only: indexed filter")]
    public string ChatLineCheck() => UtilHelpers.filter(_words, NextLine(), 1, true, true, "*");

    [Benchmark(Description = "100 KB text: indexed filter")]
    public string BigText() => UtilHelpers.filter(_words, _bigText, 1, false, false, "*");

    [Benchmark(Description = "100 KB text: plain string-search version")]
    public string BigTextPlain() => FilterTranscription.Filter(_words, _bigText, 1, false, false, "*");

    [Benchmark(Description = "100 KB text: step-by-step transcription")]
    public string BigTextReference() => FilterReference.Filter(_words, _bigText, 1, false, false, "*");
}
