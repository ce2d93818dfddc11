/*
 * Parses the arguments into local variables, resolves the target names, then either replays one
 * saved input or fuzzes the targets one after another. Bad arguments or names end the program with
 * code 2 before any fuzzing starts. Otherwise the exit code says whether there were findings, so a
 * script can act on it.
 */
using System.Globalization;
using StoryShell.Fuzzing;

// Longer fuzz runs of the readers the test suite fuzzes for a few seconds each.
const string usage = """
    usage: dotnet run -c Release --project bench/Fuzz -- [--minutes M] [--seed N] [--out DIR] [--hang-seconds S] [target ...]
           dotnet run -c Release --project bench/Fuzz -- --replay FILE target
           dotnet run -c Release --project bench/Fuzz -- --list
      --minutes M       time per target (default 1; fractions allowed)
      --seed N          first seed (default: from the clock, printed); each target gets N + its index
      --out DIR         where crashing and hanging inputs are saved (default: fuzz-findings)
      --hang-seconds S  an input running longer is a hang (default 10)
    exit code: 0 nothing found, 1 findings, 2 usage error
    """;

var minutes = 1.0;
// The remainder lies between 0 and int.MaxValue - 1, so the cast cannot overflow.
var seed = (int)(DateTime.UtcNow.Ticks % int.MaxValue);
var outDir = "fuzz-findings";
var hang = 10.0;
string? replay = null;
var names = new List<string>();
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Advances the loop's own i, so the value is not examined again as an argument. It is
        // taken as it stands, which lets "--seed -3" work.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--minutes": minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--out": outDir = Next(); break;
            case "--hang-seconds": hang = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--replay": replay = Next(); break;
            case "--list":
                // Returns at once, so arguments after --list are not checked.
                foreach (var t in FuzzTargets.All) Console.WriteLine(t.Name);
                return 0;
            case "--help" or "-h":
                Console.WriteLine(usage);
                return 0;
            default:
                if (args[i].StartsWith('-')) throw new ArgumentException($"unknown flag '{args[i]}'");
                names.Add(args[i]);
                break;
        }
    }
    if (minutes <= 0 || hang <= 0) throw new ArgumentException("--minutes and --hang-seconds must be positive");
    if (replay != null && names.Count != 1) throw new ArgumentException("--replay needs exactly one target");
}
catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine("error: " + ex.Message);
    Console.Error.WriteLine(usage);
    return 2;
}

List<FuzzTarget> targets;
// Select is lazy; ToList makes Named run inside this try, where its ArgumentException is caught.
try { targets = names.Count == 0 ? FuzzTargets.All.ToList() : names.Select(FuzzTargets.Named).ToList(); }
catch (ArgumentException ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 2;
}

if (replay != null)
{
    // Index 0 is the only entry, because the parser insists on exactly one name with --replay.
    var error = Fuzzer.Replay(targets[0], File.ReadAllBytes(replay), TimeSpan.FromSeconds(hang));
    Console.WriteLine(error == null ? "no finding: the input is handled" : error.ToString());
    return error == null ? 0 : 1;
}

Console.WriteLine($"seed {seed}, {minutes} min per target, findings to {Path.GetFullPath(outDir)}");
var found = 0;
var total = 0L;
for (var i = 0; i < targets.Count; i++)
{
    // The seed depends on the position in this run's list, wrapping past int.MaxValue. To repeat
    // the third target of a run with seed 100 on its own, pass --seed 102.
    var result = Fuzzer.Run(targets[i], new FuzzOptions
    {
        Seed = unchecked(seed + i),
        Duration = TimeSpan.FromMinutes(minutes),
        HangTimeout = TimeSpan.FromSeconds(hang),
        FindingsDir = outDir,
    });
    Console.WriteLine(result);
    found += result.Findings.Count;
    total += result.Inputs;
}
Console.WriteLine($"{total} inputs, {found} findings");
return found == 0 ? 0 : 1;
