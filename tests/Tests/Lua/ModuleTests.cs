/*
 * Registers three native-style modules in one Lua environment and runs LPeg patterns in it as
 * scripts. Each test gets its own environment, disposed afterwards.
 */
using StoryShell.Lua.Binding;
using StoryShell.Lua.Modules;

namespace StoryShell.Tests.Lua;

public sealed class ModuleTests : IDisposable
{
    private readonly LuaEnv env = new();

    public ModuleTests()
    {
        LpegModule.Register(env);
        RapidJsonModule.Register(env);
        PbModule.Register(env);
    }

    public void Dispose() => env.Dispose();

    private object?[] Run(string code) => env.DoString(code);

    [Fact]
    public void Lpeg_is_the_real_native_module()
    {
        Assert.Equal("hello", Run("local lpeg = require 'lpeg' return lpeg.match(lpeg.C(lpeg.R('az')^1), 'hello')")[0]);
        // The pattern captures a number, then any count of comma and number pairs, into a table.
        // "1,22,333" gives three entries, and the third is the string "333" because lpeg.C
        // captures text.
        Assert.Equal(new object?[] { 3, "333" }, Run("""
            local lpeg = require 'lpeg'
            local digits = lpeg.R('09')^1
            local list = lpeg.Ct(lpeg.C(digits) * (',' * lpeg.C(digits))^0)
            local t = list:match('1,22,333')
            return #t, t[3]
            """));
    }
}
