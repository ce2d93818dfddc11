/*
 * Runs the fuzzer briefly over each registered target, and checks the fuzzer itself against two
 * made-up targets with known faults. The first test expects no findings; the second expects
 * exactly one crash and one hang, and reads their inputs back from disk. The seeds are fixed but
 * the runs are bounded by time, so the number of inputs varies with the machine.
 */
using StoryShell.Fuzzing;
using StoryShell.Tests.Support;
using Xunit.Abstractions;

namespace StoryShell.Tests.Fuzz;

/// <summary>
/// A bounded fuzz run of every reader of outside bytes: fixed seed, a few seconds each. Inputs that crash or hang
/// are saved under "fuzz-findings" beside the test binaries. Longer runs: bench/Fuzz.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passes names only, giving each target its own test case; the test looks the target up again
    /// by name.
    /// </summary>
    public static TheoryData<string> Targets() => new(FuzzTargets.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Targets))]
    public void Arbitrary_bytes_give_a_refusal_never_a_crash_or_hang(string target)
    {
        TestHost.ResetProcessState();
        var result = Fuzzer.Run(FuzzTargets.Named(target), new FuzzOptions
        {
            Seed = 20261223,
            Duration = TimeSpan.FromSeconds(2),
            HangTimeout = TimeSpan.FromSeconds(10),
            FindingsDir = Path.Combine(AppContext.BaseDirectory, "fuzz-findings"),
        });
        output.WriteLine(result.ToString());
        Assert.True(result.Findings.Count == 0, result.ToString());
        // Without a minimum, a run too slow to try much would pass for lack of findings. The count
        // includes the seeds.
        Assert.True(result.Inputs > 100, result.ToString());
    }

    [Fact]
    public void A_crash_and_a_hang_are_found_and_their_inputs_saved()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fuzz-self-" + Guid.NewGuid().ToString("N"));
        try
        {
            var crashing = new FuzzTarget("crashing", () => ["{\"a\":1}"u8.ToArray()], input =>
            {
                // Tested first, so an input with both marks counts as an allowed refusal. The seed
                // has neither and passes.
                if (input.Contains((byte)'!')) throw new FormatException("refused");
                if (input.Length > 0 && input[0] == (byte)']') throw new IndexOutOfRangeException("boom");
            }, typeof(FormatException));
            // One finding ends the run, so the 20 seconds are only an upper bound.
            var crashes = Fuzzer.Run(crashing, new FuzzOptions { Seed = 3, Duration = TimeSpan.FromSeconds(20), FindingsDir = dir, MaxFindings = 1 });
            output.WriteLine(crashes.ToString());
            var crash = Assert.Single(crashes.Findings);
            Assert.Equal(FindingKind.Crash, crash.Kind);
            Assert.StartsWith("IndexOutOfRangeException", crash.Summary, StringComparison.Ordinal);
            Assert.IsType<IndexOutOfRangeException>(Fuzzer.Replay(crashing, File.ReadAllBytes(crash.InputPath), TimeSpan.FromSeconds(5)));

            var hanging = new FuzzTarget("hanging", () => ["{\"a\":1}"u8.ToArray()], input =>
            {
                // Never returns, so the worker is abandoned and the run ends at its first hang.
                // Its background thread does not keep the process alive.
                if (input.Contains((byte)'~')) Thread.Sleep(Timeout.Infinite);
            });
            var hangs = Fuzzer.Run(hanging, new FuzzOptions { Seed = 3, Duration = TimeSpan.FromSeconds(20), HangTimeout = TimeSpan.FromMilliseconds(300), FindingsDir = dir });
            output.WriteLine(hangs.ToString());
            var hang = Assert.Single(hangs.Findings);
            Assert.Equal(FindingKind.Hang, hang.Kind);
            Assert.Contains((byte)'~', File.ReadAllBytes(hang.InputPath));
        }
        finally
        {
            // A failed cleanup, including a folder that was never created, must not hide the
            // test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
