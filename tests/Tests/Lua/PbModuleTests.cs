/*
 * Checks the Lua pb module by passing wire bytes between it and Google.Protobuf, which produces
 * the input and parses the output in the round-trip tests. The constructor builds a Lua
 * environment and loads a schema taken from the library's own descriptors, so the tests need no
 * .proto files. Each test runs Lua chunks through Run, or through Bytes when the result is binary.
 * Globals and pb options set by one chunk stay in force for later chunks of the same test, so the
 * order of calls inside a test matters.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using StoryShell.Lua.Binding;
using StoryShell.Lua.Modules;

namespace StoryShell.Tests.Lua;

/// <summary>The "pb" module against messages encoded and parsed by Google.Protobuf itself.</summary>
public sealed class PbModuleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals left by one test
    /// are not seen by the next.
    /// </summary>
    private readonly LuaEnv env = new();

    public PbModuleTests()
    {
        // Registration has to come first, because the chunk below resolves the module with require
        // 'pb'.
        PbModule.Register(env);
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        set.File.Add(StructReflection.Descriptor.ToProto());
        set.File.Add(TimestampReflection.Descriptor.ToProto());
        set.File.Add(WrappersReflection.Descriptor.ToProto());
        // type.proto imports any.proto and source_context.proto, so both go into the set ahead of
        // it.
        set.File.Add(AnyReflection.Descriptor.ToProto());
        set.File.Add(SourceContextReflection.Descriptor.ToProto());
        set.File.Add(TypeReflection.Descriptor.ToProto());
        env.Globals["schema"] = set.ToByteArray();
        // pb is assigned without local, which makes it a global that later chunks can use without
        // calling require again.
        var loaded = env.DoString("pb = require 'pb' return pb.load(schema)");
        Assert.Equal(true, loaded[0]);
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Sets the globals before running the code and does not remove them afterwards, so a later
    /// call can read the same name without passing it again.
    /// </summary>
    private object?[] Run(string code, params (string name, object? value)[] globals)
    {
        foreach (var (name, value) in globals) env.Globals[name] = value;
        return env.DoString(code);
    }

    /// <summary>A Lua expression's string result as raw bytes.</summary>
    private byte[] Bytes(string expression, params (string name, object? value)[] globals)
    {
        // The result goes through a global because Get can then ask for byte[]. Strings returned
        // by DoString are compared as .NET text in these tests, which does not suit encoded
        // messages.
        Run("__out = " + expression, globals);
        return env.Globals.Get<byte[]>("__out")!;
    }

    [Fact]
    public void Proto2_messages_round_trip_through_lua()
    {
        var original = StructReflection.Descriptor.ToProto();
        // The type name is written once with a leading dot and once without, so both spellings
        // must resolve. The encoded message is the first result, which r[1..] skips below.
        var r = Run("""
            local t = pb.decode("google.protobuf.FileDescriptorProto", data)
            local struct = t.message_type[1]
            return pb.encode(".google.protobuf.FileDescriptorProto", t), t.name, t.package, struct.name,
                   struct.field[1].label, struct.field[1].type, t.syntax, #t.message_type
            """, ("data", original.ToByteArray()));
        // data is still the global set by the previous chunk.
        var bytes = Bytes("pb.encode('google.protobuf.FileDescriptorProto', pb.decode('google.protobuf.FileDescriptorProto', data))");
        Assert.Equal(original, FileDescriptorProto.Parser.ParseFrom(bytes));
        // The 3 is the number of top-level messages in struct.proto: Struct, Value and ListValue.
        Assert.Equal(new object?[] { "google/protobuf/struct.proto", "google.protobuf", "Struct", "LABEL_REPEATED", "TYPE_MESSAGE", "proto3", 3 }, r[1..]);
    }

    [Fact]
    public void Proto3_maps_oneofs_enums_and_nesting_round_trip()
    {
        var original = new Struct
        {
            Fields =
            {
                ["n"] = Value.ForNumber(1.5),
                ["s"] = Value.ForString("héllo"),
                ["list"] = Value.ForList(Value.ForBool(true), Value.ForNull()),
                ["inner"] = Value.ForStruct(new Struct { Fields = { ["deep"] = Value.ForNumber(-2) } }),
            },
        };
        // Repeated fields become Lua arrays that start at 1, map fields become tables indexed by
        // key, and the null enum value arrives as its name.
        var r = Run("""
            local t = pb.decode("google.protobuf.Struct", data)
            local f = t.fields
            return f.n.number_value, f.s.string_value, f.list.list_value.values[1].bool_value,
                   f.list.list_value.values[2].null_value, f.inner.struct_value.fields.deep.number_value,
                   pb.encode("google.protobuf.Struct", t)
            """, ("data", original.ToByteArray()));
        Assert.Equal(new object?[] { 1.5, "héllo", true, "NULL_VALUE", -2.0 }, r[..5]);

        var encoded = Bytes("pb.encode('google.protobuf.Struct', pb.decode('google.protobuf.Struct', data))");
        // Parsed messages are compared instead of bytes, since the order of map entries on the
        // wire is not fixed.
        Assert.Equal(original, Struct.Parser.ParseFrom(encoded));
    }

    [Fact]
    public void Tables_built_in_lua_encode_to_what_google_protobuf_parses()
    {
        // Enum fields are given both by name and by number: type = 5 must reach the parser as
        // Int32, just as "TYPE_STRING" is accepted as a name.
        var bytes = Bytes("""
            pb.encode("google.protobuf.FileDescriptorProto", {
              name = "x.proto", package = "p", dependency = { "a.proto", "b.proto" },
              message_type = { { name = "M", field = {
                { name = "f", number = 1, label = "LABEL_REPEATED", type = 5 },
                { name = "g", number = 2, type = "TYPE_STRING", default_value = "d" },
              } } },
              options = { java_package = "j", optimize_for = "CODE_SIZE", cc_enable_arenas = false },
            })
            """);
        var proto = FileDescriptorProto.Parser.ParseFrom(bytes);
        Assert.Equal("x.proto", proto.Name);
        Assert.Equal(new[] { "a.proto", "b.proto" }, proto.Dependency);
        Assert.Equal(FieldDescriptorProto.Types.Label.Repeated, proto.MessageType[0].Field[0].Label);
        Assert.Equal(FieldDescriptorProto.Types.Type.Int32, proto.MessageType[0].Field[0].Type);
        Assert.Equal("d", proto.MessageType[0].Field[1].DefaultValue);
        Assert.Equal(Google.Protobuf.Reflection.FileOptions.Types.OptimizeMode.CodeSize, proto.Options.OptimizeFor);
        // The Lua table sets this option to false. Proto2 tracks presence, so an explicit false
        // must still be written; checking only the value would not show that.
        Assert.True(proto.Options.HasCcEnableArenas);
    }

    [Fact]
    public void Int64_values_and_options()
    {
        // 2^40 + 1 is 1099511627777, too large for 32 bits, so cutting the value down to an int
        // would be noticed.
        var ts = new Timestamp { Seconds = (1L << 40) + 1, Nanos = 7 };
        var data = ts.ToByteArray();
        Assert.Equal(new object?[] { (1L << 40) + 1, 7 }, Run("local t = pb.decode('google.protobuf.Timestamp', data) return t.seconds, t.nanos", ("data", data)));
        // The option changes only how the same data is shown: a # followed by decimal digits here,
        // and by 0x and hex digits in the next check.
        Assert.Equal("#1099511627777", Run("pb.option('int64_as_string') return pb.decode('google.protobuf.Timestamp', data).seconds")[0]);
        Assert.Equal("#0x10000000001", Run("pb.option('int64_as_hexstring') return pb.decode('google.protobuf.Timestamp', data).seconds")[0]);
        // Returns to plain numbers, yet the encoder must still accept the # string form as input.
        Run("pb.option('int64_as_number')");
        var fromString = Bytes("pb.encode('google.protobuf.Timestamp', { seconds = '#-5', nanos = 1 })");
        Assert.Equal(new Timestamp { Seconds = -5, Nanos = 1 }, Timestamp.Parser.ParseFrom(fromString));
        // -1 has all 64 bits set, which read as unsigned is 18446744073709551615, or
        // ulong.MaxValue.
        var big = Bytes("pb.encode('google.protobuf.UInt64Value', { value = -1 })");
        Assert.Equal(ulong.MaxValue, UInt64Value.Parser.ParseFrom(big).Value);
    }

    [Fact]
    public void Default_values_follow_the_options()
    {
        // Empty input is a valid message with no fields set, so the values seen here come from
        // defaults and not from the data.
        Assert.Equal(new object?[] { 0, 0, false },
            Run("local t = pb.decode('google.protobuf.Timestamp', '') return t.seconds, t.nanos, rawget(t, 'x') ~= nil"));
        // proto2 messages and oneof members get no defaults; a proto3 enum defaults to its first value.
        Assert.Equal(new object?[] { null, null, "SYNTAX_PROTO2" },
            Run("return pb.decode('google.protobuf.FileDescriptorProto', '').name, pb.decode('google.protobuf.Value', '').null_value, pb.decode('google.protobuf.Type', '').syntax"));
        // use_default_values copies the default table, which for proto2 holds declared defaults only.
        Assert.Equal(new object?[] { null, 0, null },
            Run("pb.option('no_default_values') local a = pb.decode('google.protobuf.Timestamp', '').seconds pb.option('enum_as_value') pb.option('use_default_values') return a, pb.decode('google.protobuf.Type', '').syntax, pb.decode('google.protobuf.FileDescriptorProto', '').name"));
        // With this option the default is found through the metatable: t.nanos reads 0 while
        // rawget finds nothing in the table itself.
        Assert.Equal(new object?[] { 0, null },
            Run("pb.option('use_default_metatable') local t = pb.decode('google.protobuf.Timestamp', '') return t.nanos, rawget(t, 'nanos')"));
        Assert.Equal(0, Run("return #pb.encode('google.protobuf.Timestamp', { seconds = 0, nanos = 0 })")[0]);
        // Two fields, each with one tag byte and one zero byte, make 4. Without the option, the
        // check above gets 0 bytes for the same table.
        Assert.Equal(4, Run("pb.option('encode_default_values') return #pb.encode('google.protobuf.Timestamp', { seconds = 0, nanos = 0 })")[0]);
    }

    [Fact]
    public void Schema_queries()
    {
        Assert.Equal(new object?[] { ".google.protobuf.Timestamp", "Timestamp", "message" }, Run("return pb.type('google.protobuf.Timestamp')"));
        Assert.Equal(new object?[] { ".google.protobuf.NullValue", "NullValue", "enum" }, Run("return pb.type('.google.protobuf.NullValue')"));
        // A map field is described by a generated nested entry type, here FieldsEntry for
        // Struct.fields, and its kind is reported as map.
        Assert.Equal("map", Run("return select(3, pb.type('google.protobuf.Struct.FieldsEntry'))")[0]);
        // An unknown type gives no results at all, not a single nil, hence the check for an empty
        // array.
        Assert.Empty(Run("return pb.type('no.Such')"));
        Assert.Equal("seconds:1:int64:nil:optional,nanos:2:int32:nil:optional",
            Run("""
                local r = {}
                for name, number, type, default, label in pb.fields('google.protobuf.Timestamp') do
                  r[#r + 1] = table.concat({ name, number, type, tostring(default), label }, ':')
                end
                return table.concat(r, ',')
                """)[0]);
        Assert.Equal(new object?[] { "values", 1, "repeated" }, Run("local n, num, _, _, label = pb.field('google.protobuf.ListValue', 'values') return n, num, label"));
        Assert.Equal(new object?[] { 0, "NULL_VALUE" }, Run("return pb.enum('google.protobuf.NullValue', 'NULL_VALUE'), pb.enum('google.protobuf.NullValue', 0)"));
        Assert.True((int)Run("local n = 0 for name, base, kind in pb.types() do n = n + 1 end return n")[0]! > 30);
        Assert.Equal("0A 01", Run("return pb.tohex(pb.fromhex('0a01'))")[0]);
        // Clearing comes last because it removes schema that the checks above rely on: first one
        // type, then everything when no name is given.
        Assert.Empty(Run("pb.clear('google.protobuf.Timestamp') return pb.type('google.protobuf.Timestamp')"));
        Assert.Empty(Run("pb.clear() return pb.type('google.protobuf.Struct')"));
    }

    /// <summary>
    /// Lua escapes such as \8 are decimal bytes. A tag is field number * 8 + wire type, so 8 is
    /// field 1 as varint, 10 is field 1 as length-delimited and 13 is field 1 as 32-bit. The
    /// offsets in the messages count from 1: after the lone tag byte 8, the missing value is at
    /// offset 2.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\8')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('google.protobuf.Struct', '\\10\\200')", "invalid bytes length: 0 (at offset 2)")]
    [InlineData("pb.decode('google.protobuf.Struct', '\\10\\10')", "un-finished bytes (len 10 at offset 3)")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\13\\0\\0\\0\\0')", "type mismatch at offset 2, varint expected for type int64, got 32bit")]
    [InlineData("pb.decode('no.Such', '')", "type 'no.Such' does not exists")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = 'abc' })", "integer format error: 'abc'")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = 1.5 })", "no integer representation")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = true })", "number/string expected at field 'seconds', got boolean")]
    [InlineData("pb.encode('google.protobuf.Value', { string_value = true })", "string expected for field 'string_value', got boolean")]
    [InlineData("pb.encode('google.protobuf.Value', 1)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('no.Such', {})", "type 'no.Such' does not exists")]
    [InlineData("pb.encode('google.protobuf.Value', { null_value = 'NOPE' })", "unknown enum 'NOPE'")]
    [InlineData("pb.encode('google.protobuf.ListValue', { values = 3 })", "table expected at field 'values'")]
    [InlineData("local t = {} t.struct_value = { fields = { x = t } } pb.encode('google.protobuf.Value', t)", "nesting too deep")]
    [InlineData("pb.option('nope')", "invalid option 'nope'")]
    public void Malformed_input_is_a_lua_error(string code, string message)
    {
        var ex = Assert.Throws<LuaException>(() => Run(code));
        // Only part of the message is matched, which leaves room for other text around it, such as
        // a chunk position.
        Assert.Contains(message, ex.Message);
        // The same kind of error must be catchable inside Lua, and the environment must still work
        // after the failure above. The comparison keeps only the first result of pcall.
        Assert.Equal(true, Run("return pcall(pb.decode, 'google.protobuf.Timestamp', '\\8') == false")[0]);
    }

    [Fact]
    public void Loading_garbage_reports_failure_and_keeps_the_schema()
    {
        // Byte 10 announces a length-delimited field, but both 255 bytes have the continuation bit
        // set, so the length never ends. Here load returns false as its first result instead of
        // raising an error.
        var r = Run("return pb.load('\\10\\255\\255')");
        Assert.Equal(false, r[0]);
        // The extra parentheses cut the results of pb.type down to the full name, which shows that
        // the type loaded by the constructor is still there.
        Assert.Equal(".google.protobuf.Timestamp", Run("return (pb.type('google.protobuf.Timestamp'))")[0]);
    }
}
