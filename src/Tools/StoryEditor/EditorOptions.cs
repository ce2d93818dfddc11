using System.Globalization;

namespace StoryShell.Tools.StoryEditor;

public sealed class UsageException(string message) : Exception(message);

/// <summary>Command line of the story editor.</summary>
public sealed class EditorOptions
{
    public string? ScenePath { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataPath { get; private set; }
    public string? FontPath { get; private set; }
    public int? SelectID { get; private set; }
    public bool Demo { get; private set; }

    /// <summary>Language of the cards' texts and the editor's labels.</summary>
    public TextLanguage Language { get; private set; } = TextLanguage.CN;

    /// <summary>Lay the plot out automatically on opening (the stored places are replaced, as by the Layout button).</summary>
    public bool AutoLayout { get; private set; }

    /// <summary>Start a new plot with this plotPath when the scene file does not exist yet.</summary>
    public string? NewPlotPath { get; private set; }
    public int Width { get; private set; } = 1600;
    public int Height { get; private set; } = 900;
    public bool Help { get; private set; }

    public const string Usage = """
        usage: StoryShell.Tools.StoryEditor SCENE.plot.json [flags]
          --data DIR           application data folder: the export writes Lua/Table/<plotPath>.txt into it and
                               the cards' texts come from its Lua/Table/Story tables (default: the current folder)
          --headless           run without a window, fixed frame time
          --frames N           quit after N frames
          --screenshot PATH    write a PNG of the last drawn frame before quitting (window mode)
          --new PLOTPATH       create the scene file (it must not exist) as a new plot exported to
                               Table/PLOTPATH, e.g. --new Chapter2/plot_1
          --select ID          open with node ID selected and in view
          --demo               play a scripted session (select, add, edit, link, undo, redo), then quit;
                               nothing is saved
          --lang cn|en         language of the story texts on the cards and of the editor's labels (default cn)
          --layout             lay the plot out automatically on opening (as the Layout button does)
          --size WxH           window size (default 1600x900)
          --font FILE          font file to draw with instead of the system's CJK font
          --help               this text
        keys: Ctrl+Z undo, Ctrl+Y redo, Ctrl+F search, Ctrl+S save, Ctrl+E export, Ctrl+D duplicate, Ctrl+N new dialogue node,
              Delete removes the selected node, Esc cancels a link or an edit
        exit codes: 0 done, 2 bad arguments or scene file, 3 no window could be opened, 4 screenshot failed
        """;

    public static EditorOptions Parse(IReadOnlyList<string> args)
    {
        var o = new EditorOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{a} needs a value");
            int Positive(string value) => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n : throw new UsageException($"{a} expects a positive integer, got '{value}'");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Positive(Next()); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--data": o.DataPath = Next(); break;
                case "--font": o.FontPath = Next(); break;
                case "--select":
                    var id = Next();
                    o.SelectID = int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"--select expects a plotID, got '{id}'");
                    break;
                case "--demo": o.Demo = true; break;
                case "--layout": o.AutoLayout = true; break;
                case "--lang":
                    var lang = Next();
                    o.Language = lang.ToLowerInvariant() switch
                    {
                        "cn" or "zh" => TextLanguage.CN,
                        "en" => TextLanguage.EN,
                        _ => throw new UsageException($"--lang expects cn or en, got '{lang}'"),
                    };
                    break;
                case "--new": o.NewPlotPath = Next(); break;
                case "--size":
                    var s = Next();
                    var parts = s.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w < 640 || h < 400)
                        throw new UsageException($"--size expects WIDTHxHEIGHT (at least 640x400), got '{s}'");
                    (o.Width, o.Height) = (w, h);
                    break;
                case "--help" or "-h": o.Help = true; break;
                default:
                    if (a.StartsWith('-')) throw new UsageException($"unknown flag '{a}' (see --help)");
                    if (o.ScenePath != null) throw new UsageException($"one scene file at a time ('{o.ScenePath}' and '{a}')");
                    o.ScenePath = a;
                    break;
            }
        }
        if (!o.Help && o.ScenePath == null) throw new UsageException("no scene file given");
        if (!o.Help && o.Headless && o.Frames == null && !o.Demo) throw new UsageException("--headless needs --frames N or --demo");
        return o;
    }
}
