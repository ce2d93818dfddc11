namespace StoryShell.Core;

/// <summary>
/// Whether this is a development build: Lua errors open the error screen instead of a short notice. Set from
/// the build settings ("development") or the --dev flag before the boot object is created.
/// </summary>
public static class Development
{
    public static bool Enabled { get; set; }
}
