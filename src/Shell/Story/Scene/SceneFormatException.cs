namespace StoryShell.Story;

/// <summary>An authoring scene file that cannot be read; the message names the place in the file.</summary>
public sealed class SceneFormatException(string message, Exception? inner = null) : Exception(message, inner);
