using System.Collections.Concurrent;
using System.Reflection;

namespace StoryShell.UI;

/// <summary>
/// Serves the shell's own UI content from the built-in resource store: panel templates
/// ("Res_App/0_Global/Prefab/UI1/Panel_…", JSON files under content/UI/Panels), textures
/// ("Res_App/0_Global/Texture/UI1/…", PNG files under content/UI/Textures or drawn by <see cref="BuiltinTextures"/>;
/// as sprites too, described by a "NAME.sprite.json" beside the picture)
/// video clips ("Res_App/0_Global/Video/…": films or image sequences under content/UI/Video) and the language table
/// "CommonLanguage" (content/UI/Language). Parsed assets are
/// kept, so every open of a panel copies the same template.
/// </summary>
public static class BuiltinUIContent
{
    public const string PrefabFolder = "Res_App/0_Global/Prefab/UI1/";
    public const string TextureFolder = "Res_App/0_Global/Texture/UI1/";
    public const string VideoFolder = "Res_App/0_Global/Video/";
    /// <summary>The shell's language table (content/UI/Language/CommonLanguage.json).</summary>
    public const string LanguageTable = "CommonLanguage";

    private static readonly Assembly s_assembly = typeof(BuiltinUIContent).Assembly;
    private static readonly ConcurrentDictionary<string, object?> s_cache = new(StringComparer.Ordinal);

    /// <summary>The templates of the panels the boot opens on its first frames.</summary>
    public static readonly IReadOnlyList<string> StartPanels = ["Panel_GameTipUI", "Panel_AgreementUI", "Panel_UpdataUI", "Panel_CommonTipUI"];

    /// <summary>
    /// Gets panels ready on a worker while the game sets up: the pictures their templates name are made (or decoded)
    /// and kept, and the component types and members they name are looked up (no object is made, nothing touches the
    /// scene), so that opening them on the main thread does less.
    /// </summary>
    public static Task WarmUp(IEnumerable<string> templates) => Task.Run(() =>
    {
        foreach (var name in templates)
        {
            if (ReadEmbedded("UI/Panels/" + name + ".json") is not { } bytes) continue;
            foreach (var (path, type) in TemplateReader.Warm(System.Text.Encoding.UTF8.GetString(bytes)))
                if (path.StartsWith(TextureFolder, StringComparison.Ordinal)) Provide(path, type);
        }
    });

    /// <summary>Adds the provider to the resource store (again after the store was reset).</summary>
    public static void Register() => Resources.AddProvider(Provide);

    /// <summary>Names of the panel templates shipped with the shell.</summary>
    public static IEnumerable<string> TemplateNames() =>
        s_assembly.GetManifestResourceNames().Where(n => n.StartsWith("UI/Panels/", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
                  .Select(n => n["UI/Panels/".Length..^".json".Length]);

    private static object? Provide(string path, Type type)
    {
        if (path.StartsWith(PrefabFolder, StringComparison.Ordinal) && type.IsAssignableFrom(typeof(GameObject)))
            return Cached(path, () => LoadTemplate(path[PrefabFolder.Length..]));
        if (path.StartsWith(TextureFolder, StringComparison.Ordinal) && type.IsAssignableFrom(typeof(Texture2D)))
            return Cached(path, () => LoadTexture(path[TextureFolder.Length..]));
        if (path.StartsWith(TextureFolder, StringComparison.Ordinal) && type == typeof(Sprite))
            return Cached(path + Sprite.SidecarSuffix, () => Provide(path, typeof(Texture2D)) is Texture2D t
                ? Sprite.ReadSidecar(t, ReadEmbedded("UI/Textures/" + path[TextureFolder.Length..] + Sprite.SidecarSuffix), t.Name)
                : null);
        if (path.StartsWith(VideoFolder, StringComparison.Ordinal) && type.IsAssignableFrom(typeof(VideoClip)))
            return Cached(path, () => LoadClip(path[VideoFolder.Length..]));
        if (path == LanguageTable) return TextResource(ReadEmbedded("UI/Language/CommonLanguage.json"), LanguageTable, type);
        return null;
    }

    private static object? Cached(string key, Func<object?> load)
    {
        if (s_cache.TryGetValue(key, out var hit)) return hit;
        object? value;
        try
        {
            value = load();
        }
        catch (Exception ex) when (ex is TemplateException or InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            // A broken asset stays missing (and is reported) rather than taking the caller down.
            EngineLog.Error($"built-in resource {key} cannot be loaded: {ex.Message}");
            return null;
        }
        // A worker warming the same asset may have stored it meanwhile: everyone gets the one kept.
        return value == null ? null : s_cache.GetOrAdd(key, value);
    }

    private static GameObject? LoadTemplate(string name)
    {
        var bytes = ReadEmbedded("UI/Panels/" + name + ".json");
        return bytes == null ? null : TemplateReader.Read(System.Text.Encoding.UTF8.GetString(bytes), name + ".json");
    }

    private static Texture2D? LoadTexture(string name)
    {
        var bytes = ReadEmbedded("UI/Textures/" + name + ".png");
        return bytes != null ? TextureCodec.Decode(bytes, name) : BuiltinTextures.Create(name);
    }

    private static VideoClip? LoadClip(string name)
    {
        // A film ("UI/Video/intro.mp4") is decoded straight from the assembly's resource stream while it plays.
        foreach (var ext in s_filmExtensions)
        {
            var film = "UI/Video/" + name + ext;
            if (s_assembly.GetManifestResourceInfo(film) != null)
                return VideoClip.FromStream(name, () => s_assembly.GetManifestResourceStream(film)!);
        }
        var prefix = "UI/Video/" + name + "/";
        return ReadEmbedded(prefix + "clip.json") == null ? null : VideoClip.Load(name, file => ReadEmbedded(prefix + file));
    }

    private static readonly string[] s_filmExtensions = [".mp4", ".webm"];

    /// <summary>
    /// A text resource in the form asked for: its text, its bytes, or a text-asset type built from
    /// (bytes, name), so the store's text-asset type serves it without this class knowing it.
    /// </summary>
    private static object? TextResource(byte[]? bytes, string name, Type type)
    {
        if (bytes == null) return null;
        if (type == typeof(string)) return System.Text.Encoding.UTF8.GetString(bytes);
        if (type == typeof(byte[])) return bytes;
        var ctor = type.GetConstructor([typeof(byte[]), typeof(string)]);
        return ctor?.Invoke([bytes, name]);
    }

    private static byte[]? ReadEmbedded(string logicalName)
    {
        using var s = s_assembly.GetManifestResourceStream(logicalName);
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}

/// <summary>Backgrounds and shapes drawn in code, so the shell ships them without picture files.</summary>
public static class BuiltinTextures
{
    public static Texture2D? Create(string name) => name switch
    {
        "bg_tip" => VerticalGradient(480, 270, new Color(0.05f, 0.06f, 0.10f), new Color(0.13f, 0.16f, 0.26f), vignette: 0.55f),
        "bg_update" => VerticalGradient(480, 270, new Color(0.10f, 0.08f, 0.14f), new Color(0.25f, 0.18f, 0.30f), vignette: 0.5f),
        "bg_dialog" => VerticalGradient(64, 64, new Color(0.20f, 0.22f, 0.30f), new Color(0.13f, 0.14f, 0.20f), vignette: 0),
        "button_blue" => VerticalGradient(32, 32, new Color(0.33f, 0.58f, 0.95f), new Color(0.20f, 0.42f, 0.82f), vignette: 0),
        "button_gray" => VerticalGradient(32, 32, new Color(0.55f, 0.57f, 0.63f), new Color(0.40f, 0.42f, 0.48f), vignette: 0),
        "bar_fill" => VerticalGradient(8, 16, new Color(0.98f, 0.80f, 0.35f), new Color(0.93f, 0.55f, 0.20f), vignette: 0),
        _ => null,
    };

    /// <summary>Top-to-bottom blend with an optional darkening towards the corners.</summary>
    public static Texture2D VerticalGradient(int w, int h, Color top, Color bottom, float vignette)
    {
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var c = Color.Lerp(top, bottom, h == 1 ? 0 : y / (float)(h - 1));
            if (vignette > 0)
            {
                var dx = (x + 0.5f) / w * 2 - 1;
                var dy = (y + 0.5f) / h * 2 - 1;
                var k = 1 - vignette * Math.Clamp((dx * dx + dy * dy) / 2, 0, 1);
                c = new Color(c.R * k, c.G * k, c.B * k);
            }
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }
}
