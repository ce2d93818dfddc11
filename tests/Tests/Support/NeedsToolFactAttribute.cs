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
    public static bool IsInstalled(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
