namespace StoryShell.Fuzzing;

/// <summary>
/// One reader under fuzzing: valid sample inputs to mutate, the call that feeds it one input, and the exception
/// types its contract allows for bad input. Anything else escaping <see cref="Run"/> is a finding; a property the
/// output must keep is checked inside <see cref="Run"/> by throwing <see cref="FuzzPropertyException"/>.
/// </summary>
public sealed class FuzzTarget
{
    public FuzzTarget(string name, Func<IReadOnlyList<byte[]>> seeds, Action<byte[]> run, params Type[] allowed)
        : this(name, seeds, input =>
        {
            run(input);
            return null;
        }, allowed)
    {
    }

    /// <param name="run">feeds one input; what it returns tells accepted inputs apart (a bundle with entries, an
    /// archive whose names were refused…), so that inputs reaching a new kind of result join the corpus</param>
    public FuzzTarget(string name, Func<IReadOnlyList<byte[]>> seeds, Func<byte[], string?> run, params Type[] allowed)
    {
        Name = name;
        Seeds = seeds;
        Run = run;
        Allowed = allowed;
    }

    public string Name { get; }

    /// <summary>Valid inputs the mutations start from; built on the worker, after <see cref="Setup"/>.</summary>
    public Func<IReadOnlyList<byte[]>> Seeds { get; }

    public Func<byte[], string?> Run { get; }

    public IReadOnlyList<Type> Allowed { get; }

    /// <summary>Runs on the worker thread before the first input (an engine runtime, a scratch folder); disposed at the end.</summary>
    public Func<IDisposable?>? Setup { get; init; }

    /// <summary>Tokens the mutator inserts besides the JSON ones: member names, magic numbers.</summary>
    public IReadOnlyList<string> Dictionary { get; init; } = [];

    /// <summary>Longest input handed to the target.</summary>
    public int MaxLength { get; init; } = 64 * 1024;

    public bool IsAllowed(Exception ex) => Allowed.Any(t => t.IsInstanceOfType(ex));

    public override string ToString() => Name;
}

/// <summary>An output that breaks what the reader promises (a name that leaves its folder, a file written elsewhere).</summary>
public sealed class FuzzPropertyException(string message) : Exception(message);
