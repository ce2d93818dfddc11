namespace StoryShell.UI;

/// <summary>
/// Serves the game's own UI content as plain files while bundles are off: a resource path such as
/// "Res_App/Game/Prefab/Panel_TitleUI" is looked up as a template (.json), a picture (.png, .jpg; as a texture or a
/// sprite with its "NAME.sprite.json" sidecar), a sound (.ogg, .wav, .mp3, .flac) or a text (.txt, .json) below the
/// application data folder, then beside the executable. Paths that would leave
/// those folders are refused.
/// </summary>
public static class GameContentFiles
{
    public const string Root = "Res_App/Game/";

    public static void Register() => Resources.AddProvider(Provide);

    private static object? Provide(string path, Type type)
    {
        if (!path.StartsWith(Root, StringComparison.Ordinal) || !Update.ManifestJson.IsSafeRelativeName(path)) return null;
        foreach (var folder in new[] { Application.DataPath, AppContext.BaseDirectory }.Distinct())
        {
            if (type.IsAssignableFrom(typeof(GameObject)) && Read(folder, path + ".json") is { } tpl)
            {
                try
                {
                    return TemplateReader.Read(System.Text.Encoding.UTF8.GetString(tpl), Path.GetFileName(path) + ".json");
                }
                catch (TemplateException ex)
                {
                    EngineLog.Error($"template {path} cannot be read: {ex.Message}");
                    return null;
                }
            }
            if ((type.IsAssignableFrom(typeof(Texture2D)) || type == typeof(Sprite)) && FindPicture(folder, path) is { } picture)
                return ReadPicture(path, picture, type == typeof(Sprite));
            if (type.IsAssignableFrom(typeof(AudioClip)) && Util.Util.ReadSoundFile(path, relative => Read(folder, relative)) is { } clip)
                return clip;
            if (type.IsAssignableFrom(typeof(TextAsset)))
                foreach (var ext in new[] { ".txt", ".json" })
                    if (Read(folder, path + ext) is { } text) return new TextAsset(text, Path.GetFileName(path));
        }
        return null;
    }

    /// <summary>The picture file (.png, .jpg, .jpeg) of a resource path, searched as <see cref="Resources.Load(string, Type)"/> would; null when none.</summary>
    public static string? FindPictureFile(string path)
    {
        if (!path.StartsWith(Root, StringComparison.Ordinal) || !Update.ManifestJson.IsSafeRelativeName(path)) return null;
        foreach (var folder in new[] { Application.DataPath, AppContext.BaseDirectory }.Distinct())
            if (FindPicture(folder, path) is { } file) return file;
        return null;
    }

    /// <summary>The sprite sidecar beside a picture file, or null.</summary>
    public static string? SidecarOf(string pictureFile)
    {
        var sidecar = pictureFile[..^Path.GetExtension(pictureFile).Length] + Sprite.SidecarSuffix;
        return File.Exists(sidecar) ? sidecar : null;
    }

    private static string? FindPicture(string folder, string path)
    {
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
        {
            var full = Path.GetFullPath(Path.Combine(folder, path + ext));
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static object? ReadPicture(string path, string file, bool asSprite)
    {
        try
        {
            var texture = TextureCodec.Decode(File.ReadAllBytes(file), Path.GetFileName(path));
            if (!asSprite) return texture;
            var sidecar = SidecarOf(file);
            return Sprite.ReadSidecar(texture, sidecar == null ? null : File.ReadAllBytes(sidecar), texture.Name);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A damaged picture stays missing (and is reported); the caller goes on without it.
            EngineLog.Error($"picture {path} cannot be loaded: {ex.Message}");
            return null;
        }
    }

    private static byte[]? Read(string folder, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
