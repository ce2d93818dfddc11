using StoryShell.Lua.Binding;

namespace StoryShell.Tests.Lua;

/// <summary>A fact that runs only where the binding's native call library was built (gcc at build time).</summary>
public sealed class NativeCallFactAttribute : FactAttribute
{
    public NativeCallFactAttribute()
    {
        if (!NativeCall.Loaded) Skip = "the native call library was not built (gcc missing at build time)";
    }
}

/// <summary>A theory that runs only where the binding's native call library was built.</summary>
public sealed class NativeCallTheoryAttribute : TheoryAttribute
{
    public NativeCallTheoryAttribute()
    {
        if (!NativeCall.Loaded) Skip = "the native call library was not built (gcc missing at build time)";
    }
}

/// <summary>Host functions called through the native closure behave as through the Lua wrappers it replaces.</summary>
public sealed class NativeCallTests
{
    private static readonly object gate = new();

    private static LuaEnv NewEnv(bool native)
    {
        lock (gate)
        {
            var was = NativeCall.Disabled;
            NativeCall.Disabled = !native;
            try
            {
                var env = new LuaEnv();
                env.RegisterType(typeof(Sample));
                env.Globals["fail"] = env.CreateFunction((_, _) => throw new InvalidOperationException("host failed"));
                return env;
            }
            finally
            {
                NativeCall.Disabled = was;
            }
        }
    }

    // No call in tail position: there the wrapper's frame replaced the caller's, so its errors named no line (or
    // the caller's caller); the native closure names the line that made the call.
    private static readonly string[] snippets =
    {
        "local x = 1\nlocal r = Sample.Add(1, 'two') return r",   // no overload fits
        "local x = 1\nlocal r = Sample.IsOdd() return r",         // a missing argument reads as nil
        "local x = 1\nlocal r = Sample.Add(1, 2, 3) return r",    // an extra one is dropped
        "local x = 1\nlocal r = Sample.Big(2) return r",
        "local x = 1\nlocal r = Sample.CastInside('text') return r", // the method itself throws
        "local x = 1\nfail()",
        "local x = 1\nreturn select(2, pcall(fail))",
        "local x = 1\nreturn select(2, pcall(Sample.Add, 1))",
        "local x = 1\nlocal r = coroutine.wrap(function() local v = Sample.Add(1, {}) return v end)() return r",
        "local x = 1\nlocal r = Sample(1):Pick(true) return r",
    };

    public static TheoryData<int> Snippets()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < snippets.Length; i++) data.Add(i);
        return data;
    }

    private static string Outcome(LuaEnv env, string code)
    {
        try
        {
            return "ok: " + string.Join(",", env.DoString(code, "t"));
        }
        catch (LuaException e)
        {
            // The script's own frame is in the traceback either way.
            Assert.Contains("[string \"t\"]:2", e.LuaStackTrace);
            return "error: " + e.Message;
        }
    }

    [NativeCallTheory]
    [MemberData(nameof(Snippets))]
    public void Results_and_error_messages_are_those_of_the_wrapped_form(int snippet)
    {
        using var native = NewEnv(true);
        using var wrapped = NewEnv(false);
        Assert.True(native.RaisesNatively);
        Assert.False(wrapped.RaisesNatively);
        var expected = Outcome(wrapped, snippets[snippet]);
        Assert.Equal(expected, Outcome(native, snippets[snippet]));
        if (expected.StartsWith("error: ", StringComparison.Ordinal))
            Assert.StartsWith("error: [string \"t\"]:2: ", expected);
    }

    [NativeCallFact]
    public void Errors_raised_natively_leave_the_state_usable_and_the_managed_stack_intact()
    {
        using var env = NewEnv(true);
        // Many errors through the closure, caught in Lua and in native code, interleaved with successful calls.
        Assert.Equal(1000L, Convert.ToInt64(env.DoString("""
            local n = 0
            for i = 1, 1000 do
              local ok = pcall(Sample.Add, i, 'x')
              if not ok and Sample.Add(i, 1) == i + 1 then n = n + 1 end
            end
            return n
            """, "t")[0]));
        for (var i = 0; i < 50; i++) Assert.Throws<LuaException>(() => env.DoString("fail()", "t"));
        Assert.Equal(3, Convert.ToInt32(env.DoString("return Sample.Add(1, 2)", "t")[0]));
        // In tail position too the error names the line of the call.
        var e = Assert.Throws<LuaException>(() => env.DoString("local function f()\n  return Sample.Add(1, 'x')\nend\nf()", "t"));
        Assert.StartsWith("[string \"t\"]:2: no overload of Sample.Add", e.Message);
    }
}
