namespace StoryShell.UI;

/// <summary>
/// Serves the game's own UI content as plain files while bundles are off: a resource path such as
/// "Res_App/Game/Prefab/Panel_TitleUI" is looked up as a template (.json), a picture (.png), a sound
/// (.ogg, .wav, .mp3, .flac) or a text (.txt, .json) below the application data folder, then beside the executable. Paths that would leave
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
            if (type.IsAssignableFrom(typeof(Texture2D)) && Read(folder, path + ".png") is { } png)
                return TextureCodec.Decode(png, Path.GetFileName(path));
            if (type.IsAssignableFrom(typeof(AudioClip)) && Util.Util.ReadSoundFile(path, relative => Read(folder, relative)) is { } clip)
                return clip;
            if (type.IsAssignableFrom(typeof(TextAsset)))
                foreach (var ext in new[] { ".txt", ".json" })
                    if (Read(folder, path + ext) is { } text) return new TextAsset(text, Path.GetFileName(path));
        }
        return null;
    }

    private static byte[]? Read(string folder, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
