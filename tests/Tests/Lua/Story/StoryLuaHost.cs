using StoryShell.Tests.Support;

namespace StoryShell.Tests.Lua.Story;

/// <summary>
/// A headless host running the shipped game scripts (content/Lua copied into the data folder) with the story
/// player loaded, and a recorder of the player's events in the Lua global <c>seen</c>.
/// </summary>
public sealed class StoryLuaHost : IDisposable
{
    public TestHost Host { get; } = new();
    public LuaManager Lua { get; }

    public StoryLuaHost()
    {
        CopyTree(ContentLua(), ScriptRoot);
        StoryShell.Tests.Messaging.QuietBoot.Create(Host);
        Lua = FacadeGlobal.LuaManager;
        _ = FacadeGlobal.Scheduler; // the boot object's timer component, stepped with the frames
        Lua.EnterGame();
        Run("""
            StoryPlayer = require("Story/StoryPlayer")
            seen = {}
            function record(p)
              for _, name in ipairs({ "node", "chapter", "play video", "play anim", "show line", "show choices", "wait",
                  "search", "start qte", "qte step", "qte end", "clue found", "affection", "event", "ending" }) do
                p:On(name, function(e) seen[#seen + 1] = { name = name, e = e } end)
              end
            end
            function names(from)
              local out = {}
              for i = from or 1, #seen do out[#out + 1] = seen[i].name end
              return table.concat(out, ",")
            end
            """);
    }

    public string ScriptRoot => Path.Combine(Application.DataPath, "Lua");

    public static string ContentLua([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "..", "content", "Lua"));

    public static string ContentPlots([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "..", "content", "Plots"));

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void WriteScript(string module, string text)
    {
        var path = Path.Combine(ScriptRoot, module + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs Lua in the game's globals; a Lua error is thrown as the <see cref="StoryShell.Lua.Binding.LuaException"/>.</summary>
    public object?[] Run(string code) => Lua.luamain!.DoString(code, "story test");

    public object? Eval(string code) => Run(code) is { Length: > 0 } r ? r[0] : null;

    public string? Waiting => Eval("return p:Waiting()") as string;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        if (Lua.IsLuaEnvCreated) Lua.OnDestroy();
        Host.Dispose();
    }
}
