/*
 * Times protobuf encoding and decoding of one large message, in Lua and in generated C# code. The
 * setup builds the message, serializes it once and gives the bytes and the schema to a Lua
 * environment, whose script returns one closure for decoding and one for encoding. The benchmarks
 * only read that shared state, so they depend on the setup having run and on the environment
 * staying alive until the cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using StoryShell.Lua.Binding;
using StoryShell.Lua.Modules;

namespace StoryShell.Bench;

/// <summary>
/// "pb" encode and decode of a 1 MB message from Lua against Google.Protobuf's generated code from C#, in the same
/// run: a google.protobuf.ListValue of 12,000 Struct values (an id, a label and a score each), a shape both sides
/// know without a generator.
/// </summary>
[Config(typeof(Config))]
public class PbBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(8));
            AddColumn(StatisticColumn.OperationsPerSecond);
        }
    }

    private LuaEnv env = null!;
    private LuaFunction luaDecode = null!, luaEncode = null!;
    private byte[] bytes = [];
    private ListValue message = null!;

    [GlobalSetup]
    public void Setup()
    {
        message = new ListValue();
        for (var i = 0; i < 12_000; i++)
        {
            var s = new Struct();
            s.Fields["id"] = Value.ForNumber(i);
            s.Fields["label"] = Value.ForString("雾港来信 line " + i);
            s.Fields["score"] = Value.ForNumber(i * 0.5);
            message.Values.Add(Value.ForStruct(s));
        }
        // The C# and the Lua decoder both start from these bytes, so they do the same work.
        bytes = message.ToByteArray();
        env = new LuaEnv();
        PbModule.Register(env);
        // ListValue and Struct are declared in the same .proto file, so this one descriptor
        // describes the whole message to Lua.
        var set = new FileDescriptorSet();
        set.File.Add(StructReflection.Descriptor.ToProto());
        env.Globals["schema"] = set.ToByteArray();
        env.Globals["data"] = bytes;
        // The message is decoded once outside the closures, so the encode closure times encoding
        // alone. The assert stops the setup if the schema doesn't load.
        var fns = env.DoString("""
            local pb = require 'pb'
            assert(pb.load(schema))
            local msg = pb.decode('google.protobuf.ListValue', data)
            return function() return pb.decode('google.protobuf.ListValue', data) end,
                   function() return pb.encode('google.protobuf.ListValue', msg) end
            """);
        luaDecode = (LuaFunction)fns[0]!;
        luaEncode = (LuaFunction)fns[1]!;
        // Takes the bytes back out of the Lua global, so a change made on the way into or out of
        // Lua stops the run.
        var again = ListValue.Parser.ParseFrom(env.Globals.Get<byte[]>("data")!);
        if (!again.Equals(message)) throw new InvalidOperationException("the benchmark message does not round trip");
        Console.WriteLine($"// message: {bytes.Length / 1048576.0:F2} MiB");
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true)]
    public object CSharpDecode() => ListValue.Parser.ParseFrom(bytes);

    [Benchmark]
    public object? LuaDecode() => luaDecode.Call(null)[0];

    [Benchmark]
    public object CSharpEncode() => message.ToByteArray();

    [Benchmark]
    public object? LuaEncode() => luaEncode.Call(null)[0];
}
