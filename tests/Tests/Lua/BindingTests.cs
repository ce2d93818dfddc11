/*
 * Tests how host types behave when scripts use them through LuaEnv, and how failures cross between
 * the two sides. Sample offers one member for each binding case, while Point2 and ValueHolder
 * cover structs. The tests register these types, run short scripts and compare what comes back.
 * The test framework creates a new class instance for each case, so each gets its own environment,
 * disposed afterwards; static members of Sample are shared by them all.
 */
using StoryShell.Lua.Binding;

namespace StoryShell.Tests.Lua;

public class Sample
{
    /// <summary>
    /// Static, so a value set by one script outlives its environment; tests should assign it before
    /// reading it.
    /// </summary>
    public static int Counter;
    public static string Mode { get; set; } = "";
    public const string Label = "const";
    public int Value = 3;
    public string Name { get; set; } = "sample";
    /// <summary>
    /// Returns the same array on each read, which the script comparison s.Numbers == s.Numbers
    /// relies on.
    /// </summary>
    public int[] Numbers { get; } = { 10, 20, 30 };
    /// <summary>
    /// The null in the middle shows whether iteration runs on past it or stops, as it would in a
    /// plain Lua sequence.
    /// </summary>
    public object?[] Mixed { get; } = { "a", null, 3 };
    public List<string> Names { get; } = new() { "x", "y" };

    public Sample() { }
    public Sample(int value) => Value = value;

    /// <summary>
    /// Each overload returns its own name, so a script's result shows which one the binding chose.
    /// </summary>
    public string Pick(int x) => "int";
    public string Pick(string x) => "string";
    public string Pick(double x) => "double";
    public string Pick(Sample x) => "sample";
    public string Pick(int x, int y) => "int,int";
    public static int Add(int a, int b) => a + b;
    /// <summary>
    /// An argument of 5 gives 5,000,000,000, beyond 32 bits, so the result shows whether 64-bit
    /// integers survive the trip.
    /// </summary>
    public static long Big(long a) => a * 1_000_000_000L;
    public static float Halve(float a) => a / 2;
    public static bool IsOdd(int a) => a % 2 == 1;
    public static string? Nothing() => null;
    public static SampleKind KindOf(int i) => (SampleKind)i;
    /// <summary>
    /// Accepts any argument and fails inside the body, so the test can tell a host cast error from
    /// a failed argument conversion.
    /// </summary>
    public static int CastInside(object o) => (int)o;
    /// <summary>
    /// Overwrites its argument after recording it, which shows whether the caller's Lua table
    /// shares storage with the array.
    /// </summary>
    public static string Scribble(string[] words)
    {
        var before = string.Join(",", words);
        words[0] = "scribbled";
        return before;
    }
    /// <summary>
    /// Puts IsReadOnly in the result, so a script can see what kind of list its table was passed
    /// as.
    /// </summary>
    public static string ReadList(IList<string> words) => words.IsReadOnly + ":" + string.Join(",", words);
    public static string Join(string sep, params object[] parts) => string.Join(sep, parts);
    public static string Optional(int a, string b = "dflt") => a + b;
    /// <summary>
    /// Scripts receive the out value as a second result: 8 gives true and 4.
    /// </summary>
    public static bool TryHalf(int x, out int half) { half = x / 2; return x % 2 == 0; }
    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static int Apply(Func<int, int> f, int x) => f(x);
    public static void Repeat(Action<int> f, int n) { for (var i = 0; i < n; i++) f(i); }
    public event Action<string>? Fired;
    public void Fire(string s) => Fired?.Invoke(s);
    public SampleKind Kind = SampleKind.Second;
    public Func<int, int> Doubler = x => x * 2;
    /// <summary>
    /// Starts at 1, so the numeric value of a member differs from its position.
    /// </summary>
    public enum SampleKind { First = 1, Second = 2 }
}

public sealed class BindingTests : IDisposable
{
    private readonly LuaEnv env = new();

    /// <summary>
    /// Only Sample is registered here; scripts that need another host type belong in a class that
    /// registers it.
    /// </summary>
    public BindingTests() => env.RegisterType(typeof(Sample));

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Returns the first result only. No results and a first result of nil both come back as null.
    /// </summary>
    private object? Eval(string code) => env.DoString(code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// Covers overload choice, params, optional and out arguments, and writes. Scribble returns
    /// "a,b" on its second call too, so its write never reached the table, while ReadList sees the
    /// later change to t[2]. Join shows "True" because the host formats the boolean.
    /// </summary>
    [Theory]
    [InlineData("return Sample():Pick(1)", "int")]
    [InlineData("return Sample():Pick('s')", "string")]
    [InlineData("return Sample():Pick(1.5)", "double")]
    [InlineData("return Sample():Pick(Sample())", "sample")]
    [InlineData("return Sample():Pick(1, 2)", "int,int")]
    [InlineData("return Sample.Add(2, 3)", 5)]
    [InlineData("return Sample.Join('-', 1, 'b', true)", "1-b-True")]
    [InlineData("return Sample.Join('-')", "")]
    [InlineData("return Sample.Optional(1)", "1dflt")]
    [InlineData("return Sample.Optional(1, 'x')", "1x")]
    [InlineData("return Sample(7).Value", 7)]
    [InlineData("return Sample.Label", "const")]
    [InlineData("local t = {'a', 'b'} Sample.Scribble(t) return Sample.Scribble(t) .. '|' .. t[1]", "a,b|a")]
    [InlineData("local t = {'a', 'b'} Sample.ReadList(t) t[2] = 'c' return Sample.ReadList(t)", "True:a,c")]
    [InlineData("return Sample.SampleKind.Second:ToInt()", 2)]
    [InlineData("return tostring(Sample.SampleKind.Second)", "Second")]
    [InlineData("return Sample.SampleKind.Second == Sample().Kind", true)]
    [InlineData("local s = Sample() s.Name = 'n' s.Value = 9 return s.Name .. s.Value", "n9")]
    [InlineData("Sample.Mode = 'on' Sample.Counter = 4 return Sample.Mode .. Sample.Counter", "on4")]
    [InlineData("local s = Sample() return s == s and s.Numbers == s.Numbers", true)]
    [InlineData("local ok, half = Sample.TryHalf(8) return tostring(ok) .. half", "true4")]
    [InlineData("return Sample.Apply(function(x) return x * 3 end, 5)", 15)]
    [InlineData("return Sample().Doubler(4)", 8)]
    [InlineData("local s = Sample() s.Doubler = function(x) return x + 100 end return s.Doubler(1)", 101)]
    public void Members_overloads_and_conversions(string code, object expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Uses math.type and type to check the Lua type as well as the value, since 5000000000 as a
    /// float would be a different result. The last case requires that a cast failing inside the
    /// method is not reported as a bad argument.
    /// </summary>
    [Theory]
    [InlineData("return math.type(Sample.Big(5)) .. Sample.Big(5)", "integer5000000000")]
    [InlineData("return math.type(Sample.Halve(3)) .. Sample.Halve(3)", "float1.5")]
    [InlineData("return type(Sample.IsOdd(3)) .. tostring(Sample.IsOdd(3)) .. tostring(Sample.IsOdd(4))", "booleantruefalse")]
    [InlineData("return type(Sample.Nothing())", "nil")]
    [InlineData("return tostring(Sample.KindOf(2)) .. tostring(Sample.KindOf(2) == Sample().Kind)", "Secondtrue")]
    [InlineData("local ok, e = pcall(Sample.Add, 1, 'x') return e:find('Add') ~= nil", true)]
    [InlineData("local ok, e = pcall(Sample.CastInside, 'x') return (not ok) and e:find('bad argument') == nil", true)]
    public void Results_keep_their_lua_types_and_errors_their_wording(string code, object expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Indices start at 0, so ipairs yields 0*10 + 1*20 + 2*30 = 80; counting from 1 would give
    /// 140. Reads outside the range, or with a fractional or text index, give nil. Mixed counts 3,
    /// so a null element does not end the loop.
    /// </summary>
    [Theory]
    [InlineData("return s.Numbers[0] + s.Numbers[2]", 40)]
    [InlineData("return s.Numbers[3]", null)]
    [InlineData("return s.Numbers[-1]", null)]
    [InlineData("return s.Numbers[1.5]", null)]
    [InlineData("return s.Numbers['x']", null)]
    [InlineData("return s.Numbers.Length + #s.Numbers", 6)]
    [InlineData("local n = 0 for i, v in ipairs(s.Numbers) do n = n + i * v end return n", 80)]
    [InlineData("local n = 0 for i, v in ipairs(s.Mixed) do n = n + 1 end return n", 3)]
    [InlineData("return s.Names[1] .. #s.Names", "y2")]
    [InlineData("s.Numbers[1] = 5 return s.Numbers[1]", 5)]
    public void Native_arrays_are_zero_based_and_safe(string code, object? expected) =>
        Assert.Equal(expected, Eval("local s = Sample() " + code));

    /// <summary>
    /// Unlike a read, a write outside the range is an error. Pick(1) is called with a dot, so the
    /// number arrives where the object should be.
    /// </summary>
    [Theory]
    [InlineData("Sample.Throw('boom')", "boom")]
    [InlineData("local s = Sample() s.Numbers[5] = 1", "out of range")]
    [InlineData("Sample.Add('x', 1)", "no overload of Sample.Add")]
    [InlineData("Sample().Pick(1)", "needs an object of type Sample as self")]
    [InlineData("Sample.Nope = 1", "no writable member 'Nope'")]
    [InlineData("Sample.Apply(function(x) error('inner') end, 1)", "inner")]
    public void Host_failures_become_lua_errors(string code, string message)
    {
        var ex = Assert.Throws<LuaException>(() => env.DoString(code));
        Assert.Contains(message, ex.Message);
        // The process and the environment live on.
        Assert.Equal(5, Eval("return Sample.Add(2, 3)"));
    }

    [Fact]
    public void Errors_inside_pcall_stay_in_lua()
    {
        var r = env.DoString("""
            local ok1, e1 = pcall(Sample.Throw, 'first')
            local ok2, e2 = pcall(function() return Sample().Numbers[99] end)
            local ok3, e3 = pcall(function() for _, v in ipairs(Sample().Numbers) do end return 'iterated' end)
            return ok1, e1, ok2, e2, ok3, e3
            """);
        // Reading index 99 counts as success with nil, and ipairs ends normally after the last
        // element.
        Assert.Equal(new object?[] { false, "first", true, null, true, "iterated" }, r);
    }

    [Fact]
    public void Error_position_points_at_the_script_line()
    {
        var ex = Assert.Throws<LuaException>(() => env.DoString("local x = 1\nSample.Throw('here')", "where"));
        // The throwing call is on the second line of the chunk named "where", so both must appear
        // at the start of the message.
        Assert.StartsWith("[string \"where\"]:2:", ex.Message);
        Assert.Contains("stack traceback", ex.LuaStackTrace);
    }

    [Fact]
    public void Delegates_and_events_from_lua_functions()
    {
        // The handler is kept in a global so that Remove gets the same function as Add. Firing 'b'
        // after the removal must leave no trace.
        env.DoString("""
            seen = {}
            s = Sample()
            handler = function(v) seen[#seen + 1] = v end
            s.Fired:Add(handler)
            s:Fire('a')
            s.Fired:Remove(handler)
            s:Fire('b')
            Sample.Repeat(function(i) seen[#seen + 1] = tostring(i) end, 2)
            """);
        // One entry from the event and two from Repeat, whose counter starts at 0, make a length
        // of 3.
        Assert.Equal(new object?[] { "a", "0", "1", 3 }, env.DoString("return seen[1], seen[2], seen[3], #seen"));

        using var fn = (LuaFunction)env.DoString("return function(a, b) return a .. b end")[0]!;
        var concat = fn.ToDelegate<Func<string, int, string>>()!;
        Assert.Equal("x1", concat("x", 1));
        // Follows Lua truth rules: 1 counts as true, and returning nothing counts as false.
        var predicate = ((LuaFunction)env.DoString("return function(x) if x > 0 then return 1 end end")[0]!).ToDelegate<Predicate<int>>()!;
        Assert.True(predicate(1));
        Assert.False(predicate(0));
    }

    [Fact]
    public void Released_references_and_objects_are_reclaimed()
    {
        env.DoString("for i = 1, 100 do local s = Sample() end");
        env.FullGc();
        env.FullGc();
        // A small limit instead of zero, so a few objects the environment may still hold do not
        // fail the test; 100 leaked ones would.
        Assert.True(env.LiveObjectCount < 5, "live objects: " + env.LiveObjectCount);
        // These tables are dropped without Dispose, so their release is left to the finalizer
        // thread. Tick then runs on the environment's own thread; the test only requires that it
        // does not throw.
        for (var i = 0; i < 10; i++) _ = env.DoString("return {}")[0];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
    }

    [Fact]
    public void Calls_from_another_thread_are_refused()
    {
        Exception? caught = null;
        var t = new Thread(() =>
        {
            // Caught inside the thread, because an unhandled exception there would end the whole
            // test process. Join makes the result visible before it is checked.
            try { env.DoString("return 1"); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("belongs to thread", caught!.Message);
    }

    [Fact]
    public void Chunks_run_with_an_environment_table()
    {
        using var sandbox = env.NewTable();
        using var mt = env.NewTable();
        // Names missing from the sandbox are looked up in the globals, while assignments stay in
        // the sandbox. So x is 5 there and absent from the globals.
        mt["__index"] = env.Globals;
        sandbox.SetMetaTable(mt);
        env.DoString("x = 5", "sandboxed", sandbox);
        Assert.Equal(5, sandbox["x"]);
        Assert.Null(env.Globals["x"]);
    }
}

/// <summary>
/// Has one field and one property, so scripts exercise both ways of changing a boxed struct.
/// </summary>
public struct Point2
{
    public double X;
    public double Y { get; set; }
}

/// <summary>
/// Supplies the struct in two ways, from an instance field with X = 1 and from a static method with
/// Y = 1.
/// </summary>
public sealed class ValueHolder
{
    public Point2 Where = new() { X = 1 };
    public static Point2 Make() => new() { Y = 1 };
}

/// <summary>
/// A separate class because these scripts need ValueHolder registered as well as Sample.
/// </summary>
public sealed class BindingIterationTests : IDisposable
{
    private readonly LuaEnv env = new();

    public BindingIterationTests()
    {
        env.RegisterType(typeof(Sample));
        env.RegisterType(typeof(ValueHolder));
    }

    [Fact]
    public void Boxed_structs_change_in_place_and_compare_by_value()
    {
        // Both writes to c must stick, so they change the box and not a copy of it. Two separate
        // Make calls still compare equal, because both hold X = 0 and Y = 1.
        var r = env.DoString("local c = ValueHolder.Make() c.X = 0.5 c.Y = 2 return c.X, c.Y, ValueHolder.Make() == ValueHolder.Make(), ValueHolder().Where.X");
        Assert.Equal(new object?[] { 0.5, 2.0, true, 1.0 }, r);
    }

    [Fact]
    public void Disposing_from_inside_a_script_call_is_refused()
    {
        // Exposes the environment to its own script, so Dispose is called while that script is
        // still running. The refusal must leave the environment usable, which the later Add call
        // checks.
        env.Globals["env"] = env;
        var ex = Assert.Throws<LuaException>(() => env.DoString("env:Dispose()"));
        Assert.Contains("cannot be disposed from inside a script call", ex.Message);
        Assert.Equal(3, env.DoString("return Sample.Add(1, 2)")[0]);
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void Pairs_over_native_lists_and_host_calls_inside_coroutines()
    {
        // pairs also counts from 0. co(1) yields Add(1, 1) = 2, and co(5) resumes with b = 5 and
        // returns 15, so host calls work on both sides of a yield. A plain Sample is not iterable,
        // so the last pcall gives false.
        var r = env.DoString("""
            local s = Sample()
            local keys = {}
            for k, v in pairs(s.Numbers) do keys[#keys + 1] = k .. "=" .. v end
            local co = coroutine.wrap(function(a)
              local b = coroutine.yield(Sample.Add(a, 1))
              return Sample.Add(b, 10)
            end)
            local first = co(1)
            local second = co(5)
            local ok, err = pcall(function() for _ in pairs(Sample()) do end end)
            return table.concat(keys, ","), first, second, ok
            """);
        Assert.Equal(new object?[] { "0=10,1=20,2=30", 2, 15, false }, r);
    }
}
