namespace StoryShell.Story;

/// <summary>A plot path that would put the plot file outside the table folder.</summary>
public sealed class PlotPathException(string message) : ArgumentException(message);

/// <summary>
/// Where a plot file lands: the application data folder + "/Lua/Table/" + plot path + ".txt".
/// The plot path comes from an authoring file, so it must stay inside the table folder.
/// </summary>
public static class PlotPaths
{
    public const string TableFolder = "/Lua/Table/";

    /// <summary>The file of <paramref name="plotPath"/> under <paramref name="dataPath"/>; throws <see cref="PlotPathException"/> if it would escape.</summary>
    public static string FileOf(string dataPath, string? plotPath)
    {
        var error = Check(plotPath);
        if (error != null) throw new PlotPathException(error);
        var path = dataPath + TableFolder + plotPath + ".txt";
        var root = Path.GetFullPath(dataPath + TableFolder);
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            throw new PlotPathException($"plotPath \"{plotPath}\" leaves the table folder");
        return path;
    }

    /// <summary>Why <paramref name="plotPath"/> is refused, or null when it is acceptable.</summary>
    public static string? Check(string? plotPath)
    {
        if (string.IsNullOrWhiteSpace(plotPath)) return "plotPath is empty";
        if (plotPath.IndexOf('\0') >= 0) return "plotPath contains a NUL character";
        if (plotPath.StartsWith('/') || plotPath.StartsWith('\\') || Path.IsPathRooted(plotPath) || plotPath.Contains(':'))
            return $"plotPath \"{plotPath}\" is absolute; it must be relative to the table folder";
        foreach (var segment in plotPath.Split('/', '\\'))
            if (segment == "..") return $"plotPath \"{plotPath}\" contains a \"..\" segment";
        if (plotPath.EndsWith('/') || plotPath.EndsWith('\\')) return $"plotPath \"{plotPath}\" names a folder, not a file";
        return null;
    }
}
