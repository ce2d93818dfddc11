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
        Assert.Equal(new object?[] { 3, "333" }, Run("""
            local lpeg = require 'lpeg'
            local digits = lpeg.R('09')^1
            local list = lpeg.Ct(lpeg.C(digits) * (',' * lpeg.C(digits))^0)
            local t = list:match('1,22,333')
            return #t, t[3]
            """));
    }

    [Theory]
    [InlineData("return rapidjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return rapidjson.encode({a = 1})", "{\"a\":1}")]
    [InlineData("return rapidjson.encode({})", "{}")]
    [InlineData("return rapidjson.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("return rapidjson.encode(rapidjson.array())", "[]")]
    [InlineData("return rapidjson.encode(rapidjson.object({}))", "{}")]
    [InlineData("return rapidjson.encode({b = 1, a = 2, c = {z = true, y = rapidjson.null}}, {sort_keys = true})", "{\"a\":2,\"b\":1,\"c\":{\"y\":null,\"z\":true}}")]
    [InlineData("return rapidjson.encode({1.5, 2.0, 'é\"\\n'})", "[1.5,2.0,\"é\\\"\\n\"]")]
    [InlineData("return rapidjson.encode({[1] = 'a', [3] = 'c'}, {sort_keys = true})", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("return rapidjson.encode({a = {1}}, {pretty = true})", "{\n    \"a\": [\n        1\n    ]\n}")]
    [InlineData("local t = rapidjson.decode('{\"a\":[1,2.5,\"x\",null,true,{}],\"b\":{}}') return t.a[1] + t.a[2], math.type(t.a[1]), t.a[3], t.a[4] == rapidjson.null, t.a[5]", 3.5)]
    [InlineData("return rapidjson.encode(rapidjson.decode('{\"e\":[],\"o\":{}}'), {sort_keys = true})", "{\"e\":[],\"o\":{}}")]
    [InlineData("return rapidjson.decode('9007199254740993')", 9007199254740993L)]
    public void Rapidjson_encodes_and_decodes_like_the_module(string code, object expected)
    {
        Assert.Equal(expected, Run("local rapidjson = require 'rapidjson' " + code)[0]);
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[1,2")]
    [InlineData("")]
    [InlineData("{} extra")]
    [InlineData("{'a':1}")]
    public void Rapidjson_decode_of_malformed_text_gives_nil_and_a_message(string json)
    {
        var r = Run("local rapidjson = require 'rapidjson' return rapidjson.decode(...)".Replace("...", "[==[" + json + "]==]"));
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
    }

    [Theory]
    [InlineData("rapidjson.encode({f = print})", "cannot be encoded")]
    [InlineData("local t = {} t.self = t rapidjson.encode(t)", "nesting too deep")]
    [InlineData("rapidjson.encode(0/0)", "NaN")]
    [InlineData("rapidjson.decode(nil)", "string expected")]
    public void Rapidjson_encode_of_unsupported_values_is_a_lua_error(string code, string message)
    {
        var ex = Assert.Throws<LuaException>(() => Run("local rapidjson = require 'rapidjson' " + code));
        Assert.Contains(message, ex.Message);
        Assert.Equal("[]", Run("return require('rapidjson').encode(require('rapidjson').array())")[0]);
    }

    [Fact]
    public void Rapidjson_dump_and_load_round_trip_through_a_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "storyshell-json-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            env.Globals["path"] = path;
            var r = Run("""
                local rapidjson = require 'rapidjson'
                assert(rapidjson.dump({name = "x", list = {1, 2}}, path))
                local t = rapidjson.load(path)
                local missing, err = rapidjson.load(path .. ".none")
                return t.name, #t.list, missing, type(err)
                """);
            Assert.Equal(new object?[] { "x", 2, null, "string" }, r);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
