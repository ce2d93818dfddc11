/*
 * Checks the pb module's behaviour as seen from Lua scripts. The constructor builds two schemas as
 * descriptors, passes them to Lua as bytes and loads them with pb.load, leaving the module and its
 * submodules in Lua globals that later scripts use. Most tests run a script and compare its
 * results or error text; one reads the module's bytes with Google.Protobuf, and another compiles a
 * schema in Lua when the compiler script is present. xUnit makes a new instance for each case, so
 * types and options changed by one case do not reach the next.
 */
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using StoryShell.Lua.Binding;
using StoryShell.Lua.Modules;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace StoryShell.Tests.Lua;

/// <summary>
/// The pb module as scripts written for the native library use it, case by case from that library's documentation:
/// proto2/proto3 semantics, options, states, hooks, pack/unpack and the submodules. Schemas are descriptor sets built
/// here; wire bytes are checked against Google.Protobuf's own reading where a value crosses the wire.
/// </summary>
public sealed class PbLibraryBehaviourTests : IDisposable
{
    private readonly LuaEnv env = new();

    public PbLibraryBehaviourTests()
    {
        PbModule.Register(env);
        // The serialized descriptor set reaches Lua as a binary string, the form pb.load takes.
        env.Globals["schema"] = Schemas().ToByteArray();
        // The names are assigned without local so that they stay visible to the chunks run later.
        // The parentheses reduce pb.load's results to its success flag.
        Assert.Equal(true, env.DoString("""
            pb = require "pb"; slice = require "pb.slice"; buffer = require "pb.buffer"; conv = require "pb.conv"
            pbio = require "pb.io"; unsafe = require "pb.unsafe"
            return (pb.load(schema))
            """)[0]);
    }

    public void Dispose() => env.Dispose();

    private object?[] Run(string code) => env.DoString(code);

    /// <summary>
    /// Builds one field descriptor and sets optional properties only when they are given. Protobuf
    /// distinguishes unset from set, so leaving packed out keeps the default of the syntax:
    /// unpacked in proto2 and packed in proto3.
    /// </summary>
    private static FieldDescriptorProto F(string name, int number, FieldType type, Label label = Label.Optional, string? typeName = null,
        string? defaultValue = null, bool? packed = null, int? oneof = null, bool proto3Optional = false)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // Names of message and enum types are written fully qualified with a leading dot, such as
        // ".p2.Color".
        if (typeName != null) f.TypeName = typeName;
        if (defaultValue != null) f.DefaultValue = defaultValue;
        if (packed != null) f.Options = new FieldOptions { Packed = packed.Value };
        // The index is a position in the message's OneofDecl list. Zero is a valid index, so
        // absence is expressed by null.
        if (oneof != null) f.OneofIndex = oneof.Value;
        if (proto3Optional) f.Proto3Optional = true;
        return f;
    }

    private static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var m = new DescriptorProto { Name = name };
        m.Field.AddRange(fields);
        return m;
    }

    /// <summary>
    /// Builds an enum from name and number pairs in the order given; that order matters when two
    /// names share a number.
    /// </summary>
    private static EnumDescriptorProto Enum(string name, bool alias, params (string, int)[] values)
    {
        var e = new EnumDescriptorProto { Name = name };
        // Protobuf requires this option before two names may have the same number.
        if (alias) e.Options = new EnumOptions { AllowAlias = true };
        foreach (var (n, v) in values) e.Value.Add(new EnumValueDescriptorProto { Name = n, Number = v });
        return e;
    }

    /// <summary>A proto2 file (package p2) and a proto3 file (package p3) covering the cases below.</summary>
    private static FileDescriptorSet Schemas()
    {
        var p2 = new FileDescriptorProto { Name = "p2.proto", Package = "p2", Syntax = "proto2" };
        p2.EnumType.Add(Enum("Color", false, ("RED", 0), ("GREEN", 1), ("BLUE", 2)));
        // ONE and FIRST both stand for 1. Either name encodes to 1, and a decoded 1 reads as
        // FIRST, the later of the two.
        p2.EnumType.Add(Enum("Alias", true, ("ZERO", 0), ("ONE", 1), ("TWO", 2), ("FIRST", 1)));
        // The declared defaults differ from the zero values (GREEN, "hello", 7, true, 0.125), so a
        // test can tell a declared default from a mere zero. scores stays unpacked while field 6
        // is packed explicitly, which gives both wire forms in one message.
        var person = Message("Person",
            F("name", 1, FieldType.String), F("age", 2, FieldType.Int32), F("id", 3, FieldType.Int64),
            F("tags", 4, FieldType.String, Label.Repeated), F("scores", 5, FieldType.Sint32, Label.Repeated),
            F("packed", 6, FieldType.Int32, Label.Repeated, packed: true), F("friend", 7, FieldType.Message, typeName: ".p2.Person"),
            F("color", 8, FieldType.Enum, typeName: ".p2.Color", defaultValue: "GREEN"),
            F("greeting", 9, FieldType.String, defaultValue: "hello"), F("lucky", 10, FieldType.Int32, defaultValue: "7"),
            F("flag", 11, FieldType.Bool, defaultValue: "true"), F("ratio", 12, FieldType.Double, defaultValue: "0.125"),
            F("aliases", 13, FieldType.Enum, Label.Repeated, typeName: ".p2.Alias"), F("big", 14, FieldType.Uint64),
            F("fx", 15, FieldType.Fixed64), F("sfx", 16, FieldType.Sfixed32), F("f32", 17, FieldType.Float));
        // The end of an extension range is exclusive, so the numbers 100 to 199 are open.
        person.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 200 });
        p2.MessageType.Add(person);
        // Declared at file level and tied to Person only through Extendee. Its number, 100, has to
        // lie in the range above.
        p2.Extension.Add(new FieldDescriptorProto { Name = "nickname", Number = 100, Type = FieldType.String, Label = Label.Optional, Extendee = ".p2.Person" });

        var p3 = new FileDescriptorProto { Name = "p3.proto", Package = "p3", Syntax = "proto3" };
        var item = Message("Item", F("id", 1, FieldType.Int32), F("label", 2, FieldType.String));
        // numbers gets no packed option, so it relies on the proto3 default. text and number share
        // oneof 0, and by_name is a map, which descriptors express as a repeated nested entry
        // message.
        var bag = Message("Bag",
            F("count", 1, FieldType.Int32), F("title", 2, FieldType.String), F("items", 3, FieldType.Message, Label.Repeated, ".p3.Item"),
            F("numbers", 4, FieldType.Int32, Label.Repeated), F("by_name", 5, FieldType.Message, Label.Repeated, ".p3.Bag.ByNameEntry"),
            F("text", 6, FieldType.String, oneof: 0), F("number", 7, FieldType.Int32, oneof: 0),
            F("inner", 8, FieldType.Message, typeName: ".p3.Item"), F("maybe", 9, FieldType.Int32, oneof: 1, proto3Optional: true),
            F("on", 10, FieldType.Bool));
        // The order of these two lines matters: the fields above refer to choice as index 0 and to
        // _maybe as index 1. A proto3 optional field has a one-member oneof of its own, placed
        // after the real ones.
        bag.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        bag.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        var entry = Message("ByNameEntry", F("key", 1, FieldType.String), F("value", 2, FieldType.Int32));
        // This option turns the repeated field into a map. The entry must have key as field 1 and
        // value as field 2, and its name follows from the field name: by_name gives ByNameEntry.
        entry.Options = new MessageOptions { MapEntry = true };
        bag.NestedType.Add(entry);
        p3.MessageType.Add(item);
        p3.MessageType.Add(bag);
        // pb.load reads a whole set, so both files are loaded in one call.
        var set = new FileDescriptorSet();
        set.File.Add(p2);
        set.File.Add(p3);
        return set;
    }

    /// <summary>
    /// The expected hex can be worked out from the tag, which is the field number times 8 plus the
    /// wire type. numbers is field 4 with wire type 2, so { 1, 2, 3 } gives 22, the length 03, then
    /// 01 02 03. number is field 7 with wire type 0, so a zero gives 38 00, written because it
    /// belongs to a oneof, while count = 0 leaves nothing unless default encoding is switched on.
    /// </summary>
    [Theory]
    // proto3: absent scalars decode to their zero value, absent lists and maps to empty tables, absent messages stay nil
    [InlineData("local t = pb.decode('p3.Bag', '') return t.count, t.title, type(t.items), type(t.by_name), t.inner, t.on", new object?[] { 0L, "", "table", "table", null, false })]
    // proto3 leaves zero values off the wire unless asked; a oneof member is always written
    [InlineData("return pb.tohex(pb.encode('p3.Bag', { count = 0, title = '', on = false, number = 0 }))", new object?[] { "38 00" })]
    [InlineData("pb.option 'encode_default_values' local s = pb.tohex(pb.encode('p3.Bag', { count = 0 })) pb.option 'no_encode_default_values' return s", new object?[] { "08 00" })]
    // proto3 repeated scalars are packed; an empty list leaves nothing
    [InlineData("return pb.tohex(pb.encode('p3.Bag', { numbers = { 1, 2, 3 } })), #pb.encode('p3.Bag', { numbers = {} })", new object?[] { "22 03 01 02 03", 0L })]
    // the oneof's name is set to the member that was decoded
    [InlineData("local t = pb.decode('p3.Bag', pb.encode('p3.Bag', { number = 5 })) return t.choice, t.number, t.text", new object?[] { "number", 5L, null })]
    // proto2: no defaults in the table unless asked; pb.defaults has the declared ones
    [InlineData("local t = pb.decode('p2.Person', '') return next(t)", new object?[] { null })]
    [InlineData("local d = pb.defaults('p2.Person') return d.color, d.greeting, d.lucky, d.flag, d.ratio, d.name, d.__index == d", new object?[] { "GREEN", "hello", 7L, true, 0.125, null, true })]
    [InlineData("pb.option 'use_default_values' local t = pb.decode('p2.Person', '') pb.option 'auto_default_values' return t.lucky, t.greeting, t.name, getmetatable(t)", new object?[] { 7L, "hello", null, null })]
    [InlineData("pb.option 'use_default_metatable' local t = pb.decode('p2.Person', '') pb.option 'auto_default_values' return t.lucky, rawget(t, 'lucky'), getmetatable(t) == pb.defaults('p2.Person')", new object?[] { 7L, null, true })]
    // decode_default_array / decode_default_message with no_default_values
    [InlineData("pb.option 'no_default_values' pb.option 'decode_default_array' pb.option 'decode_default_message' local t = pb.decode('p3.Bag', '') pb.option 'no_decode_default_array' pb.option 'no_decode_default_message' pb.option 'auto_default_values' return type(t.numbers), type(t.inner), t.count", new object?[] { "table", "table", null })]
    // enums: names by default, values on request; an alias number reads as its last name
    [InlineData("return pb.decode('p2.Person', pb.encode('p2.Person', { color = 'BLUE' })).color", new object?[] { "BLUE" })]
    [InlineData("pb.option 'enum_as_value' local c = pb.decode('p2.Person', pb.encode('p2.Person', { color = 'BLUE' })).color pb.option 'enum_as_name' return c", new object?[] { 2L })]
    [InlineData("local a = pb.decode('p2.Person', pb.encode('p2.Person', { aliases = { 'ZERO', 'ONE', 'TWO', 23 } })).aliases return a[1], a[2], a[3], a[4]", new object?[] { "ZERO", "FIRST", "TWO", 23L })]
    [InlineData("return pb.enum('p2.Alias', 1), pb.enum('p2.Alias', 'ONE'), pb.enum('p2.Color', 'NOPE')", new object?[] { "FIRST", 1L, null })]
    // 64-bit integers: integers, or "#" strings outside uint32 with the string options; strings are accepted on encode
    [InlineData("pb.option 'int64_as_string' local t = pb.decode('p2.Person', pb.encode('p2.Person', { id = -1, big = '#18446744073709551615', age = 3 })) pb.option 'int64_as_number' return t.id, t.big", new object?[] { "#-1", "#18446744073709551615" })]
    [InlineData("pb.option 'int64_as_hexstring' local t = pb.decode('p2.Person', pb.encode('p2.Person', { id = 0x1234567890, fx = 5 })) pb.option 'int64_as_number' return t.id, t.fx", new object?[] { "#0x1234567890", 5L })]
    [InlineData("return pb.decode('p2.Person', pb.encode('p2.Person', { id = '#0x10', big = -1 })).id", new object?[] { 16L })]
    // extensions join their extendee
    [InlineData("return pb.decode('p2.Person', pb.encode('p2.Person', { nickname = 'bob' })).nickname, (pb.field('p2.Person', 'nickname'))", new object?[] { "bob", "nickname" })]
    // maps
    [InlineData("local t = pb.decode('p3.Bag', pb.encode('p3.Bag', { by_name = { a = 1, b = 2 } })) return t.by_name.a, t.by_name.b", new object?[] { 1L, 2L })]
    // type information
    [InlineData("return pb.type('p3.Bag')", new object?[] { ".p3.Bag", "Bag", "message" })]
    [InlineData("return pb.type('.p3.Bag.ByNameEntry')", new object?[] { ".p3.Bag.ByNameEntry", "ByNameEntry", "map" })]
    [InlineData("return pb.field('p2.Person', 'color')", new object?[] { "color", 8L, ".p2.Color", "GREEN", "optional" })]
    [InlineData("return pb.field('p3.Bag', 'number')", new object?[] { "number", 7L, "int32", null, "optional", "choice", 0L })]
    [InlineData("return pb.field('p2.Person', 'packed')", new object?[] { "packed", 6L, "int32", null, "packed" })]
    [InlineData("local n = 0 for name in pb.fields('p2.Color') do n = n + 1 end return n, pb.types()(nil, 'not-exists')", new object?[] { 3L, null })]
    [InlineData("return pb.typefmt('sint64'), pb.typefmt('fixed32'), pb.typefmt('j')", new object?[] { "J", "x", "sint32" })]
    // decode into a given table; merge of a message seen twice
    [InlineData("local t = { keep = 1 } local r = pb.decode('p2.Person', pb.encode('p2.Person', { age = 4 }), t) return r == t, t.keep, t.age", new object?[] { true, 1L, 4L })]
    [InlineData("local b = pb.encode('p2.Person', { friend = { name = 'a' } }) .. pb.encode('p2.Person', { friend = { age = 2 } }) local f = pb.decode('p2.Person', b).friend return f.name, f.age", new object?[] { "a", 2L })]
    // pack/unpack of a message's fields in number order
    [InlineData("return pb.unpack(pb.pack('p3.Item', 7, 'seven'), 'p3.Item')", new object?[] { 7L, "seven" })]
    // clear a field, a type, everything
    [InlineData("pb.clear('p3.Item', 'label') local f = pb.field('p3.Item', 'label') pb.clear('p3.Item') return f, pb.type('p3.Item')", new object?[] { null })]
    public void Behaves_as_the_library_documents(string code, object?[] expected)
    {
        var r = Run(code);
        // Brings the results to the expected length: a shorter list is filled with nulls, so a
        // missing result equals nil, and a longer one is cut, so a case may name only the first
        // results it cares about.
        var got = r.Length < expected.Length ? [.. r, .. new object?[expected.Length - r.Length]] : r[..expected.Length];
        static object? Norm(object? v) => v is int or long ? Convert.ToInt64(v) : v; // InlineData has ints, Lua integers arrive as the binding maps them
        // Both sides are normalised so that an int equals a long of the same value. A double is
        // left alone, so a float where an integer is expected still fails.
        Assert.Equal(expected.Select(Norm).ToArray(), got.Select(Norm).ToArray());
    }

    /// <summary>
    /// Offsets in the messages count from 1. In '\8\1' the byte 8 is the tag of field 1 with wire
    /// type 0, but name is a string, so the mismatch is reported at offset 2, just after the tag.
    /// In '\16\255' the value byte has its continuation bit set and nothing follows. In '\10\10' a
    /// length of 10 is announced and the data ends at offset 3.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('p2.Person', '\\8\\1')", "type mismatch at offset 2, bytes expected for type string, got varint")]
    [InlineData("pb.decode('p2.Person', '\\16\\255')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('p2.Person', '\\10\\10')", "un-finished bytes (len 10 at offset 3)")]
    [InlineData("pb.decode('Nope', '')", "type 'Nope' does not exists")]
    [InlineData("pb.encode('p2.Person', { name = true })", "string expected for field 'name', got boolean")]
    [InlineData("pb.encode('p2.Person', { color = true })", "number/string expected at field 'color', got boolean")]
    [InlineData("pb.encode('p2.Person', { color = 'PINK' })", "can not encode unknown enum 'PINK' at field 'color'")]
    [InlineData("pb.encode('p2.Person', { tags = true })", "table expected at field 'tags', got boolean")]
    [InlineData("pb.encode('p3.Bag', { by_name = { [1] = 1 } })", "string expected for field 'key', got number")]
    [InlineData("pb.encode('p2.Person', 'x')", "bad argument #2 to 'encode' (table expected, got string)")]
    [InlineData("pb.option 'nope'", "invalid option 'nope'")]
    [InlineData("pb.pack('i', true)", "number expected for type 'int32', got boolean")]
    [InlineData("pb.pack('v', 'foo')", "integer format error: 'foo'")]
    [InlineData("pb.pack('(')", "unmatch '(' in format")]
    [InlineData("pb.pack(')')", "unexpected ')' in format")]
    [InlineData("pb.pack('!')", "invalid formater: '!'")]
    [InlineData("pb.unpack('\\255\\255\\255', 'v')", "invalid varint value at offset 1")]
    [InlineData("pb.unpack('\\3\\1\\2', 's')", "invalid bytes value at offset 1")]
    [InlineData("pb.unpack('\\1\\2\\3', 'd')", "invalid fixed32 value at offset 1")]
    [InlineData("pb.unpack('\\3\\1\\2', 'c', 5)", "invalid sub string at offset 1")]
    [InlineData("pb.unpack(true, 'v')", "string/buffer/slice expected, got boolean")]
    [InlineData("slice.new('\\1'):enter()", "bytes wireformat expected at offset 1")]
    [InlineData("local s = slice.new('\\1\\2\\3') s:enter() s:leave(3)", "level (3) exceed max level 2")]
    [InlineData("conv.encode_sint64(true)", "number/string expected, got boolean")]
    [InlineData("conv.encode_sint64('@xyz')", "integer format error: '@xyz'")]
    [InlineData("buffer.new():pack('#', 10)", "encode bytes fail")]
    public void Errors_are_worded_as_the_library_words_them(string code, string message)
    {
        var ex = Assert.Throws<LuaException>(() => Run(code));
        // Only a part is compared, because Lua puts the chunk name and line in front of an error
        // message.
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Unknown_fields_and_broken_tails_are_skipped_as_the_library_skips_them()
    {
        // The first string is a tag spread over ten varint bytes, followed by the value 1. The
        // others use field 127, which Person lacks: a fixed64 with no bytes, a fixed32 with two of
        // its four, a closed group and a group that never ends. All must decode to an empty table
        // without an error.
        foreach (var data in new[] { "\\240\\255\\255\\255\\255\\255\\255\\255\\255\\1\\1", "\\xF9\\x07", "\\xFD\\x07\\1\\1", "\\xFB\\x07\\1\\2\\3\\4\\xFC\\x07", "\\xFB\\x07\\1\\2" })
            Assert.Equal(true, Run($"return next(pb.decode('p2.Person', '{data}')) == nil")[0]);
    }

    [Fact]
    public void Bytes_written_by_the_module_read_the_same_in_Google_Protobuf()
    {
        // The values pick out encodings that are easy to get wrong: negative plain and zigzag
        // integers, an unsigned value beyond the signed range, fixed widths, and a false that
        // differs from its declared default of true.
        Run("""
            __bytes = pb.encode('p2.Person', { name = 'ilse', age = -5, id = -12345678901234, tags = { 'a', 'b' }, scores = { -1, 2 },
              packed = { 1, 300 }, big = '#18446744073709551615', fx = 7, sfx = -9, f32 = 0.5, ratio = 2.25, flag = false })
            """);
        // Fetched as a byte array, since wire data is not valid text in general and would be
        // damaged by conversion to a string.
        var wire = env.Globals.Get<byte[]>("__bytes")!;
        var seen = new List<string>();
        var input = new CodedInputStream(wire);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            var n = WireFormat.GetTagFieldNumber(tag);
            // Each field is read with the method for its declared type. A value written in another
            // width or wire form would leave the reader at the wrong place and upset what follows,
            // and a field that Person should not have written shows up as "?" and its number.
            seen.Add(n switch
            {
                1 => "name=" + input.ReadString(),
                2 => "age=" + input.ReadInt32(),
                3 => "id=" + input.ReadInt64(),
                4 => "tag=" + input.ReadString(),
                5 => "score=" + input.ReadSInt32(),
                6 => "packed=" + string.Join("/", ReadPacked(input.ReadBytes())),
                11 => "flag=" + input.ReadBool(),
                12 => "ratio=" + input.ReadDouble(),
                14 => "big=" + input.ReadUInt64(),
                15 => "fx=" + input.ReadFixed64(),
                16 => "sfx=" + input.ReadSFixed32(),
                17 => "f32=" + input.ReadFloat(),
                _ => "?" + n,
            });
        }
        // The fields come in ascending number, not in the order of the Lua table. tags and scores
        // appear once per element, since they are unpacked, while packed appears once with both
        // values.
        Assert.Equal(["name=ilse", "age=-5", "id=-12345678901234", "tag=a", "tag=b", "score=-1", "score=2", "packed=1/300",
            "flag=False", "ratio=2.25", "big=18446744073709551615", "fx=7", "sfx=-9", "f32=0.5"], seen);

        // Packed elements are varints laid end to end with no tags, so 1 and 300 are the bytes 01
        // AC 02 and are read until the data runs out.
        static IEnumerable<int> ReadPacked(ByteString bytes)
        {
            var list = new List<int>();
            var p = new CodedInputStream(bytes.ToByteArray());
            while (!p.IsAtEnd) list.Add(p.ReadInt32());
            return list;
        }
    }

    [Fact]
    public void Encode_order_writes_fields_by_number_and_hooks_see_each_message()
    {
        // The decode hook records each name and marks the table it gets, so the script can tell
        // which messages passed through it. The encode hook turns a plain string into a Person
        // table and returns nothing for a table, which leaves that one as it is.
        var r = Run("""
            pb.option 'encode_order'
            local ordered = pb.tohex(pb.encode('p2.Person', { lucky = 1, name = 'x', age = 2 }))
            pb.option 'no_encode_order'
            local seen = {}
            pb.hook('p2.Person', function(t) seen[#seen + 1] = t.name; t.decoded = true end)
            pb.option 'enable_hooks'
            local t = pb.decode('p2.Person', pb.encode('p2.Person', { name = 'outer', friend = { name = 'inner' } }))
            pb.option 'disable_hooks'
            local plain = pb.decode('p2.Person', pb.encode('p2.Person', { name = 'p' }))
            pb.encode_hook('p2.Person', function(v) if type(v) == 'string' then return { name = v } end end)
            pb.option 'enable_enchooks'
            local from_string = pb.decode('p2.Person', pb.encode('p2.Person', { friend = 'bob' })).friend.name
            pb.option 'disable_enchooks'
            local old = pb.hook('p2.Person', nil)
            return ordered, table.concat(seen, ','), t.decoded, plain.decoded, from_string, type(old), pb.hook('p2.Person')
            """);
        // The hex is name (0A 01 78), age (10 02) and lucky (50 01), sorted by number although
        // lucky came first in the table. "inner,outer" shows that a nested message is finished,
        // and its hook called, before the one around it. The last two values show that setting a
        // nil hook returns the old function and removes it.
        Assert.Equal(new object?[] { "0A 01 78 10 02 50 01", "inner,outer", true, null, "bob", "function", null }, r);
    }

    [Fact]
    public void States_are_separate_type_databases()
    {
        // pb.state(nil) hands back the loaded state and leaves an empty one active. Each later
        // call with a state activates it and returns the one it replaces, so other is the loaded
        // state again, and putting it back restores the types for the checks below.
        var r = Run("""
            local old = pb.state(nil)
            local empty = pb.type('p3.Bag')
            local mine = pb.state()
            pb.state(old)
            local back = pb.type('p3.Bag')
            local other = pb.state(mine)
            local still_empty = pb.type('p3.Bag')
            pb.state(other)
            return empty, back, still_empty, tostring(mine):match('pb.State') ~= nil, type(old.setdefault)
            """);
        Assert.Equal(new object?[] { null, ".p3.Bag", null, true, "function" }, r);
        // The bytes announce a length whose varint never ends. pb.load reports this as false
        // instead of raising an error, and the next line confirms that the types loaded earlier
        // survive.
        Assert.Equal(new object?[] { false }, Run("return (pb.load('\\10\\255\\255'))"));
        Assert.Equal(".p3.Bag", Run("return (pb.type('p3.Bag'))")[0]);
    }

    [Fact]
    public void Slices_buffers_and_conversions_work_on_the_wire_format()
    {
        // The helper add walks its arguments with select, so nil results are recorded as "nil" and
        // not lost. The escapes stand in a raw C# string, so Lua is what turns '\3' into a byte.
        // Values are gathered into one text in call order, which makes the expected list below
        // line up with the add calls.
        var r = Run("""
            local out = {}
            local function add(...) for i = 1, select('#', ...) do out[#out + 1] = tostring((select(i, ...))) end end
            local s = slice.new('\3\1\2\3')
            add(#s, s:level(), s:enter() == s, s:level(), s:unpack('vvv'))
            add(s:unpack('v'), s:leave() == s, s:unpack('+s', -4))
            add(pb.unpack('\255\1', 'v@'))
            add(pb.unpack('\1', 'v*v', 1))
            add(pb.unpack('foobar', 'cc', 3, 3))
            local b = buffer.new()
            b:pack('b', true) b:pack('i', -1) b:pack('j', -1) b:pack('u', 4294967295) b:pack('F', 0.125)
            add(b:tohex(), #b, buffer.pack('vvv', 1, 2, 3) == '\1\2\3', buffer('foo', 'bar'):result())
            add(buffer.new():pack('((vvv))', 1, 2, 3):tohex(), tostring(b):match('pb.Buffer') ~= nil, #b:reset())
            local e = buffer.new() pb.encode('p3.Item', { id = 1 }, e) e:pack('#', 1)
            add(e:tohex())
            add(conv.encode_uint32(-1), conv.decode_int32(0x123FFFFFFFE), conv.encode_sint32(-123), conv.decode_sint32(246),
                conv.decode_sint64(0xFFFFFFFF), conv.decode_float(conv.encode_float(123.125)), conv.encode_sint32('---1'))
            pb.option 'int64_as_string'
            add(conv.decode_sint64(conv.encode_sint64('#1311768467294899695')))
            pb.option 'int64_as_number'
            add(pb.decode('p3.Item', slice.new(pb.encode('p3.Item', { id = 9 }))).id)
            local p, n = unsafe.touserdata(pb.encode('p3.Item', { id = 11 }))
            add(unsafe.decode('p3.Item', p, n).id)
            return table.concat(out, ' | ')
            """);
        // Entering the slice consumes the length byte 3 and raises the level from 1 to 2; '+s'
        // with -4 steps back over the four bytes and reads them as length-prefixed data. The
        // buffer holds 1, 10, 1, 5 and 8 bytes, hence 25: a negative int32 takes ten bytes as a
        // varint, its zigzag form just one. Each bracket pair in '((vvv))' adds a length prefix,
        // giving 04 03 01 02 03. Zigzag maps -123 to 245 and 246 back to 123, and '---1' counts as
        // -1, which encodes to 1.
        Assert.Equal(string.Join(" | ",
            "4", "1", "true", "2", "1", "2", "3",
            "nil", "true", "\u0001\u0002\u0003",
            "255", "3", "1", "1", "foo", "bar",
            "01 FF FF FF FF FF FF FF FF FF 01 01 FF FF FF FF 0F 00 00 00 00 00 00 C0 3F", "25", "true", "foobar",
            "04 03 01 02 03", "true", "0",
            "02 08 01",
            "4294967295", "-2", "245", "123", "-2147483648", "123.125", "1",
            "#1311768467294899695", "9", "11"), r[0]);
    }

    [Fact]
    public void Io_reads_and_dumps_binary_files()
    {
        // A unique name keeps parallel runs from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), "pbio-" + Guid.NewGuid().ToString("N"));
        try
        {
            env.Globals["path"] = path;
            // dump writes its arguments one after the other, so two strings become the three bytes
            // 00 01 FF, zero byte included. Reading a missing file returns nil and a message
            // instead of raising an error.
            var r = Run("""
                local ok = pbio.dump(path, '\0\1', '\255')
                local data = pbio.read(path)
                local missing, err = pbio.read(path .. '-missing')
                return ok, pb.tohex(data), missing, type(err)
                """);
            Assert.Equal(new object?[] { true, "00 01 FF", null, "string" }, r);
        }
        finally
        {
            // Runs even when an assertion fails, and File.Delete does not complain if the file was
            // never made.
            File.Delete(path);
        }
    }

    /// <summary>
    /// A non-empty PROTOC_LUA wins; otherwise the path is built from this source file's folder,
    /// which the compiler fills in for here at the call site. The result is not checked for
    /// existence, so callers must do that, and a caller in another folder would get another
    /// default.
    /// </summary>
    private static string? ProtocLua([CallerFilePath] string here = "") =>
        Environment.GetEnvironmentVariable("PROTOC_LUA") is { Length: > 0 } given ? given
        : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "..", "shared", "third_party", "lua-protobuf", "protoc.lua"));

    /// <summary>Runs where the library's pure-Lua compiler is at hand (PROTOC_LUA, or the shared third-party folder).</summary>
    public sealed class ProtocFactAttribute : FactAttribute
    {
        public ProtocFactAttribute()
        {
            // The decision is made when the attribute is constructed, so a missing script shows as
            // a skipped test with the searched path in the reason, not as a failure.
            if (ProtocLua() is not { } p || !File.Exists(p)) Skip = $"protoc.lua not found (set PROTOC_LUA; looked at {ProtocLua()})";
        }
    }

    [ProtocFact]
    public void Protoc_lua_compiles_schemas_through_this_module()
    {
        env.Globals["protoc_path"] = ProtocLua();
        // The preload entry lets require 'protoc' run the file at the given path without changing
        // the search path. p:load compiles the schema text and registers it with pb, so encode and
        // decode can use game.Line directly afterwards.
        var r = Run("""
            package.preload.protoc = function() return dofile(protoc_path) end
            local protoc = require 'protoc'
            local p = protoc.new()
            assert(p:load([[
              syntax = "proto3";
              package game;
              enum Mood { CALM = 0; ANGRY = 1; }
              message Line {
                string speaker = 1;
                string text = 2;
                repeated int32 choices = 3;
                map<string, int32> affection = 4;
                oneof extra { string clue = 5; int32 score = 6; }
                Mood mood = 7;
                int64 at = 8;
              }
            ]], "game.proto"))
            local bytes = pb.encode('game.Line', { speaker = 'Lin', text = '你好', choices = { 1, 2 }, affection = { lin = 3 }, clue = 'key', mood = 'ANGRY', at = 1234567890123 })
            local t = pb.decode('game.Line', bytes)
            return pb.type('game.Line'), t.speaker, t.text, t.choices[2], t.affection.lin, t.extra, t.clue, t.mood, t.at, pb.tohex(bytes):sub(1, 14)
            """);
        // Asked for on its own because a call in the middle of a return list, as in the script
        // above, is cut to its first result, while here all three are checked.
        Assert.Equal(new object?[] { ".game.Line", "Line", "message" }, Run("return pb.type('game.Line')"));
        // Small integers arrive as int and the large timestamp as long, so ints are widened before
        // comparing. The fourteen hex characters cover five bytes: the tag of field 1, the length
        // 3 and "Lin". extra holds "clue", the name of the oneof member that was set.
        Assert.Equal(new object?[] { ".game.Line", "Lin", "你好", 2L, 3L, "clue", "key", "ANGRY", 1234567890123L, "0A 03 4C 69 6E" },
            r.Select(v => v is int i ? (long)i : v).ToArray());
    }
}
