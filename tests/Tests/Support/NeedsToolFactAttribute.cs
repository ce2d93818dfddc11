namespace StoryShell.Tests.Support;

/// <summary>A fact reported as skipped, with the reason, when a command-line tool it runs is not installed.</summary>
public sealed class NeedsToolFactAttribute : FactAttribute
{
    public NeedsToolFactAttribute(string tool)
    {
        if (!ToolPaths.IsInstalled(tool)) Skip = $"{tool} is not installed";
    }
}

/// <summary>A theory reported as skipped, with the reason, when a command-line tool it runs is not installed.</summary>
public sealed class NeedsToolTheoryAttribute : TheoryAttribute
{
    public NeedsToolTheoryAttribute(string tool)
    {
        if (!ToolPaths.IsInstalled(tool)) Skip = $"{tool} is not installed";
    }
}

public static class ToolPaths
{
    public static bool IsInstalled(string tool) => Find(tool) != null;

    /// <summary>The tool's path on PATH, or null.</summary>
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);
}
