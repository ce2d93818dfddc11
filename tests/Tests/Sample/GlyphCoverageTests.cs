/*
 * Compares the characters in the sample's text files with those the chosen font face contains.
 * Content finds the content folder, FontLocator the font and FontFile the face within it, and
 * Charset asks fc-query for that face's codepoints. The test collects the characters not covered
 * and fails with a list of them. FontAndFcQueryFact checks the same prerequisites beforehand,
 * which is why the test can treat the font and folder as present.
 */
using System.Diagnostics;
using System.Globalization;
using StoryShell.RaylibBackend.Text;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Sample;

/// <summary>
/// Every character the sample shows (its texts, story tables, panels and the shell's language table) is in the
/// face the window draws with, so nothing turns into a blank box. The face's character set comes from
/// fontconfig's fc-query; skipped with the reason when it or a CJK font is missing.
/// </summary>
public class GlyphCoverageTests
{
    /// <summary>
    /// Walks up from the test binaries to the first ancestor that holds content/Lua, so it works at
    /// any build output depth; null when the root is reached without a match.
    /// </summary>
    private static string? Content()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "Lua"))) return Path.Combine(d.FullName, "content");
        return null;
    }

    /// <summary>
    /// Returns null when fc-query cannot be started or exits with an error, so the caller can tell
    /// that from an empty set.
    /// </summary>
    private static HashSet<int>? Charset(string fontPath, int face)
    {
        var psi = new ProcessStartInfo("fc-query") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-i", face.ToString(CultureInfo.InvariantCulture), "--format", "%{charset}", fontPath }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Output is read to its end before waiting; the other way round, a full pipe would
            // block the child and the wait would not end.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return null;
            var set = new HashSet<int>();
            // The output is hexadecimal codepoints and inclusive ranges separated by spaces:
            // "4e00-4e02 3001" adds 4E00, 4E01, 4E02 and 3001.
            foreach (var range in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var ends = range.Split('-');
                var from = int.Parse(ends[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var to = ends.Length > 1 ? int.Parse(ends[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : from;
                for (var c = from; c <= to; c++) set.Add(c);
            }
            return set;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public sealed class FontAndFcQueryFactAttribute : FactAttribute
    {
        public FontAndFcQueryFactAttribute()
        {
            // Leaving Skip unset lets the test run. The first missing prerequisite gives the
            // reason, and later ones are not looked up.
            if (!ToolPaths.IsInstalled("fc-query")) Skip = "fc-query (fontconfig) is not installed";
            else if (new FontLocator().Locate() == null) Skip = "no CJK font installed (fonts-noto-cjk or fonts-wqy-microhei)";
            else if (Content() == null) Skip = "the content folder is not beside the tests";
        }
    }

    [FontAndFcQueryFact]
    public void The_window_font_has_every_character_the_sample_shows()
    {
        var font = new FontLocator().Locate()!;
        var content = Content()!;
        var bytes = File.ReadAllBytes(font);
        // A collection file holds several faces, so the one queried must be the one ChooseFace
        // picks; a plain font file has only face 0.
        var face = FontFile.IsCollection(bytes) ? FontFile.ChooseFace(bytes) : 0;
        var charset = Charset(font, face);
        Assert.NotNull(charset);
        var files = new[] { Path.Combine(content, "Lua", "Game", "Texts.txt"), Path.Combine(content, "UI", "Language", "CommonLanguage.json") }
            .Concat(Directory.EnumerateFiles(Path.Combine(content, "Lua", "Table", "Story"), "*.txt"))
            .Concat(Directory.EnumerateFiles(Path.Combine(content, "Res_App", "Game", "Prefab"), "*.json"))
            .Concat(Directory.EnumerateFiles(Path.Combine(content, "Lua", "UISteam"), "*.txt"));
        var missing = new SortedDictionary<int, string>();
        // Reads by rune so that characters beyond the basic plane are looked up whole. ASCII is
        // not checked, and TryAdd keeps the first file in which a missing character turns up.
        foreach (var file in files)
        foreach (var rune in File.ReadAllText(file).EnumerateRunes())
            if (rune.Value >= 0x80 && !charset!.Contains(rune.Value))
                missing.TryAdd(rune.Value, Path.GetFileName(file));
        Assert.True(missing.Count == 0, $"{Path.GetFileName(font)} face {face} lacks: " +
            string.Join(", ", missing.Select(m => $"U+{m.Key:X4} '{char.ConvertFromUtf32(m.Key)}' ({m.Value})")));
    }
}
