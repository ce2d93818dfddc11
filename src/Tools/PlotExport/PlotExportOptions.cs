/*
 * Holds the settings of one export run and the command line they are read from. CommandLine
 * registers its arguments and options on Root together with a validator; once parsing has
 * succeeded, Read turns the result into a PlotExportOptions. Read depends on that validator, so it
 * must only be given a result without errors, which is what ToolCommandLine.Run passes on. The
 * setters are private, so other classes can only read the values.
 */
using System.CommandLine;

namespace StoryShell.Tools.PlotExport;

/// <summary>What one run of the exporter is asked to do.</summary>
public sealed class PlotExportOptions
{
    /// <summary>
    /// Help text only; the numbers must be kept in step with the constants in PlotExportCommand.
    /// </summary>
    public const string ExitCodes = """
        0 written; 1 written but incomplete (a node without a node component stopped the export) or, with
        --strict, checks failed; 2 bad command line or scene file; 3 the file could not be written; 4 the written
        file, loaded in Lua, differs from the scene.
        """;

    public string ScenePath { get; private init; } = "";
    public string DataPath { get; private init; } = Directory.GetCurrentDirectory();
    public bool WithNodeData { get; private init; }
    public bool CreateFolders { get; private init; }
    /// <summary>
    /// Checks and Verify are on by default and their options are negative, so Read inverts both
    /// flags.
    /// </summary>
    public bool Checks { get; private init; } = true;
    public bool Strict { get; private init; }
    public bool Verify { get; private init; } = true;

    /// <summary>The command line: its root command, and how a parse result becomes options.</summary>
    public sealed class CommandLine
    {
        /// <summary>
        /// Accepts any number of values so that the validator can word the errors for none, several
        /// or a mistyped option itself.
        /// </summary>
        private readonly Argument<string[]> _scene = new("scene.plot.json") { Description = "the authoring scene to export", Arity = ArgumentArity.ZeroOrMore };
        private readonly Option<string?> _data = ToolCommandLine.Text("--data", "application data folder (default: the current folder)", "folder");
        private readonly Option<bool> _withNodeData = ToolCommandLine.Flag("--with-node-data", "also write the data of the kinds whose entry is the common part only");
        private readonly Option<bool> _createFolders = ToolCommandLine.Flag("--create-folders", "create Lua/Table and the plot's sub-folders when missing");
        private readonly Option<bool> _noChecks = ToolCommandLine.Flag("--no-checks", "do not report plot warnings");
        private readonly Option<bool> _strict = ToolCommandLine.Flag("--strict", "exit with code 1 when a check reports a warning or an error");
        private readonly Option<bool> _noVerify = ToolCommandLine.Flag("--no-verify", "do not load the written file back in Lua to compare it with the scene");

        public RootCommand Root { get; }

        public CommandLine()
        {
            Root = ToolCommandLine.Root("Loads an authoring scene and writes its plot to <data>/Lua/Table/<plotPath>.txt.", ExitCodes);
            Root.Arguments.Add(_scene);
            // An option left out of this list is unknown to the parser, and its name would end up
            // among the scene values.
            foreach (var o in new Option[] { _data, _withNodeData, _createFolders, _noChecks, _strict, _noVerify }) Root.Options.Add(o);
            Root.Validators.Add(r =>
            {
                var scenes = r.GetValue(_scene) ?? [];
                // For "a.json --foo" the scene values are both words: --foo is reported as unknown
                // and then dropped, leaving one scene and no second error. With --foo alone, "no
                // scene file given" is reported too.
                foreach (var unknown in scenes.Where(a => a.StartsWith('-'))) r.AddError($"unknown option '{unknown}'");
                scenes = scenes.Where(a => !a.StartsWith('-')).ToArray();
                if (scenes.Length == 0) r.AddError("no scene file given");
                else if (scenes.Length > 1) r.AddError($"only one scene file can be exported per run ('{scenes[0]}' and '{scenes[1]}')");
            });
        }

        /// <summary>
        /// Taking the first scene value is valid because the validator has left exactly one.
        /// </summary>
        public PlotExportOptions Read(ParseResult r) => new()
        {
            ScenePath = r.GetValue(_scene)![0],
            DataPath = r.GetValue(_data) ?? Directory.GetCurrentDirectory(),
            WithNodeData = r.GetValue(_withNodeData),
            CreateFolders = r.GetValue(_createFolders),
            Checks = !r.GetValue(_noChecks),
            Strict = r.GetValue(_strict),
            Verify = !r.GetValue(_noVerify),
        };
    }
}
