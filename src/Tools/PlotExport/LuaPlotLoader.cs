using System.Text;
using KeraLua;

namespace StoryShell.Tools.PlotExport;

/// <summary>A plot file that Lua cannot run, or that does not return a table.</summary>
public sealed class PlotLoadException(string message) : Exception(message);

/// <summary>
/// Loads a plot file in a fresh Lua 5.4 state, as the game's module loader would, and hands back the
/// returned table as dictionaries: integer keys and values as long, floats as double, strings as text.
/// </summary>
public static class LuaPlotLoader
{
    private const int MaxDepth = 32;

    public static IReadOnlyDictionary<object, object?> Load(string path)
    {
        using var lua = new KeraLua.Lua();
        lua.OpenLibs();
        // The game's Vector3 class; the plot only calls its constructor.
        if (lua.DoString("Vector3 = { New = function(x, y, z) return { x = x, y = y, z = z } end }"))
            throw new PlotLoadException("cannot set up Lua: " + lua.ToString(-1));
        var code = File.ReadAllBytes(path);
        if (lua.LoadBuffer(code, "@" + Path.GetFileName(path)) != LuaStatus.OK)
            throw new PlotLoadException("Lua cannot read the plot: " + Text(lua, -1));
        if (lua.PCall(0, 1, 0) != LuaStatus.OK)
            throw new PlotLoadException("the plot fails when run: " + Text(lua, -1));
        if (lua.Type(-1) != LuaType.Table)
            throw new PlotLoadException($"the plot returns a {lua.Type(-1).ToString().ToLowerInvariant()}, not a table");
        return (IReadOnlyDictionary<object, object?>)Convert(lua, -1, 0)!;
    }

    private static object? Convert(KeraLua.Lua lua, int index, int depth)
    {
        switch (lua.Type(index))
        {
            case LuaType.Nil: return null;
            case LuaType.Boolean: return lua.ToBoolean(index);
            case LuaType.Number: return lua.IsInteger(index) ? (object)lua.ToInteger(index) : lua.ToNumber(index);
            case LuaType.String: return Text(lua, index);
            case LuaType.Table:
            {
                if (depth > MaxDepth) throw new PlotLoadException("the plot nests tables too deeply");
                var table = new Dictionary<object, object?>();
                var t = lua.AbsIndex(index);
                lua.PushNil();
                while (lua.Next(t))
                {
                    // Keys are read without converting them in place, which would confuse next().
                    var key = lua.Type(-2) switch
                    {
                        LuaType.Number => lua.IsInteger(-2) ? lua.ToInteger(-2) : (object)lua.ToNumber(-2),
                        LuaType.String => Text(lua, -2),
                        LuaType.Boolean => lua.ToBoolean(-2),
                        var other => throw new PlotLoadException($"the plot has a key of type {other}"),
                    };
                    table[key] = Convert(lua, -1, depth + 1);
                    lua.Pop(1);
                }
                return table;
            }
            case var other:
                throw new PlotLoadException($"the plot holds a value of type {other.ToString().ToLowerInvariant()}");
        }
    }

    private static string Text(KeraLua.Lua lua, int index) =>
        lua.Type(index) == LuaType.String ? Encoding.UTF8.GetString(lua.ToBuffer(index, false)) : lua.TypeName(lua.Type(index));
}
