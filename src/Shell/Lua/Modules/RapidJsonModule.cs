/*
 * Converts between Lua values and JSON text, through C# functions that Register exposes and the
 * Lua chunk in Glue that wraps them for scripts. The chunk calls Setup first, because the other
 * functions need the registry references it stores to mark arrays, objects and null. Encode and
 * Dump read options, then JsonWriter walks the value recursively into a ByteBuffer. Decode and
 * Load pass bytes to JsonReader, which builds tables on the Lua stack without recursion.
 * PointerGet and PointerSet walk such tables, telling arrays from objects by metatable with
 * JsonKind, as the writer does.
 */
using System.Globalization;
using StoryShell.Lua.Binding;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Modules;

/// <summary>
/// The "rapidjson" module with that module's Lua API and behaviour: encode(value [, options]), decode(text),
/// load(file), dump(value, file [, options]), null, object([t]), array([t]), Document, SchemaDocument,
/// SchemaValidator. Text is handled as bytes: strings pass through unchanged, valid UTF-8 or not.
/// <para>
/// Tables: one whose metatable has <c>__jsontype</c> "array"/"object" is that kind; otherwise a table with a
/// length (the raw border) is an array of the elements 1..#t, nils written as null; an empty table is an object
/// unless <c>empty_table_as_array</c>; objects keep only their string keys. Numbers: integers, and floats with an
/// integral value inside the 64-bit range, are written as integers; other floats in the shortest form that reads
/// back exactly, laid out as RapidJSON lays out doubles.
/// </para>
/// Errors are raised without a position prefix, as a C module raises them.
/// </summary>
public sealed unsafe class RapidJsonModule
{
    /// <summary>The nesting at which encode stops (a table that contains itself ends here too).</summary>
    public const int DefaultMaxDepth = 128;

    /// <summary>
    /// Registry references filled by Setup: the metatables that mark objects and arrays, and the
    /// Lua function that stands for JSON null. They are numbers that mean something only in the Lua
    /// state that made them, so an instance must not be shared between environments.
    /// </summary>
    private int objectMetaRef, arrayMetaRef, nullRef;

    /// <summary>
    /// The Lua half of the module. Its raise() throws the second result without a position when the
    /// third is true, and otherwise returns the first two, so a parse error reaches the script as
    /// nil plus a message. Document contents are copied by encoding and decoding them, on the way
    /// in and out, so a script never holds a table that belongs to a document; set with nil
    /// therefore stores null. Document, schema and validator state sits in tables with weak keys,
    /// so it does not keep its proxy alive.
    /// </summary>
    private const string Glue = """
        local M = { _NAME = "rapidjson", _VERSION = "0.7.1" }
        local type, error, setmetatable, getmetatable, rawget = type, error, setmetatable, getmetatable, rawget
        local object_mt, array_mt = { __jsontype = "object" }, { __jsontype = "array" }
        local function null() return null end
        M.null = null
        native.setup(object_mt, array_mt, null)
        local encode, decode, load, dump = native.encode, native.decode, native.load, native.dump

        local function raise(a, b, c)
          if c == true then error(b, 0) end
          return a, b
        end

        local function mark(kind, default_mt, t, fname)
          if t == nil then return setmetatable({}, default_mt) end
          if type(t) ~= "table" then
            error("bad argument #1 to '" .. fname .. "' (table expected, got " .. type(t) .. ")", 0)
          end
          local mt = getmetatable(t)
          if type(mt) == "table" then
            mt.__jsontype = kind
            return t
          end
          return setmetatable(t, default_mt)
        end
        function M.object(t) return mark("object", object_mt, t, "object") end
        function M.array(t) return mark("array", array_mt, t, "array") end

        function M.encode(value, option) return (raise(encode(value, option, "encode"))) end
        function M.decode(...) return raise(decode(...)) end
        function M.load(...) return raise(load(...)) end
        function M.dump(...) return raise(dump(...)) end

        -- Document: a JSON value held apart from the script's tables, read and written by JSON Pointer.
        local docs = setmetatable({}, { __mode = "k" })
        local newproxy = native.newproxy
        local function copy(value, fname)
          local text, err, fail = encode(value, nil, fname)
          if fail then error(err, 0) end
          return (decode(text))
        end
        local function argtype(v) return type(v) end

        local Document = {}
        Document.__index = Document
        Document.__name = "rapidjson.Document"
        local function checkdoc(self, fname)
          local d = docs[self]
          if d == nil then error("bad argument #1 to '" .. fname .. "' (rapidjson.Document expected, got " .. argtype(self) .. ")", 0) end
          return d
        end
        function Document:parse(s)
          local d = checkdoc(self, "parse")
          if type(s) ~= "string" and type(s) ~= "number" then
            error("bad argument #1 to 'parse' (string expected, got " .. argtype(s) .. ")", 0)
          end
          local v, err = raise(decode(s))
          if v == nil then return nil, err end
          d.root = v
          return true
        end
        function Document:parseFile(filename)
          local d = checkdoc(self, "parseFile")
          local v, err = raise(load(filename))
          if v == nil then return nil, err end
          d.root = v
          return true
        end
        function Document:get(pointer, default)
          local d = checkdoc(self, "get")
          local found, v = native.pointer_get(d.root, pointer)
          if not found then return default end
          return copy(v, "get")
        end
        function Document:set(pointer, value)
          local d = checkdoc(self, "set")
          d.root = native.pointer_set(d.root, pointer, copy(value, "set"))
        end
        function Document:stringify(option)
          local d = checkdoc(self, "stringify")
          return (raise(encode(d.root, option, "stringify")))
        end
        function Document:__tostring() return "rapidjson.Document" end

        function M.Document(...)
          local root = null
          local source = ...
          if select("#", ...) > 0 then
            local t = type(source)
            if t == "table" then root = copy(source, "Document")
            elseif t == "string" then
              local v, err = raise(decode(source))
              if v == nil then error("bad argument #1 to 'Document' (" .. err .. ")", 0) end
              root = v
            else
              error("bad argument #1 to 'Document' (table or string expected, got " .. argtype(source) .. ")", 0)
            end
          end
          local doc = newproxy(Document)
          docs[doc] = { root = root }
          return doc
        end

        -- Schemas: the compiled schema lives on the native side; the proxy frees it when collected.
        local SchemaDocument = { __name = "rapidjson.SchemaDocument" }
        SchemaDocument.__index = SchemaDocument
        local schemas = setmetatable({}, { __mode = "k" })
        local function json_text(v, fname)
          if docs[v] then return (raise(encode(docs[v].root, nil, fname))) end
          local t = type(v)
          if t == "table" then return (raise(encode(v, nil, fname))) end
          if t == "string" then
            local ok, err = decode(v)
            if ok == nil then error("bad argument #1 to '" .. fname .. "' (" .. err .. ")", 0) end
            return v
          end
          error("bad argument #1 to '" .. fname .. "' (rapidjson.Document, table or string expected, got " .. argtype(v) .. ")", 0)
        end
        function SchemaDocument:__gc() native.schema_free(schemas[self]) end
        function M.SchemaDocument(source)
          local id = raise(native.schema_compile(json_text(source, "SchemaDocument")))
          local sd = newproxy(SchemaDocument, id)
          schemas[sd] = id
          return sd
        end

        local SchemaValidator = { __name = "rapidjson.SchemaValidator" }
        SchemaValidator.__index = SchemaValidator
        local validators = setmetatable({}, { __mode = "k" })
        function M.SchemaValidator(sd)
          if schemas[sd] == nil then
            error("bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got " .. argtype(sd) .. ")", 0)
          end
          local v = newproxy(SchemaValidator)
          validators[v] = sd
          return v
        end
        function SchemaValidator:validate(d)
          local sd = validators[self]
          if sd == nil then error("bad argument #1 to 'validate' (rapidjson.SchemaValidator expected, got " .. argtype(self) .. ")", 0) end
          return raise(native.schema_validate(schemas[sd], json_text(d, "validate")))
        end
        return M
        """;

    /// <summary>
    /// Builds one module and one schema store per call; the delegates in the dictionary are bound
    /// to these two objects, so they share state with each other but not with another environment.
    /// The dictionary keys are the names Glue looks up on its native table, and the two must be
    /// changed together.
    /// </summary>
    public static void Register(LuaEnv env)
    {
        var module = new RapidJsonModule();
        var schemas = new JsonSchemas();
        NativeModule.Register(env, "rapidjson", new Dictionary<string, LuaHostFunction>
        {
            ["setup"] = module.Setup,
            ["encode"] = module.Encode,
            ["decode"] = module.Decode,
            ["load"] = module.Load,
            ["dump"] = module.Dump,
            ["newproxy"] = NewProxy,
            ["pointer_get"] = module.PointerGet,
            ["pointer_set"] = module.PointerSet,
            ["schema_compile"] = schemas.Compile,
            ["schema_validate"] = schemas.Validate,
            ["schema_free"] = schemas.Free,
        }, Glue);
    }

    /// <summary>
    /// Takes the object metatable, the array metatable and the null function as arguments 1 to 3.
    /// </summary>
    private int Setup(LuaEnv env, IntPtr L)
    {
        // luaL_ref pops the value it stores, so a copy is pushed and the arguments keep their
        // positions for the next steps. The registry entry also keeps the value from being
        // collected.
        lua_pushvalue(L, 1);
        objectMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, 2);
        arrayMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, 3);
        nullRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return 0;
    }

    /// <summary>An empty userdata with the given metatable (and an optional native handle freed by __gc).</summary>
    private static int NewProxy(LuaEnv env, IntPtr L)
    {
        // The userdata has no bytes of its own: its identity serves as the key under which the
        // glue keeps the real state. Lua notes a finalizer when the metatable is set, so __gc has
        // to be in the metatable before this call, as it is for SchemaDocument.
        lua_newuserdatauv(L, UIntPtr.Zero, 0);
        lua_pushvalue(L, 1);
        lua_setmetatable(L, -2);
        return 1;
    }

    /// <summary>An error the glue raises as it is (no position prefix): nil, message, true.</summary>
    internal static int Raise(IntPtr L, string message)
    {
        // The order is fixed by the glue's raise(), which tests the third result and throws the
        // second. Callers return this method's result directly, since it is the count of values
        // just pushed.
        lua_pushnil(L);
        PushString(L, message);
        lua_pushboolean(L, 1);
        return 3;
    }

    /// <summary>
    /// Tells an argument that was left out ("no value") from one passed as nil, as Lua's own
    /// argument errors do.
    /// </summary>
    private static string ArgTypeName(IntPtr L, int idx) => lua_type(L, idx) == TNONE ? "no value" : LuaEnv.TypeName(lua_type(L, idx));

    internal static string BadArgument(int arg, string function, string message) => $"bad argument #{arg} to '{function}' ({message})";

    // ---- options -----------------------------------------------------------------------------------------

    private struct Options
    {
        /// <summary>
        /// Pretty adds line breaks and indentation, SortKeys orders object members by their bytes,
        /// and EmptyAsArray affects only an empty table without a __jsontype mark.
        /// </summary>
        public bool Pretty, SortKeys, EmptyAsArray;
        /// <summary>
        /// The number of tables that may be nested: 1 allows a flat table, while 0 or less rejects
        /// any table but still lets scalars through.
        /// </summary>
        public long MaxDepth;
    }

    /// <summary>Reads the options table at idx; null with the error text when it is neither a table nor nil.</summary>
    private static string? ReadOptions(IntPtr L, int idx, int arg, string function, out Options o)
    {
        // The default is set first, so absent options and an absent max_depth both end with a
        // usable limit.
        o = new Options { MaxDepth = DefaultMaxDepth };
        var t = lua_type(L, idx);
        if (t is TNIL or TNONE) return null;
        if (t != TTABLE) return BadArgument(arg, function, "table expected, got " + ArgTypeName(L, idx));
        o.Pretty = Flag(L, idx, "pretty");
        o.SortKeys = Flag(L, idx, "sort_keys");
        o.EmptyAsArray = Flag(L, idx, "empty_table_as_array");
        // Raw access ignores metamethods, so reading options runs no script code. The idx must be
        // a positive position, because the key pushed here would shift a relative one.
        PushString(L, "max_depth");
        lua_rawget(L, idx);
        var mt = lua_type(L, -1);
        string? error = null;
        if (mt == TNUMBER)
        {
            int isInt;
            // isInt is also set for a float with an integral value, so 5.0 is accepted and 5.5 is
            // refused. A string such as "5" does not get this far, since its type is not number.
            var depth = lua_tointegerx(L, -1, &isInt);
            if (isInt == 0) error = BadArgument(arg, function, "option 'max_depth' must be an integer");
            else o.MaxDepth = depth;
        }
        else if (mt != TNIL) error = BadArgument(arg, function, "option 'max_depth' must be an integer, got " + LuaEnv.TypeName(mt));
        // Reached on the error path too, so the stack is level again before the caller pushes its
        // own results.
        Pop(L, 1);
        return error;
    }

    /// <summary>
    /// Follows Lua truth: nil and false are off, and anything else, including 0 and the empty
    /// string, is on.
    /// </summary>
    private static bool Flag(IntPtr L, int options, string name)
    {
        PushString(L, name);
        lua_rawget(L, options);
        var v = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return v;
    }

    // ---- encode ------------------------------------------------------------------------------------------

    private int Encode(LuaEnv env, IntPtr L)
    {
        // The glue names the script-facing function in argument 3, so that an options error from
        // stringify, for example, mentions stringify and not encode.
        var function = ToStringValue(L, 3) ?? "encode";
        if (ReadOptions(L, 2, 2, function, out var options) is { } bad) return Raise(L, bad);
        // Drops the options and the name once they are read, leaving the value at index 1, where
        // the writer starts with no table open yet.
        lua_settop(L, 1);
        var writer = new JsonWriter(this, L, options);
        try
        {
            writer.Value(1, 0);
        }
        catch (JsonEncodeException e)
        {
            // The exception can leave half-finished table walks on the stack; this cuts them off.
            // It passes through C# frames only, because the writer uses raw access and never calls
            // back into Lua.
            lua_settop(L, 1);
            return Raise(L, e.Message);
        }
        writer.Buffer.PushTo(L);
        return 1;
    }

    /// <summary>
    /// Bad arguments are raised, but an encoding or file failure comes back to the script as false
    /// plus a message. This differs from Encode, which raises its encoding failures.
    /// </summary>
    private int Dump(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 2) is not (TSTRING or TNUMBER)) return Raise(L, BadArgument(2, "dump", "string expected, got " + ArgTypeName(L, 2)));
        if (ReadOptions(L, 3, 3, "dump", out var options) is { } bad) return Raise(L, bad);
        // The path has to be taken before the next line removes argument 2 from the stack.
        var path = ToStringValue(L, 2)!;
        lua_settop(L, 1);
        var writer = new JsonWriter(this, L, options);
        try
        {
            // The whole text is built in memory before the file is opened. FileMode.Create
            // truncates, so encoding while writing would destroy an existing file when a value
            // turns out not to be encodable.
            writer.Value(1, 0);
        }
        catch (JsonEncodeException e)
        {
            lua_pushboolean(L, 0);
            PushString(L, e.Message);
            return 2;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            file.Write(writer.Buffer.Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushboolean(L, 0);
            PushString(L, "error while open file: " + path + " (" + e.Message + ")");
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>
    /// Carries a failure out of the recursive writer in one step; Encode and Dump catch it and turn
    /// it into their own kind of result.
    /// </summary>
    private sealed class JsonEncodeException(string message) : Exception(message);

    /// <summary>A growable byte buffer; encode writes straight into it.</summary>
    private sealed class ByteBuffer
    {
        /// <summary>
        /// Bytes from Length on are spare room with no meaning. The array is replaced when it
        /// grows, so a span taken earlier must not be used after a later write.
        /// </summary>
        private byte[] data = new byte[256];
        public int Length;

        public ReadOnlySpan<byte> Span => data.AsSpan(0, Length);

        /// <summary>
        /// Returns room for n bytes but does not advance Length: the caller adds the number it
        /// really wrote. With 250 of 256 bytes used, Reserve(20) needs 270 and grows to 512, the
        /// larger of double and need.
        /// </summary>
        public Span<byte> Reserve(int n)
        {
            if (Length + n > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, Length + n));
            return data.AsSpan(Length, n);
        }

        public void Add(byte b)
        {
            if (Length == data.Length) Array.Resize(ref data, data.Length * 2);
            data[Length++] = b;
        }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(Reserve(bytes.Length));
            Length += bytes.Length;
        }

        /// <summary>
        /// Keeps only the low byte of each char, so the text must be ASCII. Script strings go
        /// through the span overload instead.
        /// </summary>
        public void AddAscii(string s)
        {
            var span = Reserve(s.Length);
            for (var i = 0; i < s.Length; i++) span[i] = (byte)s[i];
            Length += s.Length;
        }

        public void PushTo(IntPtr L) => PushBytes(L, Span);
    }

    /// <summary>
    /// Writes one Lua value as JSON. Each method leaves the Lua stack as it found it when it
    /// returns normally; after an exception the caller restores it.
    /// </summary>
    private ref struct JsonWriter
    {
        private readonly RapidJsonModule module;
        private readonly IntPtr L;
        private readonly Options options;
        /// <summary>
        /// A reference type, so the bytes remain reachable through the writer after Value returns,
        /// which is how Encode and Dump collect the result.
        /// </summary>
        public readonly ByteBuffer Buffer = new();

        public JsonWriter(RapidJsonModule module, IntPtr L, Options options)
        {
            this.module = module;
            this.L = L;
            this.options = options;
        }

        /// <summary>
        /// Writes the value at idx, which may be relative to the top; depth counts the tables
        /// already open around it, 0 for the root.
        /// </summary>
        public void Value(int idx, int depth)
        {
            switch (lua_type(L, idx))
            {
                case TNIL: Buffer.AddAscii("null"); return;
                case TBOOLEAN: Buffer.AddAscii(lua_toboolean(L, idx) != 0 ? "true" : "false"); return;
                case TNUMBER:
                    if (IsInteger(L, idx)) WriteInteger(lua_tointegerx(L, idx, null));
                    else WriteDouble(ToNumber(L, idx));
                    return;
                case TSTRING:
                    UIntPtr len;
                    // The bytes belong to Lua and stay valid while the string is on the stack,
                    // which covers the copy into the buffer. Numbers were handled above, so
                    // lua_tolstring does not convert the slot in place here.
                    var p = lua_tolstring(L, idx, &len);
                    WriteString(new ReadOnlySpan<byte>((void*)p, (int)len));
                    return;
                case TTABLE:
                    // With the default of 128, the 128th nested table is written and the 129th
                    // throws. This is also what ends the walk of a table that contains itself.
                    if (depth + 1 > options.MaxDepth) throw new JsonEncodeException("nested too depth");
                    // The index is made absolute because Table pushes keys and values, which would
                    // make -1 point at something else.
                    Table(lua_absindex(L, idx), depth + 1);
                    return;
                case TFUNCTION:
                    // A function is encodable only when it is the module's null; others leave the
                    // switch and are refused like userdata and threads.
                    if (IsNull(idx)) { Buffer.AddAscii("null"); return; }
                    break;
            }
            throw new JsonEncodeException("value type : " + LuaEnv.TypeName(lua_type(L, idx)) + " cannot be encoded");
        }

        /// <summary>
        /// Compares by identity with the registered function. The index is made absolute first,
        /// since the push below moves the top.
        /// </summary>
        private bool IsNull(int idx)
        {
            idx = lua_absindex(L, idx);
            lua_rawgeti(L, LUA_REGISTRYINDEX, module.nullRef);
            var same = lua_rawequal(L, idx, -1) != 0;
            Pop(L, 1);
            return same;
        }

        private void WriteInteger(long v)
        {
            // Twenty bytes hold the longest case, -9223372036854775808, so the formatting cannot
            // run out of room.
            var span = Buffer.Reserve(20);
            v.TryFormat(span, out var n, default, CultureInfo.InvariantCulture);
            Buffer.Length += n;
        }

        private void WriteDouble(double d)
        {
            // Integral values that fit are integers ("5", not "5.0"); -0.0 becomes 0.
            if (d == Math.Floor(d) && d >= -9223372036854775808.0 && d < 9223372036854775808.0)
            {
                // The upper bound in the test is exclusive because 2^63 does not fit in a long,
                // while -2^63 does. So 1e18 is written as an integer, and 1e19 goes on to
                // FormatDouble and becomes 10000000000000000000.0.
                WriteInteger((long)d);
                return;
            }
            // NaN fails the equality above and the infinities fail the range test, so all three
            // arrive here and are refused, as JSON has no form for them.
            if (!double.IsFinite(d)) throw new JsonEncodeException("error while encode double value.");
            Buffer.AddAscii(FormatDouble(d));
        }

        private void WriteString(ReadOnlySpan<byte> s)
        {
            Buffer.Add((byte)'"');
            // The first byte not yet written. Runs that need no escape are copied in one go when
            // an escape or the end is met, so bytes of 0x80 and above pass through untouched.
            var start = 0;
            for (var i = 0; i < s.Length; i++)
            {
                var c = s[i];
                if (c >= 0x20 && c != '"' && c != '\\') continue;
                Buffer.Add(s[start..i]);
                start = i + 1;
                switch (c)
                {
                    case (byte)'"': Buffer.AddAscii("\\\""); break;
                    case (byte)'\\': Buffer.AddAscii("\\\\"); break;
                    case (byte)'\b': Buffer.AddAscii("\\b"); break;
                    case (byte)'\f': Buffer.AddAscii("\\f"); break;
                    case (byte)'\n': Buffer.AddAscii("\\n"); break;
                    case (byte)'\r': Buffer.AddAscii("\\r"); break;
                    case (byte)'\t': Buffer.AddAscii("\\t"); break;
                    default: Buffer.AddAscii("\\u00" + "0123456789ABCDEF"[c >> 4] + "0123456789ABCDEF"[c & 15]); break;
                }
            }
            Buffer.Add(s[start..]);
            Buffer.Add((byte)'"');
        }

        /// <summary>
        /// Starts a new line indented by four spaces per level. Reserve does not move Length, so it
        /// is advanced by hand after the fill.
        /// </summary>
        private void NewLine(int depth)
        {
            Buffer.Add((byte)'\n');
            var span = Buffer.Reserve(depth * 4);
            span.Fill((byte)' ');
            Buffer.Length += depth * 4;
        }

        /// <summary>
        /// Writes the table at absolute index t; depth is this table's own level, 1 for the root,
        /// and so also the indentation of its members. The closing bracket goes one level further
        /// out.
        /// </summary>
        private void Table(int t, int depth)
        {
            // A max_depth far above the default must still end in an error, not in a stack overflow.
            if (lua_checkstack(L, 4) == 0 || !System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack())
                throw new JsonEncodeException("nested too depth");
            // The raw length ignores __len and is the border Lua finds, which for a table with
            // holes may be any of several. It matters for arrays and unmarked tables; a table
            // marked as object is written by its keys.
            var length = (long)lua_rawlen(L, t);
            // A mark in the metatable wins over the contents. Without one, {1, 2, x = 3} is an
            // array and loses x, while {x = 3} has length 0 and is an object even with
            // EmptyAsArray, because IsEmpty finds a key.
            var kind = JsonKind(L, t);
            var isArray = kind switch
            {
                "array" => true,
                "object" => false,
                _ => length > 0 || (options.EmptyAsArray && IsEmpty(t)),
            };
            if (isArray)
            {
                Buffer.Add((byte)'[');
                for (var i = 1L; i <= length; i++)
                {
                    if (i > 1) Buffer.Add((byte)',');
                    if (options.Pretty) NewLine(depth);
                    // A hole yields nil, which Value writes as null, so later elements keep their
                    // positions.
                    lua_rawgeti(L, t, i);
                    Value(-1, depth);
                    Pop(L, 1);
                }
                // Skipped for an empty array, so it stays [] on one line even when pretty; the
                // object branch does the same with its count.
                if (options.Pretty && length > 0) NewLine(depth - 1);
                Buffer.Add((byte)']');
                return;
            }

            Buffer.Add((byte)'{');
            var count = 0;
            if (options.SortKeys)
            {
                // Keys are anchored in a Lua table while sorted, so their bytes stay valid.
                var keys = new List<(IntPtr p, int n)>();
                // Keeps a second reference to each key while only raw pointers are held in the
                // list. It stays on the stack below each value until the members are written.
                lua_createtable(L, 0, 0);
                var anchor = lua_gettop(L);
                lua_pushnil(L);
                while (lua_next(L, t) != 0)
                {
                    // Drops the value and leaves the key on top, which is what the next lua_next
                    // needs to go on; the continue below relies on that too.
                    Pop(L, 1);
                    if (lua_type(L, -1) != TSTRING) continue;
                    UIntPtr len;
                    var p = lua_tolstring(L, -1, &len);
                    keys.Add((p, (int)len));
                    // lua_rawseti pops what it stores, so a copy of the key goes into the anchor
                    // and the original stays for the iteration.
                    lua_pushvalue(L, -1);
                    lua_rawseti(L, anchor, keys.Count);
                }
                // Compares unsigned bytes with a shorter prefix first, so the order does not
                // depend on culture: "Z" comes before "a", and "a" before "ab". Keys of one table
                // are distinct, so an unstable sort gives the same result each time.
                keys.Sort((a, b) => new ReadOnlySpan<byte>((void*)a.p, a.n).SequenceCompareTo(new ReadOnlySpan<byte>((void*)b.p, b.n)));
                foreach (var (p, n) in keys)
                {
                    Member(t, new ReadOnlySpan<byte>((void*)p, n), depth, count++);
                    // The key is pushed again from its bytes; Lua compares strings by content, so
                    // the raw lookup finds the same member.
                    lua_pushlstring(L, (byte*)p, (UIntPtr)n);
                    lua_rawget(L, t);
                    Value(-1, depth);
                    Pop(L, 1);
                }
                // Only the anchor is left here: lua_next took the last key off when it ended.
                Pop(L, 1);
            }
            else
            {
                lua_pushnil(L);
                while (lua_next(L, t) != 0)
                {
                    // The type is checked before lua_tolstring because that call turns a number
                    // into a string in place, and a changed key would confuse lua_next.
                    if (lua_type(L, -2) == TSTRING)
                    {
                        UIntPtr len;
                        var p = lua_tolstring(L, -2, &len);
                        Member(t, new ReadOnlySpan<byte>((void*)p, (int)len), depth, count++);
                        Value(-1, depth);
                    }
                    // Removes the value, for skipped keys as well, and leaves the key for the next
                    // round.
                    Pop(L, 1);
                }
            }
            if (options.Pretty && count > 0) NewLine(depth - 1);
            Buffer.Add((byte)'}');
        }

        /// <summary>
        /// Writes everything before a member's value. The index counts members already written and
        /// not keys visited, so skipped keys cause no stray comma.
        /// </summary>
        private void Member(int t, ReadOnlySpan<byte> key, int depth, int index)
        {
            if (index > 0) Buffer.Add((byte)',');
            if (options.Pretty) NewLine(depth);
            WriteString(key);
            Buffer.Add((byte)':');
            if (options.Pretty) Buffer.Add((byte)' ');
        }

        private bool IsEmpty(int t)
        {
            // When lua_next finds nothing it has already popped the nil, so nothing is left to
            // remove; otherwise a key and a value are.
            lua_pushnil(L);
            if (lua_next(L, t) == 0) return true;
            Pop(L, 2);
            return false;
        }
    }

    /// <summary>
    /// The shortest round-trip digits of d laid out as RapidJSON writes doubles: plain up to 21 integer digits
    /// (an integral value gets ".0"), "0.000ddd" down to six leading zeros, otherwise "d.ddde-7"/"de21".
    /// </summary>
    internal static string FormatDouble(double d)
    {
        // Gives the shortest text that parses back to d, but in .NET's layout, such as 1E+22 or
        // 1.5E-07. The steps below split it into sign, digits and exponent and lay it out again. d
        // must be finite; WriteDouble refuses other values beforehand.
        var shortest = d.ToString("R", CultureInfo.InvariantCulture);
        var negative = shortest.StartsWith('-');
        var body = negative ? shortest[1..] : shortest;
        var exponent = 0;
        var e = body.IndexOfAny(['E', 'e']);
        if (e >= 0)
        {
            exponent = int.Parse(body[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            body = body[..e];
        }
        var dot = body.IndexOf('.');
        var intPart = dot < 0 ? body : body[..dot];
        var frac = dot < 0 ? "" : body[(dot + 1)..];
        var digits = (intPart + frac).TrimStart('0');
        // value = 0.digits × 10^kk, digits without leading zeros
        var kk = intPart.Length + exponent - ((intPart + frac).Length - (intPart + frac).TrimStart('0').Length);
        // Trailing zeros go after kk is computed and do not affect it, since they lie at the end
        // of 0.digits. For 1.5E-07 the digits are 15 and kk is 1 - 7 = -6; for 0.00015 they are 15
        // with kk = 1 - 4 = -3.
        digits = digits.TrimEnd('0');
        // No digit is left for zero of either sign, and the layouts below need at least one.
        // WriteDouble writes zeros as integers, so this serves other callers.
        if (digits.Length == 0) return "0.0";
        var length = digits.Length;
        // The count of zeros between the last digit and the decimal point; a negative k means that
        // some digits lie after the point.
        var k = kk - length;
        var sb = new System.Text.StringBuilder(32);
        if (negative) sb.Append('-');
        if (k >= 0 && kk <= 21)
        {
            // An integral value: 1e20 has digits 1, kk 21 and k 20, so 20 zeros follow, then ".0".
            sb.Append(digits).Append('0', k).Append(".0");
        }
        else if (kk > 0 && kk <= 21)
        {
            // The point falls inside the digits: 1234.5 has digits 12345 and kk 4, so four stand
            // before it.
            sb.Append(digits, 0, kk).Append('.').Append(digits, kk, length - kk);
        }
        else if (kk > -6 && kk <= 0)
        {
            // A small fraction: 0.00015 has kk -3, so three zeros are placed between "0." and 15.
            sb.Append("0.").Append('0', -kk).Append(digits);
        }
        else
        {
            // One digit before the point and an exponent without plus sign or padding: 1.5E-07
            // becomes 1.5e-7, and 1E+22 becomes 1e22.
            sb.Append(digits[0]);
            if (length > 1) sb.Append('.').Append(digits, 1, length - 1);
            sb.Append('e').Append((kk - 1).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns "array", "object", or null when there is no metatable or its __jsontype is anything
    /// else. The field is read raw, so a value inherited through __index does not count.
    /// </summary>
    private static string? JsonKind(IntPtr L, int t)
    {
        if (lua_getmetatable(L, t) == 0) return null;
        PushString(L, "__jsontype");
        lua_rawget(L, -2);
        string? kind = null;
        if (lua_type(L, -1) == TSTRING)
        {
            UIntPtr len;
            var p = (byte*)lua_tolstring(L, -1, &len);
            var s = new ReadOnlySpan<byte>(p, (int)len);
            kind = s.SequenceEqual("array"u8) ? "array" : s.SequenceEqual("object"u8) ? "object" : null;
        }
        // Removes the metatable and the field together.
        Pop(L, 2);
        return kind;
    }

    // ---- decode ------------------------------------------------------------------------------------------

    private int Decode(LuaEnv env, IntPtr L)
    {
        // A number is accepted the way Lua's string functions accept one: decode(5) parses the
        // text "5".
        if (lua_type(L, 1) is not (TSTRING or TNUMBER)) return Raise(L, BadArgument(1, "decode", "string expected, got " + ArgTypeName(L, 1)));
        UIntPtr len;
        // The reader works directly on Lua's memory, without a copy. The string stays at index 1
        // for the whole parse, which keeps the pointer valid.
        var p = (byte*)lua_tolstring(L, 1, &len);
        return DecodeBytes(L, new ReadOnlySpan<byte>(p, (int)len));
    }

    private int Load(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 1) is not (TSTRING or TNUMBER)) return Raise(L, BadArgument(1, "load", "string expected, got " + ArgTypeName(L, 1)));
        var path = ToStringValue(L, 1)!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A file that cannot be read is raised as an error, whereas Dump reports a file
            // failure as false plus a message.
            return Raise(L, "error while open file: " + path + " (" + e.Message + ")");
        }
        ReadOnlySpan<byte> span = bytes;
        // Done only for files; decode meets such a mark as an invalid value. Error offsets count
        // from after the mark, because the span is cut before parsing.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..]; // a UTF-8 byte order mark is skipped
        return DecodeBytes(L, span);
    }

    /// <summary>Decodes text; pushes the value, or nil and "message (offset)" as RapidJSON reports parse errors.</summary>
    private int DecodeBytes(IntPtr L, ReadOnlySpan<byte> text)
    {
        // Remembered so that containers and names left half-built by a failed parse can be dropped
        // in one step.
        var top = lua_gettop(L);
        var reader = new JsonReader(this, L, text);
        if (reader.Parse(out var error, out var offset)) return 1;
        lua_settop(L, top);
        lua_pushnil(L);
        // The offset is in bytes from 0: "[1 2]" fails at the 2, so the message ends in (3).
        PushString(L, error + " (" + offset.ToString(CultureInfo.InvariantCulture) + ")");
        return 2;
    }

    /// <summary>
    /// Null is a function and not nil, because storing nil would remove a member or leave a hole.
    /// It also lets the glue take a nil first result as a failure.
    /// </summary>
    internal void PushNull(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, nullRef);

    /// <summary>
    /// Parses a document with a loop and explicit lists instead of recursion, so deep nesting does
    /// not use up the C# stack. On success one value has been added to the Lua stack; on failure
    /// leftovers remain for DecodeBytes to clear.
    /// </summary>
    private ref struct JsonReader
    {
        private readonly RapidJsonModule module;
        private readonly IntPtr L;
        private readonly ReadOnlySpan<byte> s;
        /// <summary>
        /// Index of the next unread byte in s; methods that fail leave it wherever they stopped, as
        /// parsing ends there.
        /// </summary>
        private int pos;
        private string? error;
        private int errorAt;

        public JsonReader(RapidJsonModule module, IntPtr L, ReadOnlySpan<byte> s)
        {
            this.module = module;
            this.L = L;
            this.s = s;
        }

        /// <summary>
        /// Records the error and returns false, so a caller can report and leave in one statement.
        /// Each caller returns at once, so the first error is the one kept.
        /// </summary>
        private bool Fail(string message, int at)
        {
            error = message;
            errorAt = at;
            return false;
        }

        private void SkipWhitespace()
        {
            while (pos < s.Length && s[pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') pos++;
        }

        /// <summary>
        /// Gives 0 at the end of the text, which matches no JSON token, so callers need no separate
        /// bounds check. A real zero byte looks the same; String therefore compares pos with the
        /// length itself.
        /// </summary>
        private byte Peek => pos < s.Length ? s[pos] : (byte)0;

        public bool Parse(out string? message, out int offset)
        {
            var ok = ParseDocument();
            message = error;
            offset = errorAt;
            return ok;
        }

        private bool ParseDocument()
        {
            SkipWhitespace();
            // Text that is empty or only whitespace gets its own message, before the general
            // "Invalid value.".
            if (pos >= s.Length) return Fail("The document is empty.", pos);
            // Containers are open on the Lua stack: an array has its table, an object its table (and the key
            // while a member value is read). The kinds of the open containers are kept here.
            var open = new List<bool>(); // true: array
            // Runs parallel to open and holds the number of elements stored in each array; the
            // entries for objects stay 0.
            var counts = new List<long>();
            while (true)
            {
                // A value.
                SkipWhitespace();
                // Leaving this switch with break means that one complete value is on top of the
                // Lua stack, ready to be stored. A continue means that a non-empty container was
                // opened and its first value comes next.
                switch (Peek)
                {
                    case (byte)'{':
                        pos++;
                        // Room for a table, a name and a value at this level. Containers stay on
                        // the Lua stack while open, so this check is what limits the nesting.
                        if (lua_checkstack(L, 4) == 0) return Fail("Terminate parsing due to Handler error.", pos);
                        NewContainer(module.objectMetaRef);
                        SkipWhitespace();
                        if (Peek == '}')
                        {
                            pos++;
                            break;
                        }
                        // Leaves the first name on the stack above the table, where the store step
                        // expects it under the value. An empty object skips this and is treated as
                        // a finished value.
                        if (!MemberName()) return false;
                        open.Add(false);
                        counts.Add(0);
                        continue;
                    case (byte)'[':
                        pos++;
                        if (lua_checkstack(L, 4) == 0) return Fail("Terminate parsing due to Handler error.", pos);
                        NewContainer(module.arrayMetaRef);
                        SkipWhitespace();
                        if (Peek == ']')
                        {
                            pos++;
                            break;
                        }
                        open.Add(true);
                        counts.Add(0);
                        continue;
                    case (byte)'"':
                        pos++;
                        if (!String()) return false;
                        break;
                    case (byte)'t':
                        if (!Literal("true"u8)) return false;
                        lua_pushboolean(L, 1);
                        break;
                    case (byte)'f':
                        if (!Literal("false"u8)) return false;
                        lua_pushboolean(L, 0);
                        break;
                    case (byte)'n':
                        if (!Literal("null"u8)) return false;
                        module.PushNull(L);
                        break;
                    default:
                        // Everything else lands here, including the end of the text and a stray
                        // bracket, and Number refuses what does not start like a number. So "[1,]"
                        // fails at offset 3 with "Invalid value.".
                        if (!Number()) return false;
                        break;
                }

                // After a value: store it in its container, close containers that end here.
                while (true)
                {
                    // With no container open, the value just finished is the root, and only
                    // whitespace may follow it.
                    if (open.Count == 0)
                    {
                        SkipWhitespace();
                        return pos >= s.Length || Fail("The document root must not follow by other values.", pos);
                    }
                    var last = open.Count - 1;
                    if (open[last])
                    {
                        // Raises the count in place and uses it as the 1-based slot: for [7,8] the
                        // values go to 1 and 2. The store pops the value, so the array is on top
                        // again.
                        lua_rawseti(L, -2, ++System.Runtime.InteropServices.CollectionsMarshal.AsSpan(counts)[last]);
                        SkipWhitespace();
                        if (Peek == ',')
                        {
                            pos++;
                            break;
                        }
                        if (Peek != ']') return Fail("Missing a comma or ']' after an array element.", pos);
                    }
                    else
                    {
                        // The stack holds table, name, value, and both of the latter are popped.
                        // When a name occurs twice, the later value replaces the earlier one.
                        lua_rawset(L, -3);
                        SkipWhitespace();
                        if (Peek == ',')
                        {
                            pos++;
                            SkipWhitespace();
                            // A name must follow the comma, so {"a":1,} is refused here.
                            if (!MemberName()) return false;
                            break;
                        }
                        if (Peek != '}') return Fail("Missing a comma or '}' after an object member.", pos);
                    }
                    // Consumes the closing bracket. The closed container is now itself a finished
                    // value on top of the stack, so the loop runs again to store it in its parent:
                    // in [[1]] the inner array becomes element 1 of the outer.
                    pos++;
                    open.RemoveAt(last);
                    counts.RemoveAt(last);
                }
            }
        }

        /// <summary>
        /// The metatable records the kind, so that an empty array is encoded as [] again and the
        /// pointer functions can tell the two apart.
        /// </summary>
        private void NewContainer(int metaRef)
        {
            lua_createtable(L, 0, 0);
            lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
            lua_setmetatable(L, -2);
        }

        /// <summary>At a member name: pushes it, then expects the colon.</summary>
        private bool MemberName()
        {
            // Callers skip whitespace first, so an offset reported here points at the offending
            // byte.
            if (Peek != '"') return Fail("Missing a name for object member.", pos);
            pos++;
            if (!String()) return false;
            SkipWhitespace();
            if (Peek != ':') return Fail("Missing a colon after a name of object member.", pos);
            pos++;
            return true;
        }

        /// <summary>
        /// Matches the whole word from pos and reports a mismatch at its first letter. What follows
        /// the word is left to the caller's separator checks.
        /// </summary>
        private bool Literal(ReadOnlySpan<byte> word)
        {
            if (!s[pos..].StartsWith(word)) return Fail("Invalid value.", pos);
            pos += word.Length;
            return true;
        }

        /// <summary>After the opening quote: pushes the string's bytes (escapes decoded, other bytes as they are).</summary>
        private bool String()
        {
            // First tries to find the closing quote without meeting an escape; then the bytes go
            // to Lua straight from the text. The slower path starts only at the first backslash or
            // control byte.
            var start = pos;
            while (pos < s.Length)
            {
                var c = s[pos];
                if (c == '"')
                {
                    fixed (byte* p = s) lua_pushlstring(L, p + start, (UIntPtr)(pos - start));
                    pos++;
                    return true;
                }
                if (c == '\\' || c < 0x20) break;
                pos++;
            }
            var buffer = new ByteBuffer();
            // Starts with the bytes already scanned, so nothing before the first escape is read
            // twice.
            buffer.Add(s[start..pos]);
            while (true)
            {
                if (pos >= s.Length) return Fail("Missing a closing quotation mark in string.", pos);
                var c = s[pos];
                if (c == '"')
                {
                    pos++;
                    buffer.PushTo(L);
                    return true;
                }
                if (c < 0x20)
                {
                    return c == 0
                        ? Fail("Missing a closing quotation mark in string.", pos)
                        : Fail("Invalid encoding in string.", pos);
                }
                if (c != '\\')
                {
                    buffer.Add(c);
                    pos++;
                    continue;
                }
                // Kept because pos moves on before the character is judged, while an unknown
                // escape is reported at its backslash.
                var escapeAt = pos;
                pos++;
                switch (Peek)
                {
                    case (byte)'"': buffer.Add((byte)'"'); break;
                    case (byte)'\\': buffer.Add((byte)'\\'); break;
                    case (byte)'/': buffer.Add((byte)'/'); break;
                    case (byte)'b': buffer.Add((byte)'\b'); break;
                    case (byte)'f': buffer.Add((byte)'\f'); break;
                    case (byte)'n': buffer.Add((byte)'\n'); break;
                    case (byte)'r': buffer.Add((byte)'\r'); break;
                    case (byte)'t': buffer.Add((byte)'\t'); break;
                    case (byte)'u':
                        pos++;
                        if (!Hex4(out var code)) return false;
                        if (code is >= 0xD800 and <= 0xDBFF)
                        {
                            if (Peek != '\\' || pos + 1 >= s.Length || s[pos + 1] != 'u')
                                return Fail("The surrogate pair in string is invalid.", pos);
                            pos += 2;
                            if (!Hex4(out var low)) return false;
                            if (low is < 0xDC00 or > 0xDFFF) return Fail("The surrogate pair in string is invalid.", pos);
                            code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
                        }
                        AppendUtf8(buffer, code);
                        // Hex4 has already moved past its digits, so the pos++ that ends the
                        // one-letter escapes must be skipped.
                        continue;
                    default:
                        return Fail("Invalid escape character in string.", escapeAt);
                }
                pos++;
            }
        }

        /// <summary>
        /// Reads exactly four hex digits of either case: 00e9 gives 233. It stops on the first byte
        /// that is not a digit, which becomes the error offset, and the end of the text counts as
        /// such a byte.
        /// </summary>
        private bool Hex4(out int code)
        {
            code = 0;
            for (var i = 0; i < 4; i++)
            {
                var c = Peek;
                var v = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : c is >= (byte)'a' and <= (byte)'f' ? c - 'a' + 10 :
                    c is >= (byte)'A' and <= (byte)'F' ? c - 'A' + 10 : -1;
                if (v < 0) return Fail("Incorrect hex digit after \\u escape in string.", pos);
                code = code * 16 + v;
                pos++;
            }
            return true;
        }

        /// <summary>
        /// Writes a code point in one to four bytes, six bits in each byte after the first. 0xE9
        /// becomes C3 A9, and 0x1F600 becomes F0 9F 98 80.
        /// </summary>
        private static void AppendUtf8(ByteBuffer b, int code)
        {
            if (code < 0x80) b.Add((byte)code);
            else if (code < 0x800)
            {
                b.Add((byte)(0xC0 | (code >> 6)));
                b.Add((byte)(0x80 | (code & 0x3F)));
            }
            else if (code < 0x10000)
            {
                b.Add((byte)(0xE0 | (code >> 12)));
                b.Add((byte)(0x80 | ((code >> 6) & 0x3F)));
                b.Add((byte)(0x80 | (code & 0x3F)));
            }
            else
            {
                b.Add((byte)(0xF0 | (code >> 18)));
                b.Add((byte)(0x80 | ((code >> 12) & 0x3F)));
                b.Add((byte)(0x80 | ((code >> 6) & 0x3F)));
                b.Add((byte)(0x80 | (code & 0x3F)));
            }
        }

        private static bool IsDigit(byte c) => c is >= (byte)'0' and <= (byte)'9';

        private bool Number()
        {
            var start = pos;
            if (Peek == '-') pos++;
            // A leading zero ends the integer part, so "01" reads as 0 and the 1 is then refused
            // as text after the root.
            if (Peek == '0') pos++;
            else if (IsDigit(Peek) && Peek != '0')
                while (IsDigit(Peek)) pos++;
            else return Fail("Invalid value.", start);
            // Stays true while there is neither a fraction nor an exponent; 5 then becomes a Lua
            // integer, while 5.0 and 5e0 become floats.
            var integral = true;
            if (Peek == '.')
            {
                integral = false;
                pos++;
                if (!IsDigit(Peek)) return Fail("Miss fraction part in number.", pos);
                while (IsDigit(Peek)) pos++;
            }
            if (Peek is (byte)'e' or (byte)'E')
            {
                integral = false;
                pos++;
                if (Peek is (byte)'+' or (byte)'-') pos++;
                if (!IsDigit(Peek)) return Fail("Miss exponent in number.", pos);
                while (IsDigit(Peek)) pos++;
            }
            var text = s[start..pos];
            if (integral && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            {
                lua_pushinteger(L, l);
                return true;
            }
            // Also takes integers outside the 64-bit range: 9223372036854775808 does not fit in a
            // long and is stored as a float.
            var d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            // The parse returns infinity for a number that is too large instead of throwing, so
            // overflow such as 1e999 is caught here and reported at the number's first byte.
            if (double.IsInfinity(d)) return Fail("Number too big to be stored in double.", start);
            lua_pushnumber(L, d);
            return true;
        }
    }

    // ---- JSON Pointer ------------------------------------------------------------------------------------

    /// <summary>The reference tokens of a JSON Pointer ("" or "/a/0", also the URI fragment form "#/a%20b"); null when malformed.</summary>
    internal static List<string>? PointerTokens(string pointer)
    {
        var tokens = new List<string>();
        if (pointer.StartsWith('#'))
        {
            try
            {
                pointer = Uri.UnescapeDataString(pointer[1..]);
            }
            catch (UriFormatException)
            {
                return null;
            }
        }
        // No tokens means the whole document, for "" and for "#" alike. A lone "/" is different:
        // it gives one empty token, which names the member "".
        if (pointer.Length == 0) return tokens;
        if (pointer[0] != '/') return null;
        foreach (var raw in pointer[1..].Split('/'))
        {
            var sb = new System.Text.StringBuilder(raw.Length);
            for (var i = 0; i < raw.Length; i++)
            {
                if (raw[i] != '~')
                {
                    sb.Append(raw[i]);
                    continue;
                }
                // A tilde must be followed by 0 or 1. Decoding in a single pass matters: "~01"
                // gives "~1", where replacing ~0 first and ~1 afterwards would turn it into "/".
                if (i + 1 >= raw.Length || raw[i + 1] is not ('0' or '1')) return null;
                sb.Append(raw[i + 1] == '0' ? '~' : '/');
                i++;
            }
            tokens.Add(sb.ToString());
        }
        return tokens;
    }

    /// <summary>An array index token: digits without a leading zero.</summary>
    private static bool IsIndex(string token, out long index)
    {
        // The index is meaningful only when the result is true. "0" and "10" pass; "", "01", "-1"
        // and digits too large for a long do not.
        index = -1;
        if (token.Length == 0 || (token.Length > 1 && token[0] == '0') || !token.All(char.IsAsciiDigit)) return false;
        return long.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out index);
    }

    /// <summary>pointer_get(root, pointer) → found, value.</summary>
    private int PointerGet(LuaEnv env, IntPtr L)
    {
        // Index 2 here is the first argument a script passes after the document, hence the 1 in
        // the message.
        if (lua_type(L, 2) != TSTRING) return Raise(L, BadArgument(1, "get", "string expected, got " + ArgTypeName(L, 2)));
        var tokens = PointerTokens(ToStringValue(L, 2)!);
        if (tokens == null) return Raise(L, BadArgument(1, "get", "invalid JSON pointer"));
        // Leaves the root on top. Each step then pushes the value it reaches, so the top is the
        // current position throughout the walk.
        lua_settop(L, 1);
        foreach (var token in tokens)
        {
            if (lua_type(L, -1) != TTABLE)
            {
                lua_pushboolean(L, 0);
                return 1;
            }
            var t = lua_gettop(L);
            if (JsonKind(L, t) == "array")
            {
                // Tokens count from 0 and Lua slots from 1, so the last valid token is the length
                // minus 1. "-" is not an index and finds nothing.
                if (!IsIndex(token, out var i) || i >= (long)lua_rawlen(L, t))
                {
                    lua_pushboolean(L, 0);
                    return 1;
                }
                lua_rawgeti(L, t, i + 1);
            }
            else
            {
                PushString(L, token);
                lua_rawget(L, t);
                // Only nil counts as missing. A JSON null is stored as a function, so it is found
                // and returned rather than the caller's default.
                if (lua_type(L, -1) == TNIL)
                {
                    lua_pushboolean(L, 0);
                    return 1;
                }
            }
        }
        lua_pushboolean(L, 1);
        // Swaps the two top values so that the flag comes before the value, in the order the glue
        // reads them.
        lua_rotate(L, -2, 1);
        return 2;
    }

    /// <summary>
    /// pointer_set(root, pointer, value) → new root. Missing parents are made as RapidJSON makes them: an index
    /// token makes an array (padded with nulls), a name an object; "-" appends to an array.
    /// </summary>
    private int PointerSet(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 2) != TSTRING) return Raise(L, BadArgument(1, "set", "string expected, got " + ArgTypeName(L, 2)));
        var tokens = PointerTokens(ToStringValue(L, 2)!);
        if (tokens == null) return Raise(L, BadArgument(1, "set", "invalid JSON pointer"));
        lua_settop(L, 3);
        if (tokens.Count == 0)
        {
            // An empty pointer replaces the whole document, so the value itself is the new root.
            lua_pushvalue(L, 3);
            return 1;
        }
        // The walk keeps each container it passes on the stack, so the need grows with the number
        // of tokens, with a few slots more for keys and copies.
        lua_checkstack(L, tokens.Count * 2 + 8);
        // Stack: root, pointer, value, then the chain of containers; a non-container on the way is replaced.
        if (lua_type(L, 1) != TTABLE) NewFor(L, tokens[0], 1);
        // The walk changes the tables in place and starts from a copy of the reference, so slot 1
        // still holds the root at the end.
        lua_pushvalue(L, 1);
        for (var n = 0; n < tokens.Count; n++)
        {
            var t = lua_gettop(L);
            var token = tokens[n];
            var last = n == tokens.Count - 1;
            var isArray = JsonKind(L, t) == "array";
            if (isArray && !IsIndex(token, out _) && token != "-")
            {
                // A name on an array turns it into an (empty) object, as RapidJSON's pointer does.
                Clear(L, t);
                // The members are gone but the metatable still says array; the next test swaps it,
                // and the token is then handled as a name.
                isArray = false;
            }
            if (!isArray && JsonKind(L, t) != "object")
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, objectMetaRef);
                lua_setmetatable(L, t);
            }
            if (isArray && (token == "-" || IsIndex(token, out _)))
            {
                // Read before padding, since both the append slot and the first slot to fill
                // depend on it.
                var length = (long)lua_rawlen(L, t);
                long slot;
                if (token == "-") slot = length + 1;
                else
                {
                    IsIndex(token, out var i);
                    slot = i + 1;
                    // Fills the gap up to the target: with one element and token "3", slot is 4
                    // and nulls go to 2 and 3. Without them the array would have holes and its raw
                    // length could no longer be relied on.
                    for (var k = length + 1; k < slot; k++)
                    {
                        PushNull(L);
                        lua_rawseti(L, t, k);
                    }
                }
                if (last)
                {
                    // The store pops its value, so a copy is pushed and the argument stays at
                    // index 3.
                    lua_pushvalue(L, 3);
                    lua_rawseti(L, t, slot);
                    break;
                }
                lua_rawgeti(L, t, slot);
                // A missing element, a null or a scalar cannot be walked into, so it gives way to
                // a new container whose kind the following token decides.
                if (lua_type(L, -1) != TTABLE)
                {
                    Pop(L, 1);
                    NewFor(L, tokens[n + 1], -1);
                    // One reference is consumed by the store; the other stays on top as the
                    // container for the next round.
                    lua_pushvalue(L, -1);
                    lua_rawseti(L, t, slot);
                }
            }
            else
            {
                PushString(L, token);
                if (last)
                {
                    lua_pushvalue(L, 3);
                    lua_rawset(L, t);
                    break;
                }
                // Replaces the name on the stack with the member's value, which is why the name is
                // pushed again below if a container has to be made.
                lua_rawget(L, t);
                if (lua_type(L, -1) != TTABLE)
                {
                    Pop(L, 1);
                    PushString(L, token);
                    NewFor(L, tokens[n + 1], -1);
                    lua_pushvalue(L, -1);
                    // Turns name, container, container into container, name, container. The store
                    // then takes the upper two and leaves the new container on top for the next
                    // round.
                    lua_rotate(L, -3, 1);
                    lua_rawset(L, t);
                }
            }
        }
        // Slot 1 holds the original root or the container that replaced it; the glue stores the
        // result as the document's root in either case.
        lua_pushvalue(L, 1);
        return 1;
    }

    /// <summary>
    /// Removes all members but leaves the metatable. Setting an existing field to nil is a change
    /// Lua permits during lua_next.
    /// </summary>
    private static void Clear(IntPtr L, int t)
    {
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            Pop(L, 1);
            // The key is needed twice: the raw store consumes this copy, and the original carries
            // the iteration on.
            lua_pushvalue(L, -1);
            lua_pushnil(L);
            lua_rawset(L, t);
        }
    }

    /// <summary>Pushes a new container fit for the next token; with replaceAt 1 it also becomes the new root.</summary>
    private void NewFor(IntPtr L, string nextToken, int replaceAt)
    {
        // The token that will be applied to the container picks its kind: "0" and "-" make an
        // array, "name" and "01" an object.
        NewContainerFor(L, IsIndex(nextToken, out _) || nextToken == "-");
        if (replaceAt == 1)
        {
            // Overwrites the root slot and drops the extra reference. With another replaceAt the
            // container stays on top for the caller.
            lua_copy(L, -1, 1);
            Pop(L, 1);
        }
    }

    /// <summary>
    /// Pushes an empty table with the mark that JsonKind looks for; without it a later step would
    /// not recognise an array.
    /// </summary>
    private void NewContainerFor(IntPtr L, bool array)
    {
        lua_createtable(L, 0, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, array ? arrayMetaRef : objectMetaRef);
        lua_setmetatable(L, -2);
    }
}
