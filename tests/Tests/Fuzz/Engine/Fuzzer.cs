using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace StoryShell.Fuzzing;

public sealed record FuzzOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>How long to keep mutating; the run also stops after <see cref="MaxInputs"/>.</summary>
    public TimeSpan Duration { get; init; } = TimeSpan.FromSeconds(2);

    public long MaxInputs { get; init; } = long.MaxValue;

    /// <summary>An input still running after this long is a hang.</summary>
    public TimeSpan HangTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Where inputs that crash or hang are saved, with a text file naming what happened.</summary>
    public string FindingsDir { get; init; } = Path.Combine(Path.GetTempPath(), "storyshell-fuzz-findings");

    /// <summary>Largest corpus kept; inputs that produce a new kind of outcome join it.</summary>
    public int MaxCorpus { get; init; } = 512;

    /// <summary>Distinct findings after which the run stops.</summary>
    public int MaxFindings { get; init; } = 20;
}

public enum FindingKind { Crash, Hang }

public sealed record FuzzFinding(FindingKind Kind, string Summary, string InputPath, int Occurrences);

public sealed record FuzzResult(string Target, long Inputs, int CorpusSize, TimeSpan Elapsed, IReadOnlyList<FuzzFinding> Findings)
{
    public override string ToString() =>
        $"{Target}: {Inputs} inputs in {Elapsed.TotalSeconds:0.0} s, corpus {CorpusSize}, {Findings.Count} findings" +
        string.Concat(Findings.Select(f => $"\n  {f.Kind} ×{f.Occurrences}: {f.Summary} (input: {f.InputPath})"));
}

/// <summary>
/// Mutation fuzzing of one <see cref="FuzzTarget"/>: starts from its seeds, runs each mutated input on a worker
/// with a hang timeout, keeps inputs that lead to a new kind of outcome as further starting points, and records
/// every exception outside the target's contract (and every hang) with its input saved to a file.
/// </summary>
public static class Fuzzer
{
    public static FuzzResult Run(FuzzTarget target, FuzzOptions options)
    {
        var clock = Stopwatch.StartNew();
        using var worker = new FuzzWorker(target.Name);
        IDisposable? environment = null;
        IReadOnlyList<byte[]> seeds = [];
        if (!worker.TryRun(() =>
            {
                environment = target.Setup?.Invoke();
                seeds = target.Seeds();
            }, TimeSpan.FromSeconds(60), out var setupError))
            throw new TimeoutException($"{target.Name}: setup did not finish");
        if (setupError != null) throw new InvalidOperationException($"{target.Name}: setup failed: {setupError.Message}", setupError);

        var findings = new Dictionary<string, (FuzzFinding finding, int count)>(StringComparer.Ordinal);
        var corpus = new List<byte[]>(seeds);
        var outcomes = new HashSet<string>(StringComparer.Ordinal);
        var rnd = new Random(options.Seed);
        var mutator = new Mutator(rnd, target.Dictionary, target.MaxLength);
        long inputs = 0;
        try
        {
            // The seeds themselves must pass: a target whose valid samples fail tests nothing.
            foreach (var seed in seeds)
            {
                inputs++;
                var outcome = RunOne(target, worker, seed, options, findings, out var hung);
                if (hung) return Result();
                if (!outcome.StartsWith("ok", StringComparison.Ordinal) && findings.Count == 0) throw new InvalidOperationException($"{target.Name}: a seed is refused ({outcome})");
                outcomes.Add(outcome);
            }
            while (clock.Elapsed < options.Duration && inputs < options.MaxInputs && findings.Count < options.MaxFindings)
            {
                var parent = corpus.Count == 0 ? [] : corpus[rnd.Next(corpus.Count)];
                var input = mutator.Mutate(parent, corpus);
                inputs++;
                var outcome = RunOne(target, worker, input, options, findings, out var hung);
                if (hung) break;
                if (outcomes.Add(outcome) && corpus.Count < options.MaxCorpus) corpus.Add(input);
            }
        }
        finally
        {
            if (!worker.Hung) worker.TryRun(() => environment?.Dispose(), TimeSpan.FromSeconds(30), out _);
        }
        return Result();

        FuzzResult Result() => new(target.Name, inputs, corpus.Count, clock.Elapsed,
            findings.Values.Select(v => v.finding with { Occurrences = v.count }).ToList());
    }

    /// <summary>Feeds one input; the kind of outcome (for the corpus), recording a finding when it breaks the contract.</summary>
    private static string RunOne(FuzzTarget target, FuzzWorker worker, byte[] input, FuzzOptions options,
        Dictionary<string, (FuzzFinding finding, int count)> findings, out bool hung)
    {
        string? result = null;
        hung = !worker.TryRun(() => result = target.Run(input), options.HangTimeout, out var error);
        if (hung)
        {
            var path = Save(target, options, input, FindingKind.Hang, $"no return within {options.HangTimeout.TotalSeconds} s");
            findings["hang"] = (new FuzzFinding(FindingKind.Hang, $"no return within {options.HangTimeout.TotalSeconds} s", path, 1), 1);
            return "hang";
        }
        if (error == null) return result == null ? "ok" : "ok|" + result;
        var signature = Signature(error);
        if (target.IsAllowed(error) && error is not FuzzPropertyException) return Outcome(error);
        if (findings.TryGetValue(signature, out var known))
        {
            findings[signature] = (known.finding, known.count + 1);
            return signature;
        }
        var summary = $"{error.GetType().Name}: {error.Message} at {TopFrame(error)}";
        findings[signature] = (new FuzzFinding(FindingKind.Crash, summary, Save(target, options, input, FindingKind.Crash, error.ToString()), 1), 1);
        return signature;
    }

    /// <summary>An accepted refusal, told apart by type, site and message without its numbers and quoted parts.</summary>
    private static string Outcome(Exception ex) =>
        // Syntax errors are one outcome: most mutations break the syntax, and those inputs lead nowhere new.
        ex is System.Text.Json.JsonException || ex.InnerException is System.Text.Json.JsonException
            ? "syntax"
            : $"{ex.GetType().Name}|{TopFrame(ex)}|{Blank(ex.Message)}";

    private static string Blank(string text)
    {
        var message = new StringBuilder();
        var quoted = false;
        foreach (var c in text.Length > 80 ? text[..80] : text)
        {
            if (c is '"' or '\'') quoted = !quoted;
            else if (!quoted && !char.IsDigit(c)) message.Append(c);
        }
        return message.ToString();
    }

    /// <summary>Exception type and throw site (and the broken property), so that one fault is one finding.</summary>
    private static string Signature(Exception ex) =>
        $"{ex.GetType().FullName}|{TopFrame(ex)}|{(ex is FuzzPropertyException ? Blank(ex.Message) : "")}|{ex.InnerException?.GetType().Name}";

    private static string TopFrame(Exception ex)
    {
        var frame = new StackTrace(ex, false).GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("StoryShell", StringComparison.Ordinal) == true)
                    ?? new StackTrace(ex, false).GetFrame(0);
        var m = frame?.GetMethod();
        return m == null ? "?" : $"{m.DeclaringType?.Name}.{m.Name}";
    }

    private static string Save(FuzzTarget target, FuzzOptions options, byte[] input, FindingKind kind, string what)
    {
        Directory.CreateDirectory(options.FindingsDir);
        var name = $"{target.Name}-{kind.ToString().ToLowerInvariant()}-{Convert.ToHexStringLower(SHA256.HashData(input))[..12]}";
        var path = Path.Combine(options.FindingsDir, name + ".bin");
        File.WriteAllBytes(path, input);
        File.WriteAllText(Path.Combine(options.FindingsDir, name + ".txt"), $"target: {target.Name}\nseed: {options.Seed}\n{kind}: {what}\n");
        return path;
    }

    /// <summary>Runs one saved input again (the replay of a finding); the exception it raised, if any.</summary>
    public static Exception? Replay(FuzzTarget target, byte[] input, TimeSpan timeout)
    {
        using var worker = new FuzzWorker(target.Name);
        IDisposable? environment = null;
        worker.TryRun(() => environment = target.Setup?.Invoke(), TimeSpan.FromSeconds(60), out var setupError);
        if (setupError != null) throw new InvalidOperationException("setup failed", setupError);
        if (!worker.TryRun(() => target.Run(input), timeout, out var error)) return new TimeoutException($"no return within {timeout.TotalSeconds} s");
        worker.TryRun(() => environment?.Dispose(), TimeSpan.FromSeconds(30), out _);
        return error != null && target.IsAllowed(error) && error is not FuzzPropertyException ? null : error;
    }
}
