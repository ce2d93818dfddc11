using System.Diagnostics;
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;

namespace StoryShell.Tests.Desktop;

/// <summary>
/// The game process driven as a scripted check is: a run that cannot reach the game says what it waited on,
/// and --accept-startup answers the desktop's start-up questions on a fresh persistent folder.
/// </summary>
public sealed class ScriptedRunTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "scripted-" + Guid.NewGuid().ToString("N"));

    public ScriptedRunTests() => Directory.CreateDirectory(_work);

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    /// <summary>A package with nothing in it and a server with one new bundle, so the desktop asks before downloading.</summary>
    private string PublishOneBundle()
    {
        var src = Path.Combine(_work, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "data.txt"), "new content");
        BundleBuilder.Build(new BundleSpec { AppVersion = "1.0.0", ResVersion = "1.0.0" }, _work, Path.Combine(_work, "package", "AssetsBundle"));
        var spec = new BundleSpec { AppVersion = "1.0.0", ResVersion = "1.0.1" };
        spec.bundles.Add(new BundleSpec.BundleDef { name = "extra.shh", source = src, assetPrefix = "extra/" });
        BundleBuilder.Build(spec, _work, Path.Combine(_work, "cdn", "PC"));
        return Path.Combine(_work, "package");
    }

    private (int code, string stdout, string stderr) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoryShell.Game.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(true);
            throw new Xunit.Sdk.XunitException("the game did not quit; stderr: " + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private string WriteScript(string text)
    {
        var path = Path.Combine(_work, "check.lua");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Frames_running_out_name_the_open_panel_and_the_flag_reaches_game_start_on_a_fresh_folder()
    {
        var package = PublishOneBundle();
        using var service = new DevUpdateServer(Path.Combine(_work, "cdn"));
        var services = Path.Combine(_work, "services.json");
        File.WriteAllText(services, "{\"internalTest\":\"" + service.BaseUrl + "\"}");
        var script = WriteScript("print('entered', Game.Instance ~= nil)");
        string[] Common(string persistent) =>
        [
            "--headless", "--set", "askAgreementOnFirstRun=true", "--set", "isHotUpdate=true", "--set", "isAssetsBundle=true",
            "--persistent-dir", persistent, "--package-dir", package, "--services", services, "--script", script,
        ];

        // A fresh machine: the first-run agreement waits for the player.
        var (code, _, stderr) = RunGame([.. Common(Path.Combine(_work, "fresh1")), "--frames", "40"]);
        Assert.Equal(1, code);
        Assert.Contains("waiting for the player on the agreement panel since frame", stderr);
        Assert.Contains("--accept-startup", stderr);

        // Consent given: the desktop asks before downloading, and says so when frames run out.
        var agreed = Path.Combine(_work, "agreed");
        (code, _, stderr) = RunGame([.. Common(agreed), "--set", "askAgreementOnFirstRun=false", "--frames", "400"]);
        Assert.Equal(1, code);
        Assert.True(stderr.Contains("the download question is open since frame"), stderr);

        // The flag answers both on a fresh folder, and the consent is not stored.
        var fresh = Path.Combine(_work, "fresh2");
        (code, var stdout, stderr) = RunGame([.. Common(fresh), "--accept-startup", "--frames", "3000"]);
        Assert.True(code == 0, "exit " + code + ": " + stderr);
        Assert.Contains("entered\ttrue", stdout);
        Assert.True(File.Exists(Path.Combine(fresh, "AssetsBundle", "extra.shh")), "the confirmed download did not arrive");
        var prefs = Directory.EnumerateFiles(fresh, "*", SearchOption.AllDirectories).Where(f => !f.Contains("AssetsBundle"));
        Assert.DoesNotContain(prefs, f => File.ReadAllText(f).Contains(Panel_AgreementUI.ReadPrivacyKey));
    }
}
