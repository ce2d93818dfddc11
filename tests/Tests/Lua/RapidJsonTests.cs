/*
 * Runs Lua snippets against the JSON module and compares the results, converted to C# values, with
 * fixed expectations. The constructor writes two minimal scripts, enters the game so that LuaMain
 * loads the module into a global, and publishes a scratch folder as the Lua global dir. Tests then
 * go through Run, which returns all results of a chunk, or Eval, which keeps the first. Encoding
 * comes first, then decoding, files, documents and schema validation; errors are checked either as
 * a raised LuaException or as a nil or false result followed by a message.
 */
using StoryShell.Lua.Binding;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Lua;

/// <summary>
/// The "rapidjson" module as scripts written for the native library use it, run in the game's own Lua state
/// (entered through <see cref="LuaManager.EnterGame"/>). Expected texts are the library's documented outputs.
/// </summary>
public sealed class RapidJsonTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the next field reads the
    /// Lua manager from the global facade. Keep the two in this order.
    /// </summary>
    private readonly TestHost host = new();
    private readonly LuaManager lua = FacadeGlobal.LuaManager;
    private readonly string dir;

    /// <summary>
    /// The script files must exist before EnterGame, which loads them. luamain is available after
    /// that call, so the dir global can be set only at the end.
    /// </summary>
    public RapidJsonTests()
    {
        var scripts = Path.Combine(Application.DataPath, "Lua");
        Directory.CreateDirectory(Path.Combine(scripts, "FrameWork"));
        File.WriteAllText(Path.Combine(scripts, "FrameWork", "Main.txt"), "");
        File.WriteAllText(Path.Combine(scripts, "LuaMain.txt"), "rapidjson = require('rapidjson')");
        lua.EnterGame();
        dir = Directory.CreateDirectory(Path.Combine(host.DataDir, "json")).FullName;
        lua.luamain!.Globals["dir"] = dir;
    }

    /// <summary>
    /// The Lua state is torn down while the host it runs in still exists.
    /// </summary>
    public void Dispose()
    {
        lua.OnDestroy();
        host.Dispose();
    }

    /// <summary>
    /// Gives the chunk a fixed name and returns one array element for each Lua result. A nil result
    /// becomes a null element, so tests can check the number of results as well as their values.
    /// </summary>
    private object?[] Run(string code) => lua.luamain!.DoString(code, "=test");

    /// <summary>
    /// Gives null both for a chunk that returns nothing and for one whose first result is nil.
    /// </summary>
    private object? Eval(string code) => Run(code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// A float with a whole value loses its fraction while it is small enough: 10/2 is 5.0 in Lua
    /// and is written as 5, and 2^53 is written as plain digits. 2^63, one past the largest 64-bit
    /// integer, gets ".0" instead, and 1e21 switches to an exponent. Small values switch between
    /// 0.000001, written out, and 1e-7.
    /// </summary>
    [Theory]
    [InlineData("10/2", "5")]
    [InlineData("-0.0", "0")]
    [InlineData("2^53", "9007199254740992")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("12.34", "12.34")]
    [InlineData("0.1 + 0.2", "0.30000000000000004")]
    [InlineData("-100e-5", "-0.001")]
    [InlineData("1e-7", "1e-7")]
    [InlineData("1.5e-7", "1.5e-7")]
    [InlineData("0.000001", "0.000001")]
    [InlineData("1e20", "100000000000000000000.0")]
    [InlineData("2^63", "9223372036854776000.0")]
    [InlineData("1e21", "1e21")]
    [InlineData("2.3456789012e76", "2.3456789012e76")]
    [InlineData("-1.25e300", "-1.25e300")]
    [InlineData("5e-324", "5e-324")]
    public void Numbers_are_written_as_the_library_writes_them(string lua, string json)
    {
        // The parameter hides the field of the same name here: it is Lua source text pasted into
        // the call, while Eval still uses the field. Arithmetic binds tighter than == in Lua, so a
        // row such as 0.1 + 0.2 needs no brackets in the comparison below.
        Assert.Equal(json, Eval($"return rapidjson.encode({lua})"));
        // What is written reads back as the same number.
        Assert.Equal(true, Eval($"return rapidjson.decode(rapidjson.encode({lua})) == {lua}"));
    }

    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{1, nil, 3}", "[1,null,3]")]
    [InlineData("{n = 1, 'first', 'second'}", "[\"first\",\"second\"]")]
    [InlineData("{a = true, [1.5] = 'f', [true] = 'b', [function() end] = 1}", "{\"a\":true}")]
    [InlineData("{[2] = 'b'}", "{}")]
    [InlineData("{}", "{}")]
    [InlineData("{[0] = 'zero'}", "{}")]
    [InlineData("setmetatable({}, {__jsontype = 'array'})", "[]")]
    [InlineData("setmetatable({1, 2}, {__jsontype = 'object'})", "{}")]
    [InlineData("rapidjson.array({a = 1})", "[]")]
    [InlineData("rapidjson.object({1, 2, x = 1})", "{\"x\":1}")]
    [InlineData("{rapidjson.null, rapidjson.null}", "[null,null]")]
    [InlineData("{s = '\"\\\\/\\b\\f\\n\\r\\t\\1\\127!'}", "{\"s\":\"\\\"\\\\/\\b\\f\\n\\r\\t\\u0001\u007f!\"}")]
    public void Tables_become_arrays_or_objects_by_the_library_rules(string lua, string json)
    {
        Assert.Equal(json, Eval($"return rapidjson.encode({lua})"));
    }

    /// <summary>
    /// Each row is a whole argument list, value and options together. Sorting is by character code,
    /// so the capitals B and Z come before a and b. Pretty output indents by four spaces but leaves
    /// empty containers on one line. The outermost table counts towards max_depth: {b = {c = {}}}
    /// has three levels and just passes with a limit of 3. An unknown option is ignored.
    /// </summary>
    [Theory]
    [InlineData("{}, {empty_table_as_array = true}", "[]")]
    [InlineData("{a = {}}, {empty_table_as_array = true}", "{\"a\":[]}")]
    [InlineData("{Z = 1, a = 2, B = 3, b = 4}, {sort_keys = true}", "{\"B\":3,\"Z\":1,\"a\":2,\"b\":4}")]
    [InlineData("{a = {{b = {1.1, 2.2, 3.3}}, {}}}, {pretty = true}",
        "{\n    \"a\": [\n        {\n            \"b\": [\n                1.1,\n                2.2,\n                3.3\n            ]\n        },\n        {}\n    ]\n}")]
    [InlineData("{b = true, a = rapidjson.array()}, {pretty = true, sort_keys = true}", "{\n    \"a\": [],\n    \"b\": true\n}")]
    [InlineData("{b = {c = {}}}, {max_depth = 3}", "{\"b\":{\"c\":{}}}")]
    [InlineData("{1}, {pretty = false, unknown = 1}", "[1]")]
    public void Options_shape_the_output(string args, string json)
    {
        Assert.Equal(json, Eval($"return rapidjson.encode({args})"));
    }

    /// <summary>
    /// A table that contains itself has no end, so it is the depth limit that stops the encoder;
    /// the row with math.maxinteger shows that a huge max_depth does not lift that protection. NaN
    /// (0/0) and infinity are refused because JSON has no form for them. A missing argument is
    /// reported as "no value", an explicit nil as "nil".
    /// </summary>
    [Theory]
    [InlineData("rapidjson.encode({}, 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("rapidjson.encode({}, 'pretty')", "bad argument #2 to 'encode' (table expected, got string)")]
    [InlineData("rapidjson.encode({}, {max_depth = 'x'})", "bad argument #2 to 'encode' (option 'max_depth' must be an integer, got string)")]
    [InlineData("rapidjson.encode({b = {c = {e = {}}}}, {max_depth = 2})", "nested too depth")]
    [InlineData("local t = {} t.self = t rapidjson.encode(t)", "nested too depth")]
    [InlineData("local t = {} t[1] = t rapidjson.encode(t, {max_depth = math.maxinteger})", "nested too depth")]
    [InlineData("rapidjson.encode(function() end)", "value type : function cannot be encoded")]
    [InlineData("rapidjson.encode({io.stdout})", "value type : userdata cannot be encoded")]
    [InlineData("rapidjson.encode(0/0)", "error while encode double value.")]
    [InlineData("rapidjson.encode(math.huge)", "error while encode double value.")]
    [InlineData("rapidjson.decode(true)", "bad argument #1 to 'decode' (string expected, got boolean)")]
    [InlineData("rapidjson.decode()", "bad argument #1 to 'decode' (string expected, got no value)")]
    [InlineData("rapidjson.dump({}, nil, {})", "bad argument #2 to 'dump' (string expected, got nil)")]
    [InlineData("rapidjson.dump({}, dir .. '/x.json', 1)", "bad argument #3 to 'dump' (table expected, got number)")]
    [InlineData("rapidjson.load({})", "bad argument #1 to 'load' (string expected, got table)")]
    [InlineData("rapidjson.object(3)", "bad argument #1 to 'object' (table expected, got number)")]
    [InlineData("rapidjson.Document(nil)", "bad argument #1 to 'Document' (table or string expected, got nil)")]
    [InlineData("rapidjson.Document(10)", "bad argument #1 to 'Document' (table or string expected, got number)")]
    public void Bad_calls_raise_the_library_message_without_a_position(string code, string message)
    {
        var ex = Assert.Throws<LuaException>(() => Run(code));
        // The whole message is compared, so a chunk name and line number put in front of it, as
        // Lua's error function does by default, would fail the test.
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// The number in brackets is a zero-based offset into the text. It can point at the offending
    /// character, as in {"a":b}, where b is at 5; at the start of a token, as for a number too big
    /// at 1; or behind it, as for the lone surrogate, whose escape fills 2 to 7 and is reported at
    /// 8. An unclosed string is reported at the end of the text.
    /// </summary>
    [Theory]
    [InlineData("", "The document is empty. (0)")]
    [InlineData("  ", "The document is empty. (2)")]
    [InlineData("{}10", "The document root must not follow by other values. (2)")]
    [InlineData("{\"a\":b}", "Invalid value. (5)")]
    [InlineData("{12}", "Missing a name for object member. (1)")]
    [InlineData("{\"a\",}", "Missing a colon after a name of object member. (4)")]
    [InlineData("{\"a\":[] \"b\":[]}", "Missing a comma or '}' after an object member. (8)")]
    [InlineData("[{}{}]", "Missing a comma or ']' after an array element. (3)")]
    [InlineData("[\"\\uke\"]", "Incorrect hex digit after \\u escape in string. (4)")]
    [InlineData("[\"\\p\"]", "Invalid escape character in string. (2)")]
    [InlineData("[\"a]", "Missing a closing quotation mark in string. (4)")]
    [InlineData("[\"\\ud800\"]", "The surrogate pair in string is invalid. (8)")]
    [InlineData("[999999999999999999e9999999999999999999]", "Number too big to be stored in double. (1)")]
    [InlineData("1e309", "Number too big to be stored in double. (0)")]
    [InlineData("[0.,]", "Miss fraction part in number. (3)")]
    [InlineData("[1.2e,]", "Miss exponent in number. (5)")]
    [InlineData("[01]", "Missing a comma or ']' after an array element. (2)")]
    [InlineData("[-]", "Invalid value. (1)")]
    [InlineData("{'a':1}", "Missing a name for object member. (1)")]
    public void Malformed_text_decodes_to_nil_and_the_library_message(string json, string message)
    {
        // The text goes in through a global rather than into the Lua source, so its quotes and
        // backslashes reach the decoder without a second round of escaping.
        lua.luamain!.Globals["text"] = json;
        Assert.Equal(new object?[] { null, message }, Run("return rapidjson.decode(text)"));
    }

    [Fact]
    public void Decoded_values_have_the_library_types()
    {
        var r = Run("""
            local t = rapidjson.decode('{"i":1234,"f":12.34,"big":9223372036854775807,"huge":18446744073709551615,' ..
              '"e":1e2,"neg":-0,"s":"\\u00e9\\ud83d\\ude00\\/","n":null,"a":[true,false,null],"o":{}}')
            return math.type(t.i), math.type(t.f), t.big, math.type(t.huge), math.type(t.e), t.e, t.neg,
              t.s, t.n == rapidjson.null, #t.a, t.a[3] == rapidjson.null, getmetatable(t.a).__jsontype,
              getmetatable(t.o).__jsontype, rapidjson.encode(t.o), type(rapidjson.null)
            """);
        Assert.Equal(new object?[]
        {
            "integer", "float", long.MaxValue, "float", "float", 100.0, 0, "é😀/", true, 3, true, "array", "object", "{}", "function",
        }, r);
    }

    /// <summary>
    /// Decoded {} and [] are both empty Lua tables, and an unmarked one would be encoded as {}. The
    /// kind recorded at decoding is what lets [] come back as []. The null value is a function that
    /// returns itself, so calling it is harmless.
    /// </summary>
    [Fact]
    public void Null_round_trips_and_decoded_empty_tables_keep_their_kind()
    {
        Assert.Equal("{\"a\":[],\"n\":[null],\"o\":{}}",
            Eval("return rapidjson.encode(rapidjson.decode('{\"o\":{},\"a\":[],\"n\":[null]}'), {sort_keys = true})"));
        Assert.Equal(true, Eval("return rapidjson.decode('null') == rapidjson.null and rapidjson.null() == rapidjson.null"));
    }

    /// <summary>
    /// object returns the table it was given and writes __jsontype into the metatable already
    /// there, here Class. Other tables that use Class are therefore marked too. Replacing the
    /// metatable instead would lose __index, and t:hello() would fail. Tables made by array()
    /// without an argument are distinct but share one metatable.
    /// </summary>
    [Fact]
    public void Object_and_array_mark_the_tables_own_metatable_and_keep_its_methods()
    {
        var r = Run("""
            local Class = { __index = { hello = function(self) return "hi " .. self.name end } }
            local t = setmetatable({ name = "x" }, Class)
            local same = rapidjson.object(t)
            local a1, a2 = rapidjson.array(), rapidjson.array()
            return same == t, getmetatable(t) == Class, Class.__jsontype, t:hello(), rapidjson.encode(t),
              getmetatable(a1) == getmetatable(a2), a1 ~= a2, getmetatable(rapidjson.object()).__jsontype
            """);
        Assert.Equal(new object?[] { true, true, "object", "hi x", "{\"name\":\"x\"}", true, true, "object" }, r);
    }

    /// <summary>
    /// The comparisons are made inside Lua, where strings are plain bytes, and just the booleans
    /// cross over. Returning the strings to C# would involve a text conversion that could hide or
    /// cause a difference.
    /// </summary>
    [Fact]
    public void Bytes_pass_through_both_ways_even_when_not_utf8()
    {
        var r = Run("""
            local raw = "\xff\xfe\x80ok\xc3"
            local text = rapidjson.encode({ raw })
            local back = rapidjson.decode('["\xff\xfe\x80ok\xc3"]')
            return text == '["' .. raw .. '"]', back[1] == raw, rapidjson.decode(text)[1] == raw
            """);
        Assert.Equal(new object?[] { true, true, true }, r);
    }

    /// <summary>
    /// Decoding is not bound by the encoder's default depth: 5000 nested arrays are read and
    /// counted by following the first element down. For encoding, the loop from 2 to 128 adds 127
    /// tables to the first, making exactly 128 levels, which pass; one more table at the bottom
    /// makes 129, which must fail.
    /// </summary>
    [Fact]
    public void Deep_nesting_decodes_and_encodes_to_the_default_depth()
    {
        Assert.Equal(new object?[] { 5000, true }, Run("""
            local n = 5000
            local v = rapidjson.decode(string.rep('[', n) .. '1' .. string.rep(']', n))
            local depth = 0
            while type(v) == 'table' do v = v[1] depth = depth + 1 end
            local t = {} local cur = t
            for i = 2, 128 do cur[1] = {} cur = cur[1] end
            local ok = pcall(rapidjson.encode, t)
            cur[1] = {}
            return math.tointeger(depth), ok and not pcall(rapidjson.encode, t)
            """));
    }

    [Fact]
    public void Load_and_dump_work_with_files_as_the_library_does()
    {
        // The file starts with the three bytes of a UTF-8 byte order mark, which load has to skip
        // before it parses.
        File.WriteAllBytes(Path.Combine(dir, "bom.json"), [0xEF, 0xBB, 0xBF, .. "{\"a\":[1,2]}"u8]);
        File.WriteAllText(Path.Combine(dir, "bad.json"), "[1,");
        File.WriteAllText(Path.Combine(dir, "empty.json"), "");
        var r = Run("""
            local bom = rapidjson.load(dir .. '/bom.json')
            local bad, badmsg = rapidjson.load(dir .. '/bad.json')
            local empty, emptymsg = rapidjson.load(dir .. '/empty.json')
            local ok = rapidjson.dump({ b = 1, a = { rapidjson.null } }, dir .. '/out.json', { sort_keys = true, pretty = true })
            local f = io.open(dir .. '/out.json', 'rb') local written = f:read('a') f:close()
            local failed, failmsg = rapidjson.dump({ f = function() end }, dir .. '/never.json')
            local noDir, noDirMsg = rapidjson.dump({}, dir .. '/no/such/dir/x.json')
            return #bom.a, bad, badmsg, empty, emptymsg, ok, written, failed, failmsg, noDir, type(noDirMsg)
            """);
        Assert.Equal(new object?[]
        {
            2, null, "Invalid value. (3)", null, "The document is empty. (0)", true,
            "{\n    \"a\": [\n        null\n    ],\n    \"b\": 1\n}", false, "value type : function cannot be encoded", false, "string",
        }, r);
        // The failed dump must not leave a file behind, so encoding has to succeed before the
        // target is created.
        Assert.False(File.Exists(Path.Combine(dir, "never.json")));
        // A file that cannot be opened raises an error in load, whereas malformed content returns
        // nil and a message. dump differs: for an unreachable folder it returns false and a
        // message.
        var missing = Assert.Throws<LuaException>(() => Run("rapidjson.load(dir .. '/not-exist-file.json')"));
        Assert.StartsWith("error while open file: ", missing.Message);
    }

    /// <summary>
    /// In a pointer, ~1 stands for a slash and ~0 for a tilde, the leading # form is accepted, and
    /// the empty pointer means the root. The failed parse of "[" leaves the earlier content in
    /// place, since the reads after it still find it. set creates missing parents, with y becoming
    /// an array because its child is 0. "-" appends at index 2, and writing index 4 then fills
    /// index 3 with null. set copies its value, so the later change to source does not show.
    /// </summary>
    [Fact]
    public void Document_reads_and_writes_by_json_pointer()
    {
        var r = Run("""
            local doc = rapidjson.Document()
            local ok = doc:parse('{"a": ["apple", "air"], "/": 10, "~": 0.5, " ": "ws"}')
            local bad, badmsg = doc:parse('[')
            local out = {
              type(doc), ok, bad, badmsg,
              doc:get('/a/0'), doc:get('/~1'), doc:get('/~0'), doc:get('/ '), doc:get('/a/3'), doc:get('/d', 'disk'),
              doc:get('#/a/1'), #doc:get(''), rapidjson.encode(doc:get('/a')),
            }
            -- get hands out a copy: changing it leaves the document as it was
            doc:get('/a')[1] = 'changed'
            out[#out + 1] = doc:get('/a/0')
            doc:set('/x/y/0', true)
            doc:set('/a/-', 'ant')
            doc:set('/a/4', 'end')
            local source = { 1, 2 }
            doc:set('/copy', source)
            source[1] = 'later'
            out[#out + 1] = doc:stringify({ sort_keys = true })
            local fromTable = rapidjson.Document({ k = { 'v' } })
            out[#out + 1] = fromTable:get('/k/0')
            doc:set('', { 'root' })
            out[#out + 1] = doc:stringify()
            return table.unpack(out, 1, 19)
            """);
        // The explicit range 1 to 19 in table.unpack keeps the nil results in their places. The
        // script fills 17 positions, so the last two read as null.
        Assert.Equal(new object?[]
        {
            "userdata", true, null, "Invalid value. (1)",
            "apple", 10, 0.5, "ws", null, "disk", "air", 0, "[\"apple\",\"air\"]", "apple",
            "{\" \":\"ws\",\"/\":10,\"a\":[\"apple\",\"air\",\"ant\",null,\"end\"],\"copy\":[1,2],\"x\":{\"y\":[true]},\"~\":0.5}",
            "v", "[\"root\"]", null, null,
        }, r);
    }

    /// <summary>
    /// validate takes a Document, a Lua table or JSON text, and on failure returns false and a
    /// message with two pointers, one into the document and one into the schema. With maximum 10
    /// marked exclusive, n = 9 passes and n = 10 is rejected under the exclusiveMaximum keyword.
    /// The brackets around the last call cut it to its first result, so the chunk returns exactly
    /// nine values.
    /// </summary>
    [Fact]
    public void Schema_validator_names_the_failing_keyword_and_pointers()
    {
        var r = Run("""
            local sd = rapidjson.SchemaDocument([[{
              "$schema": "http://json-schema.org/draft-04/schema#",
              "type": "object",
              "properties": { "q": { "type": "string" }, "n": { "type": "number", "maximum": 10, "exclusiveMaximum": true } },
              "required": [ "q" ]
            }]])
            local v = rapidjson.SchemaValidator(sd)
            local good = v:validate(rapidjson.Document('{"q": "blah", "n": 9}'))
            local ok1, wrongType = v:validate(rapidjson.Document('{"q": 3}'))
            local ok2, missing = v:validate({ n = 1 })
            local ok3, tooBig = v:validate('{"q": "x", "n": 10}')
            local fromTable = rapidjson.SchemaValidator(rapidjson.SchemaDocument({ type = { "string", "number" } }))
            return good, ok1, wrongType, ok2, missing, ok3, tooBig, fromTable:validate('"s"'), (fromTable:validate('true'))
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal("invalid type: document '#/q', schema '#/properties/q' (Value is \"integer\" but should be \"string\")", r[2]);
        Assert.Equal(false, r[3]);
        Assert.StartsWith("invalid required: document '#', schema '#' (", (string)r[4]!);
        Assert.Equal(false, r[5]);
        Assert.StartsWith("invalid exclusiveMaximum: document '#/n', schema '#/properties/n' (", (string)r[6]!);
        Assert.Equal(new object?[] { true, false }, r[7..]);
        // Unfinished schema text raises an error when the SchemaDocument is built, before any
        // validator exists.
        var ex = Assert.Throws<LuaException>(() => Run("rapidjson.SchemaDocument('{\"type\": ')"));
        Assert.StartsWith("bad argument #1 to 'SchemaDocument' (", ex.Message);
    }
}
