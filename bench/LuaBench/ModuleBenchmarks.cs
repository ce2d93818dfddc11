using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using StoryShell.Core;
using StoryShell.Engine;
using StoryShell.Lua;
using LuaFunction = StoryShell.Lua.Binding.LuaFunction;

namespace StoryShell.Bench;

/// <summary>
/// Scripts' heavy calls against their C# anchors, measured in the same run: "rapidjson" decode and encode of a
/// 1 MB document against System.Text.Json's DOM (JsonNode) from C#, and <c>Util.filter</c> called from Lua with
/// a 10,000-word Lua table against the same call from C# with a native word array.
/// </summary>
[Config(typeof(Config))]
public class ModuleBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(8));
            AddColumn(StatisticColumn.OperationsPerSecond);
        }
    }

    private const string Content = "今天的天气真不错，我们一起去雾港的码头看看那封来信吧，顺便带上伞和灯笼。";

    private EngineRuntime runtime = null!;
    private LuaManager manager = null!;
    private string json = "";
    private JsonNode node = null!;
    private LuaFunction luaDecode = null!, luaEncode = null!, luaFilter = null!;
    private string[] words = [];

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "storyshell-modulebench");
        var scripts = Path.Combine(data, "app", "Lua");
        Directory.CreateDirectory(Path.Combine(scripts, "FrameWork"));
        File.WriteAllText(Path.Combine(scripts, "FrameWork", "Main.txt"), "");
        File.WriteAllText(Path.Combine(scripts, "LuaMain.txt"), "");
        runtime = new EngineRuntime(new EngineOptions
        {
            PersistentDataPath = Path.Combine(data, "persistent"),
            StreamingAssetsPath = Path.Combine(data, "package"),
            DataPath = Path.Combine(data, "app"),
        });
        runtime.Step(1f / 30f);
        manager = FacadeGlobal.LuaManager;
        manager.EnterGame();

        json = Document();
        node = JsonNode.Parse(json)!;
        words = Enumerable.Range(0, 10_000).Select(i => "词" + i.ToString("x4", System.Globalization.CultureInfo.InvariantCulture) + (char)('a' + i % 26)).ToArray();
        var env = manager.luamain!;
        env.Globals["bench_json"] = json;
        using var list = env.NewTable();
        env.Globals["bench_words"] = list;
        // The Lua list has other words than the C# one: the filter keeps one compiled index per list, and two
        // equal lists would share an index and make the C# call compare every word's text.
        for (var i = 0; i < words.Length; i++) env.DoString($"bench_words[{i + 1}] = '{"字" + words[i][1..]}'");
        var fns = env.DoString($$"""
            local rapidjson = require 'rapidjson'
            local text, words, filter = bench_json, bench_words, Util.filter
            local doc = rapidjson.decode(text)
            return function() return rapidjson.decode(text) end,
                   function() return rapidjson.encode(doc) end,
                   function() return filter(words, "{{Content}}", 2, false, false, "*") end
            """);
        luaDecode = (LuaFunction)fns[0]!;
        luaEncode = (LuaFunction)fns[1]!;
        luaFilter = (LuaFunction)fns[2]!;
        if ((string?)luaFilter.Call(null)[0] != Util.Util.filter(words.Select(w => "字" + w[1..]).ToArray(), Content, 2, false, false, "*"))
            throw new InvalidOperationException("the filter gives another result from Lua");
    }

    /// <summary>About 1 MB of JSON shaped like a save or a plot export: records with text, numbers and lists.</summary>
    private static string Document()
    {
        var sb = new StringBuilder("{\"format\":\"bench\",\"records\":[");
        for (var i = 0; sb.Length < 1_000_000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i).Append(",\"name\":\"节点").Append(i).Append("\",\"x\":").Append(i * 0.25)
                .Append(",\"ok\":").Append(i % 3 == 0 ? "true" : "false").Append(",\"text\":\"雨夜里，港口的灯一盏盏亮起来 line ")
                .Append(i).Append("\",\"next\":[").Append(i + 1).Append(',').Append(i + 2).Append("],\"meta\":{\"w\":")
                .Append(i % 7).Append(",\"tag\":null}}");
        }
        return sb.Append("]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.OnDestroy();
        runtime.Dispose();
    }

    [Benchmark]
    public object? RapidJsonDecode1MB() => luaDecode.Call(null)[0];

    [Benchmark]
    public JsonNode? SystemTextJsonParse1MB() => JsonNode.Parse(json);

    [Benchmark]
    public object? RapidJsonEncode1MB() => luaEncode.Call(null)[0];

    [Benchmark]
    public string SystemTextJsonWrite1MB() => node.ToJsonString();

    [Benchmark]
    public object? FilterFromLuaWith10000WordTable() => luaFilter.Call(null)[0];

    [Benchmark]
    public string FilterFromCSharpWith10000WordArray() => Util.Util.filter(words, Content, 2, false, false, "*");
}
