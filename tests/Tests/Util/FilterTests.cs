using StoryShell.Util;
using UtilHelpers = StoryShell.Util.Util;

namespace StoryShell.Tests.Util;

public class FilterTests
{
    [Theory]
    [InlineData("bad", "b-a-d", 1, false, "*****")]
    [InlineData("bad", "b-a-d", 0, false, "b-a-d")]
    [InlineData("ab", "xAByab", 0, false, "x**y**")]
    [InlineData("ab", "xaby", 0, true, "")]
    [InlineData("ab", "xyz", 0, true, "xyz")]
    [InlineData("a*b", "ab", 0, false, "**")] // the mask is removed from the word first
    [InlineData("***", "abc", 0, false, "abc")] // nothing left of the word
    [InlineData("ab", "b", 0, false, "b")] // first character missing
    [InlineData("ab", "xa", 5, false, "xa")] // first match is the last character
    [InlineData("ab", "a--bab", 1, false, "a--bab")] // only the first 'a' is tried: no second chance
    [InlineData("abc", "a-b-c", -1, false, "a-b-c")] // negative depth: no gap, not even adjacency
    [InlineData("a", "banana", -1, false, "b*n*n*")]
    [InlineData("坏蛋", "你是坏x蛋吗", 1, false, "你是***吗")]
    public void Filter_examples(string word, string content, int deep, bool checkOnly, string expected)
    {
        Assert.Equal(expected, UtilHelpers.filter([word], content, deep, checkOnly, false, "*"));
    }

    [Fact]
    public void Trim_absent_list_and_order_of_words()
    {
        Assert.Equal("", UtilHelpers.filter(null, "bad", 0, false, true, "*"));
        Assert.Equal("***", UtilHelpers.filter(["bad"], "  bad \t", 0, false, true, "*"));
        Assert.Equal("  *** ", UtilHelpers.filter(["bad"], "  bad ", 0, false, false, "*"));
        Assert.Equal("fine", UtilHelpers.filter(["bad"], " fine ", 0, true, true, "*"));
        // An earlier word's masking hides letters a later word would have used.
        Assert.Equal("**c", UtilHelpers.filter(["ab", "bc"], "abc", 0, false, false, "*"));
        Assert.Equal("a**", UtilHelpers.filter(["bc", "ab"], "abc", 0, false, false, "*"));
    }

    [Fact]
    public void A_word_the_mask_itself_matches_ends_instead_of_looping()
    {
        // Words must not contain the mask in any letter case; one that does still terminates.
        Assert.Equal("xXx", UtilHelpers.filter(["X"], "xXx", 0, false, false, "x"));
        Assert.Equal("x-x", UtilHelpers.filter(["X"], "X-x", 0, false, false, "x"));
        Assert.Equal(FilterReference.Filter(["Xa"], "xaXa", 0, false, false, "x"), UtilHelpers.filter(["Xa"], "xaXa", 0, false, false, "x"));
        // Longer and empty masks change the text's length.
        Assert.Equal("x####y", UtilHelpers.filter(["ab"], "xaby", 0, false, false, "##"));
        Assert.Equal("xy", UtilHelpers.filter(["ab"], "xaby", 0, false, false, ""));
    }

    [Fact]
    public void Changed_word_lists_are_not_served_from_the_previous_index()
    {
        var words = new List<string> { "ab" };
        Assert.Equal("**c", UtilHelpers.filter(words, "abc", 0, false, false, "*"));
        words[0] = "bc";
        Assert.Equal("a**", UtilHelpers.filter(words, "abc", 0, false, false, "*"));
        words.Add("a");
        Assert.Equal("***", UtilHelpers.filter(words, "abc", 0, false, false, "*"));
        Assert.Equal("a#c", UtilHelpers.filter(new[] { "b" }, "abc", 0, false, false, "#"));
        // Alternating lists and masks each keep their own index.
        var names = new List<string> { "c" };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("***", UtilHelpers.filter(words, "abc", 0, false, false, "*"));
            Assert.Equal("ab#", UtilHelpers.filter(names, "abc", 0, false, false, "#"));
            Assert.Equal("ab-", UtilHelpers.filter(names, "abc", 0, false, false, "-"));
        }
    }

    private const string Alphabet = "aAbBcCxX坏蛋笨猪你我 -ſSsıIiKkKµΜμ1";

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Agrees_with_the_step_by_step_algorithm_on_random_lists_and_texts(int seed)
    {
        var rng = new Random(seed);
        for (var round = 0; round < 1000; round++)
        {
            var mask = rng.Next(10) switch
            {
                0 => "x", // a letter of the alphabet: words may contain it in the other case
                1 => "#@", // several characters
                2 => "",
                _ => "*",
            };
            var words = RandomWords(rng, mask);
            var content = RandomText(rng, rng.Next(8) == 0 ? rng.Next(400) : rng.Next(40));
            var deep = rng.Next(10) == 0 ? rng.Next(200) : rng.Next(-1, 4);
            var checkOnly = rng.Next(5) == 0;
            var trim = rng.Next(2) == 0;
            var expected = FilterReference.Filter(words, content, deep, checkOnly, trim, mask);
            var actual = UtilHelpers.filter(words, content, deep, checkOnly, trim, mask);
            if (expected != actual)
                Assert.Fail($"seed {seed} round {round}: words [{string.Join("|", words)}] text \"{content}\" deep {deep} " +
                            $"check {checkOnly} trim {trim} mask \"{mask}\": expected \"{expected}\", got \"{actual}\"");
            // The same list again comes from the cached index and must give the same answer.
            Assert.Equal(actual, UtilHelpers.filter(words, content, deep, checkOnly, trim, mask));
        }
    }

    [Fact]
    public void Agrees_on_large_lists_and_long_texts()
    {
        var rng = new Random(99);
        var words = Enumerable.Range(0, 2000).Select(_ => RandomWord(rng, "*", 2 + rng.Next(4))).ToList();
        for (var round = 0; round < 8; round++)
        {
            var content = RandomText(rng, 2000);
            var deep = rng.Next(-1, 3);
            Assert.Equal(FilterReference.Filter(words, content, deep, false, false, "*"), UtilHelpers.filter(words, content, deep, false, false, "*"));
        }
    }

    private static List<string> RandomWords(Random rng, string mask)
    {
        var count = rng.Next(8) == 0 ? rng.Next(200) : rng.Next(12);
        var words = new List<string>(count);
        for (var i = 0; i < count; i++) words.Add(RandomWord(rng, mask, rng.Next(5)));
        return words;
    }

    private static string RandomWord(Random rng, string mask, int length)
    {
        var chars = new char[length];
        for (var k = 0; k < length; k++)
        {
            // Now and then a mask character inside the word, which is removed before matching.
            chars[k] = mask.Length > 0 && rng.Next(15) == 0 ? mask[0] : Alphabet[rng.Next(Alphabet.Length)];
        }
        var word = new string(chars);
        // Multi-character masks grow the text; words sharing their characters could grow it forever.
        if (mask.Length > 1) word = new string(word.Where(c => !mask.Contains(c)).ToArray());
        return word;
    }

    private static string RandomText(Random rng, int length)
    {
        var chars = new char[length];
        for (var k = 0; k < length; k++) chars[k] = rng.Next(20) == 0 ? '*' : Alphabet[rng.Next(Alphabet.Length)];
        return new string(chars);
    }
}
