/*
 * Exposes protobuf encoding and decoding to Lua scripts through a Lua glue script backed by C#
 * functions. Register creates a PbModule and binds its methods under the names the glue calls on
 * native. A call passes from the glue, which checks arguments and picks the state, to a C# method
 * that reads arguments by stack index, works on the current state and returns how many results it
 * pushed. The glue calls setstate when it switches to another state, so that its own current and
 * the C# field stay in step.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using StoryShell.Lua.Binding;
using StoryShell.Lua.Modules.Pb;
using static StoryShell.Lua.Binding.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace StoryShell.Lua.Modules;

/// <summary>
/// The "pb" module and its submodules "pb.slice", "pb.buffer", "pb.conv", "pb.io" and "pb.unsafe", with the Lua API
/// and behaviour of the widely used native module of that name: schemas are descriptor sets (from protoc or the
/// pure-Lua protoc.lua), messages are Lua tables. Type databases and options live in states (pb.state); hooks and
/// cached default tables live beside each state on the Lua side. Malformed input is a Lua error, never a crash;
/// only pb.load reports failure by its return values.
/// </summary>
public sealed unsafe class PbModule
{
    /// <summary>
    /// One type database with its options. The codec is created on first use from these same two
    /// objects and then kept, so settings placed on it for one call must be taken off again
    /// afterwards, as Encode and Decode do.
    /// </summary>
    private sealed class State
    {
        public readonly PbSchema Schema = new();
        public readonly PbOptions Options = new();
        public PbCodec Codec => codec ??= new PbCodec(Schema, Options);
        private PbCodec? codec;
    }

    /// <summary>
    /// Keyed by the id that the Lua state table carries, since Lua holds a number and not the C#
    /// object.
    /// </summary>
    private readonly Dictionary<long, State> states = new();
    /// <summary>
    /// The last id handed out. It only grows, so an id is not reused after its state is dropped.
    /// </summary>
    private long nextState;
    /// <summary>
    /// The state that the native functions work on; SetState replaces it.
    /// </summary>
    private State current;

    /// <summary>
    /// State 0 has to exist from the start: the glue wraps it with newstate(0) without calling
    /// native.newstate, and its finalizer never drops id 0.
    /// </summary>
    private PbModule()
    {
        current = new State();
        states[0] = current;
    }

    /// <summary>
    /// The Lua half of the module. Functions that need the type database call cur() first, which
    /// creates and selects a new state if pb.state(nil) removed the current one. Hooks and cached
    /// default tables are keyed by the full name native.type returns, so "Msg" and ".Msg" share an
    /// entry. Slice views hold absolute 1-based positions in the whole string, as native.wunpack
    /// expects. The script returns the main module and a table of submodules keyed by their names.
    /// </summary>
    private const string Glue = """
        local M = { _NAME = "pb", _VERSION = "0.5.x" }
        local pb_io = io
        -- States: a table per type database, carrying the Lua-side parts (hooks, cached default tables).
        local State = { __name = "pb.State" }
        State.__index = State
        local function newstate(id)
          return setmetatable({ id = id, hooks = {}, enchooks = {}, defaults = {} }, State)
        end
        State.__gc = function(s) if s.id ~= 0 then native.dropstate(s.id) end end
        function State:setdefault() return M.state(self) end
        local current = newstate(0)
        local function cur()
          if current == nil then current = newstate(native.newstate()); native.setstate(current.id) end
          return current
        end
        function M.state(...)
          local old = current
          if select("#", ...) == 0 then return cur() end
          local s = ...
          if s == nil then current = nil
          elseif getmetatable(s) == State then current = s; native.setstate(s.id)
          else error("bad argument #1 to 'state' (pb.State expected, got " .. type(s) .. ")", 2) end
          return old
        end

        -- Data arguments may be strings, slices or buffers.
        local Slice, Buffer = { __name = "pb.Slice" }, { __name = "pb.Buffer" }
        local function data_of(d, fname, pos)
          local mt = getmetatable(d)
          if type(d) == "string" then return d end
          if mt == Slice then return d:result() end
          if mt == Buffer then return d:result() end
          error("bad argument #" .. (pos or 2) .. " to '" .. fname .. "' (string/buffer/slice expected, got " .. type(d) .. ")", 3)
        end

        function M.load(data)
          cur()
          return native.load(data_of(data, "load", 1))
        end
        function M.loadfile(filename)
          local f, err = pb_io.open(filename, "rb")
          if not f then error(err, 2) end
          local data = f:read("a")
          f:close()
          return M.load(data)
        end
        function M.encode(t, data, b)
          local s = cur()
          local bytes = native.encode(t, data, s.enchooks)
          if b ~= nil then
            if getmetatable(b) ~= Buffer then error("bad argument #3 to 'encode' (pb.Buffer expected, got " .. type(b) .. ")", 2) end
            b:pack("c", bytes)
            return b
          end
          return bytes
        end
        function M.decode(t, data, target)
          local s = cur()
          if data == nil then data = "" end
          if target ~= nil and type(target) ~= "table" then error("bad argument #3 to 'decode' (table expected, got " .. type(target) .. ")", 2) end
          return native.decode(t, data_of(data, "decode", 2), target, s.hooks, s.defaults)
        end
        function M.clear(t, field)
          local s = cur()
          local full = t ~= nil and native.type(t) or nil
          native.clear(t, field)
          -- Cached default tables go with their types; the "*map"/"*array" metatables stay.
          if t == nil then s.defaults = { ["*map"] = s.defaults["*map"], ["*array"] = s.defaults["*array"] }
          elseif full then s.defaults[full] = nil end
        end
        function M.type(t) cur(); return native.type(t) end
        function M.field(t, f) cur(); return native.field(t, f) end
        function M.enum(t, v) cur(); return native.enum(t, v) end
        function M.option(o) cur(); return native.option(o) end
        function M.typefmt(t) return native.typefmt(t) end
        function M.defaults(t, ...)
          local s = cur()
          if select("#", ...) > 0 then
            local v = ...
            local key = (t == "*map" or t == "*array") and t or native.type(t)
            if key == nil then error("type '" .. tostring(t) .. "' does not exists", 2) end
            local old = s.defaults[key]
            if v == nil or v == "clear" then s.defaults[key] = nil
            elseif type(v) == "table" then s.defaults[key] = v
            else error("bad argument #2 to 'defaults' (table expected, got " .. type(v) .. ")", 2) end
            return old
          end
          if t == "*map" or t == "*array" then return s.defaults[t] end
          return native.defaults(t, s.defaults)
        end
        local function hookfn(which)
          return function(t, ...)
            local s = cur()
            local name = native.type(t)
            if name == nil then error("type '" .. tostring(t) .. "' does not exists", 2) end
            local list = s[which]
            local old = list[name]
            if select("#", ...) > 0 then
              local f = ...
              if f ~= nil and type(f) ~= "function" then error("bad argument #2 to '" .. (which == "hooks" and "hook" or "encode_hook") .. "' (function expected, got " .. type(f) .. ")", 2) end
              list[name] = f
            end
            return old
          end
        end
        M.hook, M.encode_hook = hookfn("hooks"), hookfn("enchooks")
        function M.pack(t, ...)
          cur()
          if native.type(t) then return native.pbpack(t, ...) end
          return native.wpack("", t, ...)
        end
        function M.unpack(data, t, ...)
          local s = cur()
          data = data_of(data, "unpack", 1)
          if native.type(t) then return native.pbunpack(data, t, s.hooks, s.defaults, ...) end
          return select(2, native.wunpack(data, 1, #data, t, ...))
        end
        local function iterate(list)
          return function(_, prev)
            local i = 1
            if prev ~= nil then
              i = nil
              for k = 1, #list do if list[k][1] == prev then i = k + 1 break end end
              if i == nil then return nil end
            end
            local e = list[i]
            if e then return table.unpack(e, 1, e.n) end
          end
        end
        function M.types() cur(); return iterate(native.typelist()) end
        function M.fields(t) cur(); return iterate(native.fieldlist(t)) end
        M.tohex = native.tohex
        function M.fromhex(s)
          return (s:gsub("%s", ""):gsub("%x%x", function(h) return string.char(tonumber(h, 16)) end))
        end
        function M.result(b) return data_of(b, "result", 1) end

        -- pb.buffer: a bytes buffer that packs values in the wire format.
        Buffer.__index = Buffer
        function Buffer.new(...)
          local b = setmetatable({ data = "" }, Buffer)
          return b:reset(...)
        end
        function Buffer:reset(...)
          local parts = { ... }
          for i = 1, select("#", ...) do parts[i] = data_of(parts[i], "reset", i) end
          self.data = table.concat(parts)
          return self
        end
        function Buffer:delete() self.data = "" end
        Buffer.__len = function(b) return #b.data end
        Buffer.__tostring = function(b) return string.format("pb.Buffer: %p", b) end
        local function range(s, i, j)
          local n = #s
          i = i or 1; j = j or n
          if i < 0 then i = n + i + 1 end
          if j < 0 then j = n + j + 1 end
          return s:sub(math.max(i, 1), j)
        end
        function Buffer:result(i, j) return range(self.data, i, j) end
        function Buffer:tohex(i, j) return native.tohex(range(self.data, i, j)) end
        function Buffer:pack(fmt, ...)
          if getmetatable(self) ~= Buffer then return native.wpack("", self, fmt, ...) end
          self.data = native.wpack(self.data, fmt, ...)
          return self
        end
        local buffer = setmetatable({ new = Buffer.new, delete = Buffer.delete, reset = Buffer.reset, result = Buffer.result,
          pack = function(b, ...)
            if getmetatable(b) == Buffer then return b:pack(...) end
            return native.wpack("", b, ...)
          end,
          tohex = function(b, ...)
            if getmetatable(b) == Buffer then return b:tohex(...) end
            return native.tohex(range(b, ...))
          end,
        }, { __call = function(_, ...) return Buffer.new(...) end })

        -- pb.slice: a read cursor over bytes with a stack of nested views.
        Slice.__index = Slice
        function Slice.new(data, i, j) return setmetatable({}, Slice):reset(data, i, j) end
        function Slice:reset(data, i, j)
          self.data = data and data_of(data, "reset", 1) or ""
          local n = #self.data
          i = i or 1; j = j or n
          if i < 0 then i = n + i + 1 end
          if j < 0 then j = n + j + 1 end
          self.views = { { pos = i, i = i, j = j } }
          return self
        end
        function Slice:delete() return self:reset() end
        local function view(s) return s.views[#s.views] end
        Slice.__len = function(s) local v = view(s); return math.max(0, v.j - v.pos + 1) end
        Slice.__tostring = function(s) return string.format("pb.Slice: %p", s) end
        function Slice:level(n)
          if n == nil then return #self.views end
          if n < 0 then n = #self.views + n + 1 end
          local v = self.views[n]
          if not v then return nil end
          return v.pos, v.i, v.j
        end
        function Slice:enter(i, j)
          local v = view(self)
          if i == nil then
            local ok, nextpos, value = pcall(native.wunpack, self.data, v.pos, v.j, "s")
            if not ok or value == nil then error("bytes wireformat expected at offset " .. (v.pos - v.i + 1), 2) end
            local body_start = nextpos - #value
            v.pos = nextpos
            self.views[#self.views + 1] = { pos = body_start, i = body_start, j = nextpos - 1 }
            return self
          end
          i = v.i + i - 1
          j = j and (v.i + j - 1) or v.j
          self.views[#self.views + 1] = { pos = i, i = i, j = math.min(j, v.j) }
          return self
        end
        function Slice:leave(n)
          n = n or 1
          if n > #self.views then error("level (" .. n .. ") exceed max level " .. #self.views, 2) end
          for _ = 1, math.min(n, #self.views - 1) do self.views[#self.views] = nil end
          return self, #self.views
        end
        function Slice:result(i, j)
          local v = view(self)
          local s = self.data:sub(v.pos, v.j)
          if i or j then return range(s, i, j) end
          return s
        end
        function Slice:tohex(i, j) return native.tohex(self:result(i, j)) end
        function Slice:unpack(fmt, ...)
          local v = view(self)
          local results = table.pack(native.wunpack(self.data, v.pos, v.j, fmt, ...))
          if results[1] == nil then return nil end
          v.pos = results[1]
          return table.unpack(results, 2, results.n)
        end
        local slice = setmetatable({ new = Slice.new, delete = Slice.delete, reset = Slice.reset, level = Slice.level,
          enter = Slice.enter, leave = Slice.leave, result = Slice.result, tohex = Slice.tohex,
          unpack = function(s, fmt, ...)
            if getmetatable(s) == Slice then return s:unpack(fmt, ...) end
            local d = data_of(s, "unpack", 1)
            return select(2, native.wunpack(d, 1, #d, fmt, ...))
          end,
        }, { __call = function(_, ...) return Slice.new(...) end })

        -- pb.io: binary reads and writes of files and the standard streams.
        local pbio = {}
        function pbio.read(name)
          local f, err = pb_io.stdin, nil
          if name then f, err = pb_io.open(name, "rb") end
          if not f then return nil, err end
          local data = f:read("a")
          if name then f:close() end
          return data
        end
        function pbio.write(...)
          local ok, err = pb_io.stdout:write(...)
          if not ok then return nil, err end
          return true
        end
        function pbio.dump(name, ...)
          local f, err = pb_io.open(name, "wb")
          if not f then return nil, err end
          local ok, werr = f:write(...)
          f:close()
          if not ok then return nil, werr end
          return true
        end

        -- pb.conv: integer and float conversions of the wire format.
        local conv = {}
        for _, n in ipairs { "encode_int32", "decode_int32", "encode_uint32", "decode_uint32", "encode_sint32", "decode_sint32",
                             "encode_sint64", "decode_sint64", "encode_float", "decode_float", "encode_double", "decode_double" } do
          conv[n] = function(v) return native.conv(n, v) end
        end

        -- pb.unsafe: raw memory (lightuserdata and a length) instead of strings; one state is shared by all uses here.
        local unsafe = {}
        function unsafe.decode(t, p, len, target) return M.decode(t, native.memory(p, len), target) end
        function unsafe.slice(p, len) return Slice.new(native.memory(p, len)) end
        function unsafe.touserdata(s) return native.address(data_of(s, "touserdata", 1)), #data_of(s, "touserdata", 1) end
        function unsafe.use(kind)
          if kind ~= "local" and kind ~= "global" then error("bad argument #1 to 'use' ('local' or 'global' expected)", 2) end
          return true
        end

        return M, { ["pb.buffer"] = buffer, ["pb.slice"] = slice, ["pb.io"] = pbio, ["pb.conv"] = conv, ["pb.unsafe"] = unsafe }
        """;

    /// <summary>
    /// Each call creates its own PbModule, so environments registered separately share no states.
    /// The dictionary keys must match the native.* names used in Glue, and the submodule list must
    /// match the keys of the table Glue returns second.
    /// </summary>
    public static void Register(LuaEnv env)
    {
        var m = new PbModule();
        var natives = new Dictionary<string, LuaHostFunction>
        {
            ["newstate"] = m.NewState,
            ["setstate"] = m.SetState,
            ["dropstate"] = m.DropState,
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
            ["typefmt"] = TypeFmt,
            ["wpack"] = m.WirePack,
            ["wunpack"] = m.WireUnpack,
            ["pbpack"] = m.MessagePack,
            ["pbunpack"] = m.MessageUnpack,
            ["tohex"] = ToHex,
            ["conv"] = m.Conv,
            ["memory"] = Memory,
            ["address"] = Address,
        };
        NativeModule.Register(env, "pb", natives, Glue, submodules: ["pb.buffer", "pb.slice", "pb.io", "pb.conv", "pb.unsafe"]);
    }

    /// <summary>
    /// Requires a real Lua string; a number is refused even though Lua could convert it. The index
    /// serves both as stack slot and as the argument number in the error, so the script sees the
    /// position within the native call.
    /// </summary>
    private static string Arg(IntPtr L, int idx, string function)
    {
        if (lua_type(L, idx) != TSTRING)
            throw new ArgumentException($"bad argument #{idx} to '{function}' (string expected, got {PbCodec.TypeName(lua_type(L, idx))})");
        return ToStringValue(L, idx)!;
    }

    /// <summary>
    /// Looks in the current state's messages, so the name of an enum fails here just like an
    /// unknown name. The leading dot is optional.
    /// </summary>
    private PbMessage MessageArg(IntPtr L, int idx, string function)
    {
        var name = Arg(L, idx, function);
        return current.Schema.Message(name) ?? throw new ArgumentException($"type '{name}' does not exists");
    }

    /// <summary>
    /// Creates a state without selecting it; the glue's cur() follows up with setstate. The counter
    /// is raised before use, so the first id is 1 and never collides with the built-in state 0.
    /// </summary>
    private int NewState(LuaEnv env, IntPtr L)
    {
        var id = ++nextState;
        states[id] = new State();
        lua_pushinteger(L, id);
        return 1;
    }

    private int SetState(LuaEnv env, IntPtr L)
    {
        // An unknown id throws before the assignment takes place, so the previous state stays
        // selected.
        current = states.TryGetValue(ToInteger(L, 1), out var s) ? s : throw new ArgumentException("the pb.State was collected");
        return 0;
    }

    /// <summary>
    /// Called by the finalizer of the Lua state table. The table can be collected while its C#
    /// state is still selected, because pb.state(nil) clears the Lua side alone; the comparison
    /// with current keeps such a state registered.
    /// </summary>
    private int DropState(LuaEnv env, IntPtr L)
    {
        var id = ToInteger(L, 1);
        if (states.TryGetValue(id, out var s) && s != current) states.Remove(id);
        return 0;
    }

    private int Load(LuaEnv env, IntPtr L)
    {
        var data = ToBytes(L, 1)!;
        // The stream is created here instead of inside the parser so that the catch block can ask
        // it for its position.
        var input = new CodedInputStream(data);
        try
        {
            // Parsing finishes before the schema is touched, so malformed bytes leave the loaded
            // types as they were. On success the script gets true and the byte count, on a format
            // error false and the position reached; other exceptions are not caught here.
            var set = FileDescriptorSet.Parser.ParseFrom(input);
            current.Schema.Load(set);
            lua_pushboolean(L, 1);
            lua_pushinteger(L, data.Length);
            return 2;
        }
        catch (InvalidProtocolBufferException)
        {
            // Failure is reported, not raised, with how far the reading got.
            lua_pushboolean(L, 0);
            lua_pushinteger(L, Math.Min(data.Length, input.Position));
            return 2;
        }
    }

    /// <summary>
    /// Stack: type name, data table, encode hooks. The bytes are pushed after encoding has
    /// succeeded, so a failure yields no partial output.
    /// </summary>
    private int Encode(LuaEnv env, IntPtr L)
    {
        var msg = MessageArg(L, 1, "encode");
        if (lua_type(L, 2) != TTABLE) throw new ArgumentException("bad argument #2 to 'encode' (table expected, got " + PbCodec.TypeName(lua_type(L, 2)) + ")");
        // Held in a local so that the finally block resets the same codec that was set up, even if
        // current changes during the call.
        var codec = current.Codec;
        // The codec is given a stack index, not the table itself, and 0 means no hooks. The index
        // makes sense during this call alone, which is why finally puts it back to 0 on failure
        // too.
        codec.EncodeHookTable = lua_type(L, 3) == TTABLE ? 3 : 0;
        var w = new PbWriter(256);
        try
        {
            codec.Encode(L, 2, msg, w);
        }
        finally
        {
            codec.EncodeHookTable = 0;
        }
        PushBytes(L, w.Written);
        return 1;
    }

    /// <summary>
    /// Stack: type name, bytes, optional target table, hooks, defaults. As in Encode, the tables
    /// are passed to the codec by stack index, with 0 for an absent one.
    /// </summary>
    private int Decode(LuaEnv env, IntPtr L)
    {
        var msg = MessageArg(L, 1, "decode");
        if (lua_type(L, 2) != TSTRING) throw new ArgumentException("bad argument #2 to 'decode' (string expected, got " + PbCodec.TypeName(lua_type(L, 2)) + ")");
        var codec = current.Codec;
        codec.HookTable = lua_type(L, 4) == TTABLE ? 4 : 0;
        codec.DefaultsTable = lua_type(L, 5) == TTABLE ? 5 : 0;
        try
        {
            // The codec leaves the decoded table on top of the stack, and that is the one result
            // returned.
            codec.Decode(L, msg, PbCodec.StringSpan(L, 2), lua_type(L, 3) == TTABLE ? 3 : 0);
            return 1;
        }
        finally
        {
            // Both indices belong to this call's stack frame; kept any longer, they would point at
            // unrelated values in the next call.
            codec.HookTable = codec.DefaultsTable = 0;
        }
    }

    /// <summary>
    /// The arguments select the scope: type and field remove one field, a type alone removes that
    /// type, and no type name empties the schema. Unknown names are ignored. The glue asks for the
    /// full type name before calling this, since afterwards it could no longer be resolved.
    /// </summary>
    private int Clear(LuaEnv env, IntPtr L)
    {
        var type = lua_type(L, 1) == TSTRING ? ToStringValue(L, 1) : null;
        if (type != null && lua_type(L, 2) == TSTRING) current.Schema.ClearField(type, ToStringValue(L, 2)!);
        else current.Schema.Clear(type);
        return 0;
    }

    /// <summary>
    /// Returns full name, short name and kind, or nothing for an unknown type, which Lua sees as
    /// nil. The glue depends on both outcomes: the first result is its key for hooks and defaults,
    /// and nil tells pb.pack and pb.unpack that the argument is a format string and not a type.
    /// </summary>
    private int Type(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 1) != TSTRING) return 0;
        var name = ToStringValue(L, 1)!;
        var schema = current.Schema;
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

    /// <summary>
    /// Builds a complete list up front, so a script can load or clear types while iterating without
    /// disturbing the loop.
    /// </summary>
    private int TypeList(LuaEnv env, IntPtr L)
    {
        var schema = current.Schema;
        lua_createtable(L, schema.Order.Count, 0);
        var i = 0;
        foreach (var full in schema.Order)
        {
            // A name that is not a message must be an enum; the indexer would throw otherwise.
            // PbSchema.Clear preserves this by removing names from Order as well.
            var (basename, kind) = schema.Messages.TryGetValue(full, out var m) ? (m.Name, m.IsMapEntry ? "map" : "message")
                : (schema.Enums[full].Name, "enum");
            PushRow(L, full, basename, kind);
            lua_rawseti(L, -2, ++i);
        }
        return 1;
    }

    /// <summary>
    /// An unknown type gives an empty list, so a loop over pb.fields simply does not run. Message
    /// rows follow the order of Fields, not field numbers; enum rows are name and number, aliases
    /// included.
    /// </summary>
    private int FieldList(LuaEnv env, IntPtr L)
    {
        var name = Arg(L, 1, "fields");
        lua_createtable(L, 0, 0);
        var i = 0;
        if (current.Schema.Message(name) is { } m)
        {
            foreach (var f in m.Fields)
            {
                PushField(L, f);
                lua_rawseti(L, -2, ++i);
            }
        }
        else if (current.Schema.Enum(name) is { } e)
        {
            foreach (var (vn, number) in e.Values)
            {
                PushRow(L, vn, number);
                lua_rawseti(L, -2, ++i);
            }
        }
        return 1;
    }

    /// <summary>
    /// Builds the same row as FieldList and spreads it into separate results. An unknown message is
    /// an error, but an unknown field returns nothing.
    /// </summary>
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

    /// <summary>
    /// The column order is part of the script API: name, number, type, default, label, oneof name,
    /// oneof index. A field outside a oneof ends after the label, because PushRow drops trailing
    /// nulls.
    /// </summary>
    private static void PushField(IntPtr L, PbField f) =>
        PushRow(L, f.Name, f.Number, f.TypeText, (object?)f.DefaultText, f.LabelText, f.OneofName, f.OneofIndex);

    /// <summary>Pushes a row table {values..., n = count}; trailing nils are not counted.</summary>
    private static void PushRow(IntPtr L, params object?[] values)
    {
        // Seven values whose last two are null give a count of 5. A null in the middle, such as a
        // missing default, stays as nil so that later columns keep their positions.
        var count = values.Length;
        while (count > 0 && values[count - 1] == null) count--;
        lua_createtable(L, count, 1);
        for (var i = 0; i < count; i++)
        {
            // A nullable int such as OneofIndex is boxed either as null or as a plain int, so
            // these cases cover it too.
            switch (values[i])
            {
                case null: lua_pushnil(L); break;
                case string s: PushString(L, s); break;
                case int n: lua_pushinteger(L, n); break;
                default: PushString(L, values[i]!.ToString()); break;
            }
            lua_rawseti(L, -2, i + 1);
        }
        // The length operator is unreliable for a table with nils inside, so the count is stored;
        // the glue's iterator passes it to table.unpack.
        PushString(L, "n");
        lua_pushinteger(L, count);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Translates both ways: a string is looked up as a value name, a number as a value. An unknown
    /// type is an error, an unknown value returns nothing. The string "1" is treated as a name, not
    /// converted.
    /// </summary>
    private int Enum(LuaEnv env, IntPtr L)
    {
        var type = Arg(L, 1, "enum");
        var e = current.Schema.Enum(type) ?? throw new ArgumentException($"type '{type}' does not exists");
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

    /// <summary>
    /// Handles reading only; the glue itself stores, replaces and clears entries of the defaults
    /// table. That table arrives in slot 2 and is lent to the codec for the length of the call.
    /// </summary>
    private int Defaults(LuaEnv env, IntPtr L)
    {
        var msg = MessageArg(L, 1, "defaults");
        var codec = current.Codec;
        codec.DefaultsTable = lua_type(L, 2) == TTABLE ? 2 : 0;
        try
        {
            codec.PushDefaults(L, msg);
        }
        finally
        {
            codec.DefaultsTable = 0;
        }
        return 1;
    }

    /// <summary>
    /// Options belong to the current state, so setting one leaves other states unaffected. Set
    /// returns false for a name it does not accept, which becomes a Lua error here.
    /// </summary>
    private int Option(LuaEnv env, IntPtr L)
    {
        var name = Arg(L, 1, "option");
        if (!current.Options.Set(name)) throw new ArgumentException($"invalid option '{name}'");
        return 0;
    }

    // ---- formats: pack/unpack of raw values ----------------------------------------------------------------

    private static readonly Dictionary<string, char> s_fmtOfType = new(StringComparer.Ordinal)
    {
        ["int32"] = 'i', ["uint32"] = 'u', ["sint32"] = 'j', ["int64"] = 'I', ["uint64"] = 'U', ["sint64"] = 'J',
        ["fixed32"] = 'x', ["sfixed32"] = 'y', ["fixed64"] = 'X', ["sfixed64"] = 'Y', ["float"] = 'f', ["double"] = 'F',
        ["bool"] = 'b', ["string"] = 's', ["bytes"] = 's', ["message"] = 's', ["enum"] = 'v', ["group"] = 's',
    };

    /// <summary>
    /// Works in both directions, told apart by length: "sint32" gives "j", and "j" gives "sint32".
    /// Unknown input returns nothing.
    /// </summary>
    private static int TypeFmt(LuaEnv env, IntPtr L)
    {
        var name = Arg(L, 1, "typefmt");
        if (name.Length == 1)
        {
            // Four type names share 's', so three are filtered out and the reverse lookup gives
            // "string". If nothing matches, the default pair has a null Key, which the next line
            // tests.
            var type = s_fmtOfType.FirstOrDefault(p => p.Value == name[0] && p.Key != "bytes" && p.Key != "message" && p.Key != "group").Key;
            if (type == null) return 0;
            PushString(L, type);
            return 1;
        }
        if (!s_fmtOfType.TryGetValue(name, out var c)) return 0;
        PushString(L, c.ToString());
        return 1;
    }

    private static string FormatName(char c) => c switch
    {
        'i' => "int32", 'u' => "uint32", 'j' => "sint32", 'I' => "int64", 'U' => "uint64", 'J' => "sint64",
        'x' => "fixed32", 'y' => "sfixed32", 'X' => "fixed64", 'Y' => "sfixed64", 'f' => "float", 'F' => "double",
        'v' => "varint", 'd' => "fixed32", 'q' => "fixed64", 's' => "string", 'c' => "bytes", 'b' => "bool", _ => c.ToString(),
    };

    /// <summary>wpack(content, fmt, ...): content with the values appended in the given formats.</summary>
    private int WirePack(LuaEnv env, IntPtr L)
    {
        // The writer starts with the existing content, so positions given to '#' count from the
        // beginning of the buffer and not from the newly packed values.
        var w = new PbWriter(64);
        w.Raw(PbCodec.StringSpan(L, 1));
        var fmt = Arg(L, 2, "pack");
        var arg = 3;
        // Start positions of the open parentheses. Popping closes the innermost first, the order
        // EndLength needs.
        var marks = new Stack<int>();
        foreach (var c in fmt)
        {
            // These characters take no packed value, so they continue before the argument counter
            // below advances; '#' fetches its position argument itself.
            switch (c)
            {
                case '(': marks.Push(w.BeginLength()); continue;
                case ')':
                    if (marks.Count == 0) throw new ArgumentException("unexpected ')' in format");
                    w.EndLength(marks.Pop());
                    continue;
                case '#':
                    // Turns everything from a 1-based position onward into a length-delimited
                    // value. Content 61 62 with format "v#" and arguments 5, 3 first becomes 61 62
                    // 05 and then 61 62 01 05. Position Length + 1 is allowed and inserts an empty
                    // value, a single 00.
                    var at = (int)PbCodec.Integer(L, arg++, "#", "int32");
                    if (at < 1 || at > w.Length + 1) throw new ArgumentException("encode bytes fail");
                    w.EndLength(at - 1);
                    continue;
                case ' ': continue;
            }
            var i = arg++;
            switch (c)
            {
                case 'v': w.Varint((ulong)PbCodec.Integer(L, i, "v", "varint")); break;
                case 'd': w.Fixed32((uint)PbCodec.Integer(L, i, "d", "fixed32")); break;
                case 'q': w.Fixed64((ulong)PbCodec.Integer(L, i, "q", "fixed64")); break;
                case 's': w.LengthDelimited(Str(L, i)); break;
                case 'c': w.Raw(Str(L, i)); break;
                // Follows Lua truth, where only nil and false are false, so the number 0 is
                // written as 1.
                case 'b': w.Varint(lua_toboolean(L, i) != 0 ? 1UL : 0UL); break;
                // Writes the bit pattern of the float, not its numeric value; 1.0 goes out as the
                // integer 0x3F800000 in little-endian order.
                case 'f': w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)PbCodec.Number(L, i, "f", "float"))); break;
                case 'F': w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(PbCodec.Number(L, i, "F", "double"))); break;
                // The int is widened through long so that its sign is extended: -1 takes ten
                // bytes, as protobuf encodes a negative int32. Format 'u' goes through uint
                // instead and writes the same bits in five.
                case 'i': w.Varint((ulong)(long)(int)PbCodec.Integer(L, i, "i", "int32")); break;
                // Zigzag comes before the varint, so -1 is the single byte 01 here.
                case 'j': w.Varint(PbWriter.ZigZag32((int)PbCodec.Integer(L, i, "j", "sint32"))); break;
                case 'u': w.Varint((uint)PbCodec.Integer(L, i, "u", "uint32")); break;
                case 'x': w.Fixed32((uint)PbCodec.Integer(L, i, "x", "fixed32")); break;
                case 'y': w.Fixed32((uint)(int)PbCodec.Integer(L, i, "y", "sfixed32")); break;
                case 'I': w.Varint((ulong)PbCodec.Integer(L, i, "I", "int64")); break;
                case 'J': w.Varint(PbWriter.ZigZag(PbCodec.Integer(L, i, "J", "sint64"))); break;
                case 'U': w.Varint((ulong)PbCodec.Integer(L, i, "U", "uint64")); break;
                case 'X': w.Fixed64((ulong)PbCodec.Integer(L, i, "X", "fixed64")); break;
                case 'Y': w.Fixed64((ulong)PbCodec.Integer(L, i, "Y", "sfixed64")); break;
                default: throw new ArgumentException($"invalid formater: '{c}'");
            }
        }
        // Reached after the whole format has been read; the error comes before anything is pushed,
        // so the glue's buffer keeps its old content.
        if (marks.Count > 0) throw new ArgumentException("unmatch '(' in format");
        PushBytes(L, w.Written);
        return 1;
    }

    /// <summary>
    /// Numbers are accepted beside strings, as Lua itself does for string arguments; other types,
    /// nil included, are an error.
    /// </summary>
    private static ReadOnlySpan<byte> Str(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TSTRING && lua_type(L, idx) != TNUMBER)
            throw new ArgumentException($"string expected, got {PbCodec.TypeName(lua_type(L, idx))}");
        return PbCodec.StringSpan(L, idx);
    }

    /// <summary>
    /// wunpack(data, pos, last, fmt, ...): reads values from data[pos..last] (1-based, inclusive); returns the next
    /// position, then the values. A value past the end gives nil for it and stops.
    /// </summary>
    private int WireUnpack(LuaEnv env, IntPtr L)
    {
        var data = PbCodec.StringSpan(L, 1);
        var pos = (int)ToInteger(L, 2);
        var last = Math.Min((int)ToInteger(L, 3), data.Length);
        var fmt = Arg(L, 4, "unpack");
        var arg = 5;
        // Converts the 1-based position to a 0-based one and clamps it, so a position past the end
        // means "nothing left" and not an error.
        var start = Math.Clamp(pos - 1, 0, data.Length);
        // The view starts at the beginning of the data, not at pos, so that reader offsets, '@'
        // and the returned position refer to the whole string. With pos 4 and last 6 it covers six
        // bytes and reading starts at index 3. Taking the larger bound keeps the slice valid when
        // last lies before pos; the range is then empty.
        var view = data[..Math.Max(last, start)];
        var r = new PbReader(view) { Pos = start };
        // The position must be the first result but is known only after the values are read, so
        // its slot is reserved here.
        lua_pushnil(L); // the next position, filled at the end
        var first = lua_gettop(L);
        var codec = current.Codec;
        foreach (var c in fmt)
        {
            if (c == '@')
            {
                lua_pushinteger(L, r.Pos + 1);
                continue;
            }
            if (c == '*' || c == '+')
            {
                var n = (int)PbCodec.Integer(L, arg++, c.ToString(), "int32");
                // '*' jumps to a 1-based position and '+' moves relative to the current one,
                // backwards if negative. Clamping to the view keeps the cursor in range, so an
                // excessive jump ends at the edge.
                r.Pos = Math.Clamp(c == '*' ? n - 1 : r.Pos + n, 0, view.Length);
                continue;
            }
            if (c == ' ') continue;
            // Format 'c' is exempt because it may ask for zero bytes, which is valid at the end; a
            // larger count raises an error in Take. For other formats one nil is pushed and the
            // rest of the format is dropped.
            if (r.AtEnd && c != 'c')
            {
                lua_pushnil(L);
                break;
            }
            var at = r.Offset;
            switch (c)
            {
                case 'v': lua_pushinteger(L, (long)r.Varint()); break;
                case 'd': lua_pushinteger(L, r.Fixed32()); break;
                case 'q': codec.PushInt64(L, (long)r.Fixed64()); break;
                case 's':
                    // Bytes reports two kinds of failure at different offsets; scripts get a
                    // single message that points at the start of the value.
                    try { PushBytes(L, r.Bytes()); }
                    catch (PbDecodeException) { throw new PbDecodeException($"invalid bytes value at offset {at}"); }
                    break;
                case 'c': PushBytes(L, r.Take((int)PbCodec.Integer(L, arg++, "c", "int32"))); break;
                case 'b': lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
                case 'f': lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.Fixed32())); break;
                case 'F': lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
                // The cast keeps the low 32 bits, which undoes the sign extension of the ten-byte
                // form: a varint of all ones becomes -1. Format 'u' keeps the same bits as
                // 4294967295.
                case 'i': lua_pushinteger(L, (int)r.Varint()); break;
                case 'j': lua_pushinteger(L, PbWriter.UnZigZag32((uint)r.Varint())); break;
                case 'u': lua_pushinteger(L, (uint)r.Varint()); break;
                case 'x': lua_pushinteger(L, r.Fixed32()); break;
                // Same four bytes as 'x', but read as signed: FF FF FF FF gives -1 here and
                // 4294967295 there.
                case 'y': lua_pushinteger(L, (int)r.Fixed32()); break;
                case 'I': codec.PushInt64(L, (long)r.Varint()); break;
                case 'J': codec.PushInt64(L, PbWriter.UnZigZag(r.Varint())); break;
                // Reads the same bits as 'I'; the flag tells PushInt64 to treat them as unsigned.
                case 'U': codec.PushInt64(L, (long)r.Varint(), unsigned: true); break;
                case 'X': codec.PushInt64(L, (long)r.Fixed64(), unsigned: true); break;
                case 'Y': codec.PushInt64(L, (long)r.Fixed64()); break;
                default: throw new ArgumentException($"invalid formater: '{c}'");
            }
        }
        // Puts the 1-based position of the next unread byte into the reserved slot and drops the
        // temporary copy.
        lua_pushinteger(L, r.Pos + 1);
        lua_copy(L, -1, first);
        Pop(L, 1);
        // Counts from the reserved slot, so two values read give 3 results. The glue's unpack
        // functions strip the position before returning to the script.
        return lua_gettop(L) - first + 1;
    }

    /// <summary>pb.pack(type, ...): a message from its fields' values given in field-number order.</summary>
    private int MessagePack(LuaEnv env, IntPtr L)
    {
        var msg = MessageArg(L, 1, "pack");
        // Taken before the table is pushed, so it still marks the last value the script passed.
        var top = lua_gettop(L);
        lua_createtable(L, 0, msg.Fields.Count);
        var t = lua_gettop(L);
        // Values begin at slot 2, after the type name. For fields a = 1 and b = 3, pb.pack(type,
        // 7, "x") sets a to 7 and b to "x", whatever order they were declared in.
        var i = 2;
        foreach (var f in msg.InNumberOrder)
        {
            // Fewer values than fields leave the remaining fields unset, and surplus values are
            // ignored. A nil in between still uses up its field's turn.
            if (i > top) break;
            PushString(L, f.Name);
            lua_pushvalue(L, i++);
            lua_rawset(L, t);
        }
        var w = new PbWriter(64);
        current.Codec.Encode(L, t, msg, w);
        PushBytes(L, w.Written);
        return 1;
    }

    /// <summary>pb.unpack(data, type, hooks, defaults, ...): a message's field values in field-number order.</summary>
    private int MessageUnpack(LuaEnv env, IntPtr L)
    {
        var msg = MessageArg(L, 2, "unpack");
        var codec = current.Codec;
        // Hooks and defaults sit one slot lower than in Decode, because there is no target table
        // among these arguments.
        codec.HookTable = lua_type(L, 3) == TTABLE ? 3 : 0;
        codec.DefaultsTable = lua_type(L, 4) == TTABLE ? 4 : 0;
        try
        {
            codec.Decode(L, msg, PbCodec.StringSpan(L, 1));
        }
        finally
        {
            codec.HookTable = codec.DefaultsTable = 0;
        }
        // Decode has left the message table on top; its index is fixed now because the loop pushes
        // results above it.
        var t = lua_gettop(L);
        var n = 0;
        foreach (var f in msg.InNumberOrder)
        {
            PushString(L, f.Name);
            // A raw read bypasses metatables, so a field that is not stored in the table itself
            // comes back as nil.
            lua_rawget(L, t);
            // Counted even when the value is nil, so the number of results equals the number of
            // fields and each keeps its position.
            n++;
        }
        return n;
    }

    /// <summary>
    /// Works on raw bytes, so the string "AB" gives "41 42".
    /// </summary>
    private static int ToHex(LuaEnv env, IntPtr L)
    {
        PushString(L, PbWriter.Hex(Str(L, 1)));
        return 1;
    }

    private int Conv(LuaEnv env, IntPtr L)
    {
        var name = ToStringValue(L, 1)!;
        if (lua_type(L, 2) is not (TNUMBER or TSTRING)) throw new ArgumentException($"number/string expected, got {PbCodec.TypeName(lua_type(L, 2))}");
        // The floating-point conversions are settled first because some take a fractional number,
        // which the integer parsing below is not meant for. They exchange a value and its bit
        // pattern: encode_float of 1.0 is 1065353216, and decode_float turns that back into 1.0.
        if (name is "encode_float" or "decode_float" or "encode_double" or "decode_double")
        {
            switch (name)
            {
                case "encode_float": lua_pushinteger(L, (uint)BitConverter.SingleToInt32Bits((float)PbCodec.Number(L, 2, "value"))); break;
                case "decode_float": lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)(uint)PbCodec.Integer(L, 2, "value"))); break;
                case "encode_double": lua_pushinteger(L, BitConverter.DoubleToInt64Bits(PbCodec.Number(L, 2, "value"))); break;
                default: lua_pushnumber(L, BitConverter.Int64BitsToDouble(PbCodec.Integer(L, 2, "value"))); break;
            }
            return 1;
        }
        long v;
        // A string goes through ParseInteger, whose null result becomes an error quoting the text;
        // a number is read directly.
        if (lua_type(L, 2) == TSTRING)
            v = PbCodec.ParseInteger(ToStringValue(L, 2)!) ?? throw new ArgumentException($"integer format error: '{ToStringValue(L, 2)}'");
        else v = PbCodec.Integer(L, 2, "value");
        switch (name)
        {
            // Encoding and decoding coincide for these types, since both just keep the low 32
            // bits: 4294967295 becomes -1 as int32, and -1 becomes 4294967295 as uint32.
            case "encode_int32": case "decode_int32": lua_pushinteger(L, (int)v); break;
            case "encode_uint32": case "decode_uint32": lua_pushinteger(L, (uint)v); break;
            // The zigzag result is unsigned and is pushed as a non-negative integer: -1 gives 1
            // and -2 gives 3.
            case "encode_sint32": lua_pushinteger(L, PbWriter.ZigZag32((int)v)); break;
            case "decode_sint32": lua_pushinteger(L, PbWriter.UnZigZag32((uint)v)); break;
            // A 64-bit zigzag result can use the top bit, so it is handed over with the unsigned
            // flag; the decoded value is signed and goes without it.
            case "encode_sint64": current.Codec.PushInt64(L, (long)PbWriter.ZigZag(v), unsigned: true); break;
            case "decode_sint64": current.Codec.PushInt64(L, PbWriter.UnZigZag((ulong)v)); break;
            default: throw new ArgumentException($"unknown conversion '{name}'");
        }
        return 1;
    }

    /// <summary>
    /// Serves pb.unsafe.decode and pb.unsafe.slice by turning a raw pointer and a length into a Lua
    /// string. The caller must supply a pointer to at least that many readable bytes; the checks
    /// cover the argument's type and the length's range.
    /// </summary>
    private static int Memory(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 1) != TLIGHTUSERDATA) throw new ArgumentException($"bad argument #1 to 'decode' (lightuserdata expected, got {PbCodec.TypeName(lua_type(L, 1))})");
        var p = lua_touserdata(L, 1);
        var len = ToInteger(L, 2);
        // A span's length is an int, so larger values are refused before the cast. Zero is allowed
        // and gives an empty string.
        if (len < 0 || len > int.MaxValue) throw new ArgumentException("bad argument #2 to 'decode' (invalid length)");
        PushBytes(L, new ReadOnlySpan<byte>((void*)p, (int)len));
        return 1;
    }

    /// <summary>
    /// Lua owns the memory behind this pointer, so the script must keep the string referenced for
    /// as long as it uses the address. The length read here is not returned; the glue supplies it
    /// with the # operator.
    /// </summary>
    private static int Address(LuaEnv env, IntPtr L)
    {
        UIntPtr len;
        lua_pushlightuserdata(L, lua_tolstring(L, 1, &len));
        return 1;
    }
}
