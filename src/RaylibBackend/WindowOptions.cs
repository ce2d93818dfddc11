namespace StoryShell.RaylibBackend;

public sealed class WindowOptions
{
    public string Title { get; init; } = "StoryShell";
    /// <summary>Quit cleanly after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Write a PNG of the last drawn frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }
}
