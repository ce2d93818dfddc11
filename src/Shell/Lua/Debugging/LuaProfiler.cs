using System.Diagnostics;
using System.Globalization;
using System.Text;
using KeraLua;
using LuaEnv = StoryShell.Lua.Binding.LuaEnv;

namespace StoryShell.Lua.Debugging;

/// <summary>
/// Sampling profiler of Lua time per function. Every <see cref="Interval"/> Lua instructions the debug hook
/// takes the call stack and weighs it with the time since the previous sample (native calls made from Lua
/// count for their caller). A sample that follows engine frames without Lua, or a very long stretch, counts
/// only as a usual interval, so time outside Lua is not put on a script; the figures are estimates. Results are folded stacks ("outer;inner microseconds", the input of flame-graph tools) and a
/// table of the functions with the most time. It uses the same hook as the debugger, so only one runs.
/// </summary>
public sealed class LuaProfiler : IDisposable
{
    public const int Interval = 1000;

    private readonly Dictionary<string, double> _folded = new(StringComparer.Ordinal);
    private readonly LuaHookFunction _hook;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<string> _frames = new();
    private LuaEnv? _env;
    private double _last;
    private double _usual = 20;
    private int _frame = -1;

    /// <summary>Longest time one sample stands for, so a long stretch outside Lua within a frame is not put on a script.</summary>
    public const double MaxSampleMicros = 5000;

    public static LuaProfiler? Active { get; private set; }

    public int Samples { get; private set; }

    public LuaProfiler() => _hook = OnHook;

    public static LuaProfiler Start()
    {
        if (LuaDebugger.Active != null) throw new InvalidOperationException("the Lua profiler and the debugger share the debug hook: use one at a time");
        Active?.Dispose();
        return Active = new LuaProfiler();
    }

    /// <summary>Starts sampling a new environment. Lua thread.</summary>
    public void Attach(LuaEnv env)
    {
        _env = env;
        _last = _clock.Elapsed.TotalMicroseconds;
        env.State.SetHook(_hook, LuaHookMask.Count, Interval);
    }

    private void OnHook(IntPtr state, IntPtr arPtr)
    {
        try
        {
            var now = _clock.Elapsed.TotalMicroseconds;
            var dt = now - _last;
            _last = now;
            var frame = Time.FrameCount;
            if (frame != _frame)
            {
                // The engine ran frames since the last sample: only the usual interval is Lua's.
                _frame = frame;
                dt = _usual;
            }
            else
            {
                dt = Math.Min(dt, MaxSampleMicros);
                _usual = _usual * 0.95 + dt * 0.05;
            }
            var L = KeraLua.Lua.FromIntPtr(state);
            _frames.Clear();
            var ar = new LuaDebug();
            for (var level = 0; level < 64 && L.GetStack(level, ref ar) != 0; level++)
            {
                L.GetInfo("nS", ref ar);
                if (ar.What == "C" && level > 0) continue;
                var name = ar.Name ?? (ar.What == "main" ? "(main chunk)" : "(anonymous)");
                _frames.Add(name + " " + Short(ar.Source) + ":" + ar.LineDefined.ToString(CultureInfo.InvariantCulture));
            }
            if (_frames.Count == 0) return;
            _frames.Reverse();
            var key = string.Join(';', _frames);
            _folded[key] = _folded.GetValueOrDefault(key) + dt;
            Samples++;
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Lua profiler: " + ex.Message);
        }
    }

    private static string Short(string? source) =>
        string.IsNullOrEmpty(source) ? "?" : source[0] is '@' or '=' ? source[1..] : "[string]";

    /// <summary>Folded stacks, outermost frame first, with microseconds.</summary>
    public IReadOnlyDictionary<string, double> Folded => _folded;

    /// <summary>Functions by total (inclusive) and self time in microseconds, most total first.</summary>
    public List<(string Function, double Total, double Self)> Functions()
    {
        var total = new Dictionary<string, double>(StringComparer.Ordinal);
        var self = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (stack, us) in _folded)
        {
            var frames = stack.Split(';');
            foreach (var f in frames.Distinct()) total[f] = total.GetValueOrDefault(f) + us;
            self[frames[^1]] = self.GetValueOrDefault(frames[^1]) + us;
        }
        return total.Select(p => (p.Key, p.Value, self.GetValueOrDefault(p.Key))).OrderByDescending(p => p.Value).ToList();
    }

    public void WriteFolded(string path)
    {
        var sb = new StringBuilder();
        foreach (var (stack, us) in _folded.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(stack).Append(' ').Append(Math.Max(1, (long)Math.Round(us)).ToString(CultureInfo.InvariantCulture)).Append('\n');
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>The summary table as log text.</summary>
    public string Summary(int top = 15)
    {
        var sb = new StringBuilder();
        sb.Append("Lua profile: ").Append(Samples.ToString(CultureInfo.InvariantCulture)).Append(" samples\n");
        sb.Append("   total ms    self ms  function\n");
        foreach (var (f, t, s) in Functions().Take(top))
            sb.Append(CultureInfo.InvariantCulture, $"{t / 1000,11:F1}{s / 1000,11:F1}  {f}\n");
        return sb.ToString();
    }

    public void Dispose()
    {
        if (_env is { IsDisposed: false } env) env.State.SetHook(null!, LuaHookMask.Disabled, 0);
        if (ReferenceEquals(Active, this)) Active = null;
    }
}
