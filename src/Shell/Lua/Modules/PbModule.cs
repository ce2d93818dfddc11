using Google.Protobuf;
using Google.Protobuf.Reflection;
using StoryShell.Lua.Binding;
using StoryShell.Lua.Modules.Pb;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Modules;

/// <summary>
/// The "pb" module on Google.Protobuf's descriptors and wire format, with the Lua API of the well-known
/// module of that name: load(descriptor set bytes), loadfile, encode(type, table), decode(type, bytes),
/// clear([type]), type(name), types(), fields(type), field(type, name), enum(type, name|number),
/// defaults(type), option(name), tohex, fromhex. Malformed input is a Lua error, never a crash.
/// </summary>
public sealed class PbModule
{
    private readonly PbSchema schema = new();
    private readonly PbOptions options = new();
    private readonly PbCodec codec;

    private PbModule() => codec = new PbCodec(schema, options);

    private const string Glue = """
        local M = { _NAME = "pb", _VERSION = "0.4-storyshell" }
        M.load, M.encode, M.decode, M.clear = native.load, native.encode, native.decode, native.clear
        M.type, M.field, M.enum, M.defaults, M.option = native.type, native.field, native.enum, native.defaults, native.option
        function M.loadfile(filename)
          local f, err = io.open(filename, "rb")
          if not f then error(err, 2) end
          local data = f:read("a")
          f:close()
          return native.load(data)
        end
        local function iterate(list)
          local i = 0
          return function()
            i = i + 1
            local e = list[i]
            if e then return table.unpack(e, 1, e.n) end
          end
        end
        function M.types() return iterate(native.typelist()) end
        function M.fields(name) return iterate(native.fieldlist(name)) end
        function M.tohex(s)
          return (s:gsub(".", function(c) return string.format("%02X ", c:byte()) end):gsub(" $", ""))
        end
        function M.fromhex(s)
          return (s:gsub("%s", ""):gsub("%x%x", function(h) return string.char(tonumber(h, 16)) end))
        end
        return M
        """;

    public static void Register(LuaEnv env)
    {
        var m = new PbModule();
        NativeModule.Register(env, "pb", new Dictionary<string, LuaHostFunction>
        {
            ["load"] = m.Load,
            ["encode"] = m.Encode,
            ["decode"] = m.Decode,
            ["clear"] = m.Clear,
            ["type"] = m.Type,
            ["typelist"] = m.TypeList,
            ["fieldlist"] = m.FieldList,
            ["field"] = m.Field,
            ["enum"] = m.Enum,
            ["defaults"] = m.Defaults,
            ["option"] = m.Option,
        }, Glue);
    }

    private static string Arg(IntPtr L, int idx, string function)
    {
        if (lua_type(L, idx) != TSTRING)
            throw new ArgumentException($"bad argument #{idx} to '{function}' (string expected, got {LuaEnv.TypeName(lua_type(L, idx))})");
        return ToStringValue(L, idx)!;
    }

    private PbMessage MessageArg(IntPtr L, int idx, string function)
    {
        var name = Arg(L, idx, function);
        return schema.Message(name) ?? throw new ArgumentException($"type '{name}' does not exists");
    }

    private int Load(LuaEnv env, IntPtr L)
    {
        var data = lua_type(L, 1) == TSTRING ? ToBytes(L, 1)! : throw new ArgumentException("bad argument #1 to 'load' (string expected)");
        try
        {
            schema.Load(FileDescriptorSet.Parser.ParseFrom(data));
            lua_pushboolean(L, 1);
            lua_pushinteger(L, data.Length);
            return 2;
        }
        catch (InvalidProtocolBufferException e)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 0);
            PushString(L, e.Message);
            return 3;
        }
    }

    private int Encode(LuaEnv env, IntPtr L)
    {
        var msg = MessageArg(L, 1, "encode");
        if (lua_type(L, 2) != TTABLE) throw new ArgumentException("bad argument #2 to 'encode' (table expected, got " + LuaEnv.TypeName(lua_type(L, 2)) + ")");
        PushBytes(L, codec.Encode(L, 2, msg));
        return 1;
    }

    private int Decode(LuaEnv env, IntPtr L)
    {
        var msg = MessageArg(L, 1, "decode");
        var data = lua_type(L, 2) switch
        {
            TSTRING => ToBytes(L, 2)!,
            TNIL or TNONE => Array.Empty<byte>(),
            var t => throw new ArgumentException("bad argument #2 to 'decode' (string expected, got " + LuaEnv.TypeName(t) + ")"),
        };
        var top = lua_gettop(L);
        try
        {
            codec.Decode(L, msg, data);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidDataException)
        {
            lua_settop(L, top);
            throw new InvalidDataException("pb.decode: " + e.Message);
        }
    }

    private int Clear(LuaEnv env, IntPtr L)
    {
        schema.Clear(lua_type(L, 1) == TSTRING ? ToStringValue(L, 1) : null);
        return 0;
    }

    private int Type(LuaEnv env, IntPtr L)
    {
        var name = Arg(L, 1, "type");
        if (schema.Message(name) is { } m)
        {
            PushString(L, m.FullName);
            PushString(L, m.Name);
            PushString(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (schema.Enum(name) is { } e)
        {
            PushString(L, e.FullName);
            PushString(L, e.Name);
            PushString(L, "enum");
            return 3;
        }
        return 0;
    }

    private int TypeList(LuaEnv env, IntPtr L)
    {
        lua_createtable(L, schema.Order.Count, 0);
        var i = 0;
        foreach (var full in schema.Order)
        {
            var (basename, kind) = schema.Messages.TryGetValue(full, out var m) ? (m.Name, m.IsMapEntry ? "map" : "message")
                : (schema.Enums[full].Name, "enum");
            PushRow(L, full, basename, kind);
            lua_rawseti(L, -2, ++i);
        }
        return 1;
    }

    private int FieldList(LuaEnv env, IntPtr L)
    {
        var name = Arg(L, 1, "fields");
        lua_createtable(L, 0, 0);
        var i = 0;
        if (schema.Message(name) is { } m)
        {
            foreach (var f in m.Fields)
            {
                PushField(L, f);
                lua_rawseti(L, -2, ++i);
            }
        }
        else if (schema.Enum(name) is { } e)
        {
            foreach (var (vn, number) in e.Values)
            {
                PushRow(L, vn, number);
                lua_rawseti(L, -2, ++i);
            }
        }
        return 1;
    }

    private int Field(LuaEnv env, IntPtr L)
    {
        var msg = MessageArg(L, 1, "field");
        var name = Arg(L, 2, "field");
        if (!msg.ByName.TryGetValue(name, out var f)) return 0;
        PushField(L, f);
        var row = lua_gettop(L);
        var n = (int)lua_rawlen(L, row);
        for (var k = 1; k <= n; k++) lua_rawgeti(L, row, k);
        return n;
    }

    private static void PushField(IntPtr L, PbField f) =>
        PushRow(L, f.Name, f.Number, f.TypeText, (object?)f.DefaultText, f.LabelText, f.OneofName, f.OneofIndex);

    /// <summary>Pushes a row table {values..., n = count} (nil entries allowed).</summary>
    private static void PushRow(IntPtr L, params object?[] values)
    {
        lua_createtable(L, values.Length, 1);
        for (var i = 0; i < values.Length; i++)
        {
            switch (values[i])
            {
                case null: lua_pushnil(L); break;
                case string s: PushString(L, s); break;
                case int n: lua_pushinteger(L, n); break;
                default: PushString(L, values[i]!.ToString()); break;
            }
            lua_rawseti(L, -2, i + 1);
        }
        PushString(L, "n");
        lua_pushinteger(L, values.Length);
        lua_rawset(L, -3);
    }

    private int Enum(LuaEnv env, IntPtr L)
    {
        var type = Arg(L, 1, "enum");
        var e = schema.Enum(type) ?? throw new ArgumentException($"type '{type}' does not exists");
        if (lua_type(L, 2) == TSTRING)
        {
            if (!e.ByName.TryGetValue(ToStringValue(L, 2)!, out var number)) return 0;
            lua_pushinteger(L, number);
            return 1;
        }
        if (lua_type(L, 2) == TNUMBER && e.ByNumber.TryGetValue((int)ToInteger(L, 2), out var name))
        {
            PushString(L, name);
            return 1;
        }
        return 0;
    }

    private int Defaults(LuaEnv env, IntPtr L)
    {
        codec.PushDefaults(L, MessageArg(L, 1, "defaults"));
        return 1;
    }

    private int Option(LuaEnv env, IntPtr L)
    {
        var name = Arg(L, 1, "option");
        if (!options.Set(name)) throw new ArgumentException($"invalid option '{name}'");
        return 0;
    }
}
