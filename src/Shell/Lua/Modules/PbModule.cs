using StoryShell.Lua.Binding;

namespace StoryShell.Lua.Modules;

public sealed class PbModule
{
    public static void Register(LuaEnv env) { }
}
