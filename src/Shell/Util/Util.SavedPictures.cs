namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>
    /// A picture the game wrote itself (a save thumbnail): a PNG or JPEG file under the persistent data folder,
    /// decoded into a new texture. Null with an error line when the file is missing, unreadable or elsewhere.
    /// </summary>
    public static Texture2D? LoadTextureFromFile(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var root = Path.GetFullPath(Application.PersistentDataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal))
            {
                GameLog.Error(GameLog.Literal("LoadTextureFromFile: " + path + " is outside the persistent data folder"));
                return null;
            }
            return File.Exists(full) ? TextureCodec.Load(full) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or NotSupportedException)
        {
            GameLog.Error(GameLog.Literal("LoadTextureFromFile: " + path + ": " + ex.Message));
            return null;
        }
    }
}
