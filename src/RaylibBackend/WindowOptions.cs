namespace StoryShell.RaylibBackend;

/// <summary>How the desktop window runs.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "StoryShell";

    /// <summary>Quit cleanly after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last drawn frame here before quitting; folders are created.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Font file to use instead of searching the system for a CJK font.</summary>
    public string? FontPath { get; init; }

    /// <summary>Shrink the opening size to fit the monitor when it is larger (a default size, not one the user asked for).</summary>
    public bool FitToMonitor { get; init; }
}
