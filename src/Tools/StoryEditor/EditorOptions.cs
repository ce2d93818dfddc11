/*
 * Defines the story editor's command line and the values read from it. The nested CommandLine
 * builds a RootCommand from its option fields, each of which turns its own text into a typed value
 * or a parse error. A validator on the root then checks what no single option can see: the number
 * of scene files, and what a headless run needs. Read turns a parse result into an EditorOptions
 * and relies on those checks having passed, so call it only for a parse without errors.
 */
using System.CommandLine;
using System.Globalization;

namespace StoryShell.Tools.StoryEditor;

/// <summary>Command line of the story editor.</summary>
public sealed class EditorOptions
{
    /// <summary>
    /// The setters are private init, so only this class and the nested CommandLine can fill an
    /// instance. Read sets this one to the single scene that the validator let through.
    /// </summary>
    public string? ScenePath { get; private init; }
    public bool Headless { get; private init; }
    /// <summary>
    /// Null when --frames is absent. A headless run then has Demo set, because the validator
    /// refuses --headless without either of them.
    /// </summary>
    public int? Frames { get; private init; }
    public string? ScreenshotPath { get; private init; }
    public string? DataPath { get; private init; }
    public string? FontPath { get; private init; }
    public int? SelectID { get; private init; }
    public bool Demo { get; private init; }

    /// <summary>Language of the cards' texts and the editor's labels.</summary>
    public TextLanguage Language { get; private init; } = TextLanguage.CN;

    /// <summary>Lay the plot out automatically on opening (the stored places are replaced, as by the Layout button).</summary>
    public bool AutoLayout { get; private init; }

    /// <summary>Start a new plot with this plotPath when the scene file does not exist yet.</summary>
    public string? NewPlotPath { get; private init; }
    /// <summary>
    /// Read assigns the size in every case, so a parsed command line gets the fallbacks written
    /// there and not these initialisers. A new default has to be changed here, in Read and in the
    /// help text of --size.
    /// </summary>
    public int Width { get; private init; } = 1600;
    public int Height { get; private init; } = 900;

    /// <summary>The size was given with --size (kept even where the monitor is smaller).</summary>
    public bool SizeGiven { get; private init; }

    public const string ExitCodes = "0 done, 2 bad arguments or scene file, 3 no window could be opened, 4 screenshot failed.";

    private const string Keys = """
        Keys: Ctrl+Z undo, Ctrl+Y redo, Ctrl+F search, Ctrl+S save, Ctrl+E export, Ctrl+D duplicate, Ctrl+N new dialogue node,
        Delete removes the selected node, Esc cancels a link or an edit.
        """;

    /// <summary>The command line: its root command, and how a parse result becomes options.</summary>
    public sealed class CommandLine
    {
        /// <summary>
        /// Takes any number of values so that the validator can word the errors for no scene and
        /// for several. Mistyped options also land here as plain values and are picked out there.
        /// </summary>
        private readonly Argument<string[]> _scene = new("SCENE.plot.json") { Description = "the plot to edit", Arity = ArgumentArity.ZeroOrMore };
        private readonly Option<string?> _data = ToolCommandLine.Text("--data", "application data folder: the export writes Lua/Table/<plotPath>.txt into it and the cards' texts come from its Lua/Table/Story tables (default: the current folder)", "DIR");
        private readonly Option<bool> _headless = ToolCommandLine.Flag("--headless", "run without a window, fixed frame time");
        private readonly Option<int?> _frames = ToolCommandLine.PositiveInt("--frames", "quit after N frames");
        private readonly Option<string?> _screenshot = ToolCommandLine.Text("--screenshot", "write a PNG of the last drawn frame before quitting (window mode)", "PATH");
        private readonly Option<string?> _new = ToolCommandLine.Text("--new", "create the scene file (it must not exist) as a new plot exported to Table/PLOTPATH, e.g. --new Chapter2/plot_1", "PLOTPATH");
        /// <summary>
        /// Parsed by hand so that a bad value gives an error naming the option and the text. "12"
        /// gives 12, while "abc" or a missing value adds the error. The null returned then only
        /// fills the result, as the error already fails the parse.
        /// </summary>
        private readonly Option<int?> _select = new("--select")
        {
            Description = "open with node ID selected and in view",
            HelpName = "ID",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return id;
                r.AddError($"--select expects a plotID, got '{text}'");
                return null;
            },
        };
        private readonly Option<bool> _demo = ToolCommandLine.Flag("--demo", "play a scripted session (select, add, edit, link, undo, redo), then quit; nothing is saved");
        /// <summary>
        /// The nullable pair keeps "not given" apart from a given size, which Read needs for
        /// SizeGiven.
        /// </summary>
        private readonly Option<(int, int)?> _size = new("--size")
        {
            Description = "window size (default 1600x900)",
            HelpName = "WxH",
            CustomParser = r =>
            {
                var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                var parts = s.Split('x');
                // "1280x720" splits into 1280 and 720 and passes. "640x399" fails the height
                // limit, "1280" has one part, and "1280X720" is not split at all because the
                // separator is a lower-case x.
                if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w >= 640 && h >= 400)
                    return (w, h);
                r.AddError($"--size expects WIDTHxHEIGHT (at least 640x400), got '{s}'");
                return null;
            },
        };
        private readonly Option<TextLanguage?> _lang = new("--lang")
        {
            Description = "language of the story texts on the cards and of the editor's labels (default cn)",
            HelpName = "cn|en",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // Case is ignored, so "ZH" and "cn" both give CN. Null comes back only together
                // with an error, which lets Read take null to mean that the option was absent.
                switch (text.ToLowerInvariant())
                {
                    case "cn" or "zh": return TextLanguage.CN;
                    case "en": return TextLanguage.EN;
                    default:
                        r.AddError($"--lang expects cn or en, got '{text}'");
                        return null;
                }
            },
        };
        private readonly Option<bool> _layout = ToolCommandLine.Flag("--layout", "lay the plot out automatically on opening (as the Layout button does)");
        private readonly Option<string?> _font = ToolCommandLine.Text("--font", "font file to draw with instead of the system's CJK font", "FILE");

        public RootCommand Root { get; }

        public CommandLine()
        {
            Root = ToolCommandLine.Root("Opens a plot in the story editor.\n" + Keys, ExitCodes);
            Root.Arguments.Add(_scene);
            // An option has to be in this array to be recognised. One left out would have its name
            // taken for a scene and be reported as unknown.
            foreach (var o in new Option[] { _data, _headless, _frames, _screenshot, _new, _select, _demo, _lang, _layout, _size, _font }) Root.Options.Add(o);
            Root.Validators.Add(r =>
            {
                var scenes = r.GetValue(_scene) ?? [];
                // A value starting with a dash is treated as a mistyped option, so a scene file
                // whose name starts with one must be given with a folder, as in ./-a.plot.json.
                foreach (var unknown in scenes.Where(a => a.StartsWith('-'))) r.AddError($"unknown option '{unknown}'");
                // Dropping those values keeps the count below to real scenes: "--typo a.plot.json"
                // reports only the unknown option, not two scene files.
                scenes = scenes.Where(a => !a.StartsWith('-')).ToArray();
                if (scenes.Length == 0) r.AddError("no scene file given");
                else if (scenes.Length > 1) r.AddError($"one scene file at a time ('{scenes[0]}' and '{scenes[1]}')");
                // Without a window there is nothing to close, so the run needs its own end: a
                // frame count, or the scripted session, which quits when it is done.
                if (r.GetValue(_headless) && r.GetValue(_frames) == null && !r.GetValue(_demo)) r.AddError("--headless needs --frames N or --demo");
            });
        }

        public EditorOptions Read(ParseResult r)
        {
            // Stays null without --size. Asking for 1600x900 explicitly gives the same Width and
            // Height as the default, but with SizeGiven true.
            var size = r.GetValue(_size);
            return new EditorOptions
            {
                ScenePath = r.GetValue(_scene)![0],
                Headless = r.GetValue(_headless),
                Frames = r.GetValue(_frames),
                ScreenshotPath = r.GetValue(_screenshot),
                DataPath = r.GetValue(_data),
                FontPath = r.GetValue(_font),
                SelectID = r.GetValue(_select),
                Demo = r.GetValue(_demo),
                Language = r.GetValue(_lang) ?? TextLanguage.CN,
                AutoLayout = r.GetValue(_layout),
                NewPlotPath = r.GetValue(_new),
                Width = size?.Item1 ?? 1600,
                Height = size?.Item2 ?? 900,
                SizeGiven = size != null,
            };
        }
    }
}
