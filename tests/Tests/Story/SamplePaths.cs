namespace StoryShell.Tests.Story;

/// <summary>Files of the sample game the story tests read (never write).</summary>
public static class SamplePaths
{
    public static string Content => Find();

    private static string Find([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    public static string StoryTables => Path.Combine(Content, "Lua", "Table", "Story");

    public static string Chapter2 => Path.Combine(Content, "Plots", "chapter2_rain_night.plot.json");
}
