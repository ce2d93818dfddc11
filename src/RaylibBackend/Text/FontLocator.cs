using System.Diagnostics;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// Finds a font file that covers Chinese: an explicit path first, then well-known install locations of
/// CJK families on Linux, Windows and macOS, then whatever fontconfig lists for the Chinese language.
/// </summary>
public sealed class FontLocator
{
    /// <summary>Known locations, best first: Noto CJK (several distributions' layouts), then WenQuanYi, then platform fonts.</summary>
    public static readonly IReadOnlyList<string> WellKnownPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    private readonly Func<string, bool> _exists;
    private readonly Func<IEnumerable<string>> _fontconfigList;

    public FontLocator(Func<string, bool>? exists = null, Func<IEnumerable<string>>? fontconfigList = null)
    {
        _exists = exists ?? File.Exists;
        _fontconfigList = fontconfigList ?? ListChineseFontsWithFontconfig;
    }

    /// <summary>The font file to use, or null when none was found.</summary>
    public string? Locate(string? preferred = null)
    {
        if (!string.IsNullOrEmpty(preferred) && _exists(preferred) && IsSupported(preferred)) return preferred;
        foreach (var p in WellKnownPaths)
            if (_exists(p)) return p;
        string? best = null;
        foreach (var p in _fontconfigList())
        {
            if (!IsSupported(p) || !_exists(p)) continue;
            // Prefer a regular weight over bold or light cuts of the same family.
            if (best == null || (IsRegular(p) && !IsRegular(best))) best = p;
        }
        return best;
    }

    public static bool IsSupported(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" or ".ttc";
    }

    private static bool IsRegular(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
        return name.Contains("regular") || !(name.Contains("bold") || name.Contains("light") || name.Contains("thin") || name.Contains("black") || name.Contains("medium"));
    }

    /// <summary>Files fontconfig says support Chinese; empty when fontconfig is not installed.</summary>
    public static IEnumerable<string> ListChineseFontsWithFontconfig()
    {
        var psi = new ProcessStartInfo("fc-list")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(":lang=zh");
        psi.ArgumentList.Add("file");
        string output;
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return [];
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return []; }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return [];
        }
        // Lines look like "/usr/share/fonts/x.ttc: "; sorted so the choice does not depend on fontconfig's order.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':', ' '))
            .Where(l => l.Length > 0)
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
