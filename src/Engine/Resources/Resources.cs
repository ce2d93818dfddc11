namespace StoryShell.Engine;

/// <summary>
/// The built-in resource store: assets addressed by path without extension ("Res_App/0_Global/Prefab/UI1/Panel_GameTipUI").
/// Assets come from providers (code-built templates, files shipped with the game); the first provider that knows a path wins.
/// </summary>
public static class Resources
{
    private static readonly object s_gate = new();
    private static readonly List<Func<string, Type, object?>> s_providers = new();
    private static readonly Dictionary<string, object> s_registered = new(StringComparer.Ordinal);

    /// <summary>Registers an asset under a path; a later registration replaces it.</summary>
    public static void Register(string path, object asset)
    {
        lock (s_gate) s_registered[Normalise(path)] = asset;
    }

    /// <summary>Adds a provider asked for paths that are not registered.</summary>
    public static void AddProvider(Func<string, Type, object?> provider)
    {
        lock (s_gate) s_providers.Add(provider);
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = Normalise(path);
        Func<string, Type, object?>[] providers;
        lock (s_gate)
        {
            if (s_registered.TryGetValue(key, out var asset) && type.IsInstanceOfType(asset)) return asset;
            providers = s_providers.ToArray();
        }
        foreach (var p in providers)
        {
            var found = p(key, type);
            if (found != null && type.IsInstanceOfType(found)) return found;
        }
        return null;
    }

    /// <summary>Forgets every registration and provider (test hosts).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_registered.Clear();
            s_providers.Clear();
        }
    }

    private static string Normalise(string path) => path.Replace('\\', '/').TrimStart('/');
}
