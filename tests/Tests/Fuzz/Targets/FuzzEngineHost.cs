using StoryShell.Engine;

namespace StoryShell.Fuzzing;

/// <summary>A headless engine runtime for readers that build objects, created on the thread that feeds them; its folders are temporary.</summary>
public sealed class FuzzEngineHost : IDisposable
{
    private readonly EngineRuntime _runtime;

    public FuzzEngineHost()
    {
        Folder = Path.Combine(Path.GetTempPath(), "storyshell-fuzz-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            StreamingAssetsPath = Path.Combine(Folder, "package"),
            DataPath = Path.Combine(Folder, "app"),
        });
        Directory.CreateDirectory(Path.Combine(_runtime.Application.DataPath, "Lua", "Table"));
    }

    public string Folder { get; }

    /// <summary>A runtime whose resource store serves the shell's own textures and panels, as the game's does.</summary>
    public static IDisposable WithBuiltinContent()
    {
        var host = new FuzzEngineHost();
        StoryShell.UI.BuiltinUIContent.Register();
        return host;
    }

    public void Dispose()
    {
        _runtime.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>A scratch folder whose parent must hold nothing else afterwards.</summary>
public sealed class FuzzSandbox : IDisposable
{
    public FuzzSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "storyshell-fuzz-" + Guid.NewGuid().ToString("N"));
        Inside = Path.Combine(Root, "dest");
        Directory.CreateDirectory(Inside);
    }

    public string Root { get; }
    public string Inside { get; }

    /// <summary>Fails when anything appeared beside <see cref="Inside"/>; then empties it for the next input.</summary>
    public void CheckAndClear()
    {
        var stray = Directory.EnumerateFileSystemEntries(Root).Where(e => Path.GetFileName(e) != "dest").ToList();
        foreach (var s in stray)
        {
            if (Directory.Exists(s)) Directory.Delete(s, true);
            else File.Delete(s);
        }
        Directory.Delete(Inside, true);
        Directory.CreateDirectory(Inside);
        if (stray.Count > 0) throw new FuzzPropertyException("written outside the destination: " + string.Join(", ", stray.Select(Path.GetFileName)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
