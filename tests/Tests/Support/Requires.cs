namespace StoryShell.Tests.Support;

/// <summary>
/// What a test needs from the machine beyond a tool on PATH (<see cref="NeedsToolFactAttribute"/>): a virtual
/// display, nginx outside PATH, a font or another file, Linux. A test whose need is missing is reported as
/// skipped with the reason (decided when the tests are discovered), never as passed.
/// </summary>
public static class Requires
{
    /// <summary>An executable at one of the given absolute paths or on PATH, or null.</summary>
    public static string? Tool(string name, params string[] alsoAt) => alsoAt.FirstOrDefault(File.Exists) ?? ToolPaths.Find(name);

    public const string Xvfb = "xvfb-run";

    /// <summary>Tests that start xvfb-run -a share one collection: two at once can race for a display number.</summary>
    public const string XvfbCollection = "xvfb";

    /// <summary>
    /// Where xvfb-run -a starts looking for a free display. Its default, 99, is where every run on a shared
    /// machine starts, and two that probe at once can both take it; a random start keeps them apart.
    /// </summary>
    public static string FreeDisplayGuess() => Random.Shared.Next(100, 4000).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static readonly string[] NginxPaths = ["/usr/sbin/nginx", "/usr/bin/nginx"];
    public const string WenQuanYiFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
}

/// <summary>A fact that runs on Linux where xvfb-run is installed (a real window on a virtual display).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux for a virtual X display";
        else if (Requires.Tool(Requires.Xvfb) == null) Skip = "xvfb-run is not installed (Debian package xvfb)";
    }
}

/// <summary>A theory that runs on Linux where xvfb-run is installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux for a virtual X display";
        else if (Requires.Tool(Requires.Xvfb) == null) Skip = "xvfb-run is not installed (Debian package xvfb)";
    }
}

/// <summary>A fact or theory that drives a real window: Linux with Xvfb (the server itself) and xdotool.</summary>
public static class WindowInput
{
    public static string? WhyNot() =>
        !OperatingSystem.IsLinux() ? "needs Linux for a virtual X display"
        : Requires.Tool("Xvfb") == null ? "Xvfb is not installed (Debian package xvfb)"
        : Requires.Tool("xdotool") == null ? "xdotool is not installed (Debian package xdotool)"
        : null;
}

public sealed class WindowInputFactAttribute : FactAttribute
{
    public WindowInputFactAttribute() => Skip = WindowInput.WhyNot();
}

public sealed class WindowInputTheoryAttribute : TheoryAttribute
{
    public WindowInputTheoryAttribute() => Skip = WindowInput.WhyNot();
}

/// <summary>A fact that runs where nginx is installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Requires.Tool("nginx", Requires.NginxPaths) == null) Skip = "nginx is not installed (Debian package nginx-light)";
    }
}

/// <summary>A fact that needs a file the machine may lack (a font, an interpreter), named with the package that brings it.</summary>
public sealed class FileFactAttribute : FactAttribute
{
    public FileFactAttribute(string path, string package)
    {
        if (!File.Exists(path)) Skip = $"{path} is missing (Debian package {package})";
    }
}

/// <summary>A fact about Linux-only behaviour (/proc and the like).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}

/// <summary>
/// What a test of the client over TLS needs: nginx built with TLS and HTTP/2, and openssl to make its certificates.
/// </summary>
public static class NginxTls
{
    private static readonly Lazy<string?> s_whyNot = new(() =>
    {
        var nginx = Requires.Tool("nginx", Requires.NginxPaths);
        if (nginx == null) return "nginx is not installed (Debian package nginx-light)";
        if (ToolPaths.Find("openssl") == null) return "openssl is not installed (Debian package openssl)";
        var psi = new System.Diagnostics.ProcessStartInfo(nginx, "-V") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        var built = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var module in new[] { "--with-http_ssl_module", "--with-http_v2_module" })
            if (!built.Contains(module, StringComparison.Ordinal)) return $"this nginx is built without {module[7..]}";
        return null;
    });

    public static string? WhyNot() => s_whyNot.Value;
}

/// <summary>A fact that runs where nginx with TLS and HTTP/2 and openssl are installed.</summary>
public sealed class NginxTlsFactAttribute : FactAttribute
{
    public NginxTlsFactAttribute() => Skip = NginxTls.WhyNot();
}

/// <summary>A theory that runs where nginx with TLS and HTTP/2 and openssl are installed.</summary>
public sealed class NginxTlsTheoryAttribute : TheoryAttribute
{
    public NginxTlsTheoryAttribute() => Skip = NginxTls.WhyNot();
}
