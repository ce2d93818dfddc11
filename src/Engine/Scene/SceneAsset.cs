using System.Text.Json;

namespace StoryShell.Engine;

/// <summary>
/// A stored scene: its root object templates. As a bundle entry it is a JSON file
/// <c>{"scene": "Name", "roots": [template, …]}</c> whose templates use the panel template format.
/// </summary>
public sealed class SceneAsset : EngineObject
{
    public SceneAsset(string name, IReadOnlyList<GameObject> roots)
    {
        Name = name;
        Roots = roots;
    }

    public IReadOnlyList<GameObject> Roots { get; }

    static SceneAsset() => AssetBundle.RegisterDecoder<SceneAsset>(".json", (bytes, name) => Parse(System.Text.Encoding.UTF8.GetString(bytes), name));

    /// <summary>Makes sure bundles can read scene entries.</summary>
    public static void EnsureRegistered() { }

    public static SceneAsset Parse(string json, string sourceName)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"{sourceName}: a scene is an object with a \"roots\" array");
        var name = root.TryGetProperty("scene", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : sourceName;
        var list = new List<GameObject>();
        var i = 0;
        foreach (var r in roots.EnumerateArray())
            list.Add(TemplateReader.Read(r.GetRawText(), $"{sourceName} root {i++}"));
        return new SceneAsset(name, list);
    }
}

/// <summary>A scene load in progress; it completes over the following frames.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    /// <summary>0 to 1: the share of root objects created so far.</summary>
    public float Progress { get; internal set; }
    public event Action<SceneLoad>? Completed;
    internal void Complete()
    {
        IsDone = true;
        Progress = 1;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Replaces the current scene: the roots not kept across loads are destroyed, then the new scene's roots are
/// created one per frame, so a large scene does not stall a frame.
/// </summary>
public static class SceneManager
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, object> s_kept = new();

    /// <summary>Keeps a root object (the boot object) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(GameObject root) => s_kept.AddOrUpdate(root.Transform.Root.GameObject, new object());

    public static bool IsKept(GameObject root) => s_kept.TryGetValue(root, out _);

    public static string ActiveSceneName { get; private set; } = "";

    public static SceneLoad LoadSceneAsync(SceneAsset scene)
    {
        var load = new SceneLoad(scene.Name);
        var runner = new GameObject("SceneLoader");
        DontDestroyOnLoad(runner);
        runner.AddComponent<Loader>().Begin(scene, load);
        return load;
    }

    private sealed class Loader : Component
    {
        public void Begin(SceneAsset scene, SceneLoad load) => StartCoroutine(Run(scene, load));

        private System.Collections.IEnumerator Run(SceneAsset scene, SceneLoad load)
        {
            foreach (var root in EngineRuntime.Require().Roots.ToList())
                if (!IsKept(root)) Destroy(root);
            yield return null;
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                var copy = Instantiate(scene.Roots[i]);
                copy.Name = scene.Roots[i].Name;
                load.Progress = (i + 1f) / Math.Max(1, scene.Roots.Count);
                yield return null;
            }
            ActiveSceneName = scene.Name;
            load.Complete();
            Destroy(GameObject);
        }
    }
}
