namespace StoryShell.Tools.PlotExport;

/// <summary>A command line that cannot be run; the message says why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What one run of the exporter is asked to do.</summary>
public sealed class PlotExportOptions
{
    public const string Usage = """
        usage: PlotExport <scene.plot.json> [options]

        Loads an authoring scene and writes its plot to <data>/Lua/Table/<plotPath>.txt.

        options:
          --data <folder>       application data folder (default: the current folder)
          --with-node-data      also write the data of the kinds whose entry is the common part only
          --create-folders      create Lua/Table and the plot's sub-folders when missing
          --no-checks           do not report plot warnings
          --strict              exit with code 1 when a check reports a warning or an error
          --no-verify           do not load the written file back in Lua to compare it with the scene
          -h, --help            show this text

        exit codes: 0 written; 1 written but incomplete (a node without a node component stopped the
        export) or, with --strict, checks failed; 2 bad command line or scene file; 3 the file could not be written;
        4 the written file, loaded in Lua, differs from the scene.
        """;

    public string ScenePath { get; private set; } = "";
    public string DataPath { get; private set; } = Directory.GetCurrentDirectory();
    public bool WithNodeData { get; private set; }
    public bool CreateFolders { get; private set; }
    public bool Checks { get; private set; } = true;
    public bool Strict { get; private set; }
    public bool Verify { get; private set; } = true;
    public bool Help { get; private set; }

    public static PlotExportOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlotExportOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "-h" or "--help": o.Help = true; break;
                case "--data":
                    if (i + 1 >= args.Count) throw new UsageException("--data needs a folder");
                    o.DataPath = args[++i];
                    break;
                case "--with-node-data": o.WithNodeData = true; break;
                case "--create-folders": o.CreateFolders = true; break;
                case "--no-checks": o.Checks = false; break;
                case "--strict": o.Strict = true; break;
                case "--no-verify": o.Verify = false; break;
                default:
                    if (a.StartsWith('-')) throw new UsageException($"unknown option {a}");
                    if (o.ScenePath.Length > 0) throw new UsageException("only one scene file can be exported per run");
                    o.ScenePath = a;
                    break;
            }
        }
        if (!o.Help && o.ScenePath.Length == 0) throw new UsageException("no scene file given");
        return o;
    }
}
