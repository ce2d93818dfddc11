using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace StoryShell.Tools;

/// <summary>
/// The command-line tools' shared handling, on System.CommandLine: <c>--help</c> prints the generated help with
/// the tool's exit codes; a bad command line prints one "error:" line per problem, naming the argument, and
/// exits with <see cref="BadArguments"/>; otherwise the tool runs.
/// </summary>
public static class ToolCommandLine
{
    public const int Ok = 0;
    public const int BadArguments = 2;

    /// <summary>A root command whose help ends with the exit codes.</summary>
    public static RootCommand Root(string description, string exitCodes) =>
        new(description + Environment.NewLine + Environment.NewLine + "Exit codes: " + exitCodes);

    public static int Run(Command root, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<ParseResult, int> run)
    {
        // A root with subcommands may still run on its own (BundleBuild builds; keygen is its subcommand).
        root.SetAction(r => run(r));
        var result = root.Parse(args);
        if (result.Action is HelpAction)
            return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) stderr.WriteLine("error: " + e.Message);
            stderr.WriteLine($"(see {root.Name} --help)");
            return BadArguments;
        }
        return run(result);
    }

    /// <summary>An option whose value must be a positive integer; anything else is refused with the option's name.</summary>
    public static Option<int?> PositiveInt(string name, string description, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => ParseInt(r, name, positive: true),
    };

    /// <summary>An option whose value must be an integer.</summary>
    public static Option<int?> Int(string name, string description, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => ParseInt(r, name, positive: false),
    };

    private static int? ParseInt(ArgumentResult r, string name, bool positive)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, positive ? NumberStyles.None : NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && (!positive || n > 0)) return n;
        r.AddError($"{name} expects {(positive ? "a positive integer" : "an integer")}, got '{text}'");
        return null;
    }

    /// <summary>A string option with a help name.</summary>
    public static Option<string?> Text(string name, string description, string helpName) => new(name) { Description = description, HelpName = helpName };

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };
}
