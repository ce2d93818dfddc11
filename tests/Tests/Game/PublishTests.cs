using System.Diagnostics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Desktop;

/// <summary>
/// What `dotnet publish` ships must start on its own: the package bundles and the trust file are produced after
/// the build, so they only reach the publish folder when the project says so.
/// </summary>
public sealed class PublishTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "publish-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_out, true); } catch (IOException) { }
    }

    private static string GameProject()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Game", "Game.csproj");
            if (File.Exists(p)) return p;
        }
        throw new InvalidOperationException("src/Game/Game.csproj not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task Published_game_carries_its_package_bundles_and_trust_file()
    {
        // --no-build publishes the build the other tests run, so nothing they use is rewritten meanwhile.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", GameProject(), "-c", "Release", "--no-build", "-o", _out, "-v", "q" }) psi.ArgumentList.Add(a);
        var (code, stdout, stderr) = await WindowProcess.RunAsync(psi, TimeSpan.FromMinutes(3));
        Assert.True(code == 0, "publish failed: " + stdout + stderr);

        var package = Path.Combine(_out, "StreamingAssets", "AssetsBundle");
        Assert.True(File.Exists(Path.Combine(package, "abresconfig.json")), "no package manifest in the publish folder");
        Assert.True(File.Exists(Path.Combine(package, "abresconfig.json.sig")), "no manifest signature in the publish folder");
        Assert.True(File.Exists(Path.Combine(package, "AssetsBundle")), "no dependency manifest bundle in the publish folder");
        Assert.True(File.Exists(Path.Combine(_out, "update-trust.json")), "no update-trust.json beside the published executable");
        Assert.False(Directory.Exists(Path.Combine(_out, "cdn")), "a player publish must not carry the development server's copy");
        // The Lua binding's native call library, where the build made one (gcc present), ships beside the game.
        if (File.Exists(Path.Combine(AppContext.BaseDirectory, StoryShell.Lua.Binding.NativeCall.LibraryFile)))
            Assert.True(File.Exists(Path.Combine(_out, StoryShell.Lua.Binding.NativeCall.LibraryFile)), "no native call library in the publish folder");
    }
}
