/*
 * Run drives everything: it writes one scene file, exports it once to learn the plot file's size,
 * then hands that size to the two anchors so that they write comparable amounts of JSON. In each
 * round Time calls the fast export, the typed anchor, the DOM anchor and the full export,
 * returning the milliseconds and filing the garbage collection figures in the static s_gc under
 * the subject's name. Memory reads those figures back for the report, so it only works after the
 * rounds have run. The nested model classes and Vector3Converter exist for the typed read alone.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using StoryShell.Engine;
using StoryShell.Story;
using StoryShell.Tools.PlotExport;

namespace StoryShell.Bench.Speed;

/// <summary>
/// The plot export of a 10,000-node scene as the export tool runs it (in process, warm): its whole run without the
/// optional checks and Lua self-check (engine start, scene load, gathering, plot file, teardown), against
/// System.Text.Json reading the same scene file into a typed model (the scene's own node classes, the same reader
/// options) and writing as many bytes of JSON as the plot file holds, from and to files in the same folder.
/// Also shown: the same against a DOM read (JsonDocument), and the tool's default run (checks and self-check).
/// The scene is a writer's file: generated, then saved by the editor's own writer (every field stored).
/// Rounds alternate; medians.
/// </summary>
public static class ExportBench
{
    /// <summary>
    /// Needs at least one counted round: with rounds at 0 only the warm-up would run and Median
    /// would index into an empty array. The defaults give 16 passes, of which 15 count.
    /// </summary>
    public static void Run(int nodes = 10_000, int rounds = 15)
    {
        var dir = Path.Combine(Path.GetTempPath(), "speedbench-export-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            var scene = Path.Combine(dir, "bench.plot.json");
            WriteScene(scene, nodes, dir);
            // The tail of this path follows from the plotPath "Bench/plot" that WriteScene puts in
            // the controller; change one and the other must follow, or the length read below fails
            // on a missing file.
            var plotFile = Path.Combine(data, "Lua", "Table", "Bench", "plot.txt");
            string[] fast = [scene, "--data", data, "--create-folders", "--no-checks", "--no-verify"];
            string[] full = [scene, "--data", data, "--create-folders"];

            // This untimed export has to come first, because its plot file supplies the byte
            // target that both anchors take in their constructors.
            Export(fast);
            var exportedBytes = new FileInfo(plotFile).Length;
            var typed = new TypedAnchor(scene, Path.Combine(dir, "typed.json"), exportedBytes);
            var dom = new DomAnchor(scene, Path.Combine(dir, "dom.json"), exportedBytes);
            var export = new List<double>();
            var typedTimes = new List<double>();
            var domTimes = new List<double>();
            var fullTimes = new List<double>();
            for (var i = 0; i <= rounds; i++)
            {
                // The first round warms every path up and is not counted.
                var e = Time("export", () => Export(fast));
                var t = Time("typed", typed.Run);
                var d = Time("dom", dom.Run);
                var f = Time("full", () => Export(full));
                // Only the elapsed times are dropped here. Time has already stored the round's
                // collection figures, which is why Memory skips its first entry too.
                if (i == 0) continue;
                export.Add(e);
                typedTimes.Add(t);
                domTimes.Add(d);
                fullTimes.Add(f);
            }
            var me = Median(export);
            var mt = Median(typedTimes);
            var md = Median(domTimes);
            var mf = Median(fullTimes);
            Report.Line($"plot export of {nodes:N0} nodes (scene file {new FileInfo(scene).Length / 1e6:F1} MB, plot file {exportedBytes / 1e6:F2} MB; median of {rounds}, alternating)");
            Report.Line($"  System.Text.Json, typed model read + JSON write (anchor) {mt,7:F1} ms");
            Report.Line($"  the export tool (no checks, no self-check)              {me,7:F1} ms: {me / mt:F2}x (goal <= 1.5x)");
            Report.Line($"  System.Text.Json, DOM read + JSON write                 {md,7:F1} ms: export {me / md:F2}x this");
            Report.Line($"  the export tool's default run (checks, Lua self-check)  {mf,7:F1} ms: {mf / mt:F2}x the anchor");
            Report.Line($"  (per run: anchor {Memory("typed")}; export {Memory("export")}; DOM {Memory("dom")})");
        }
        finally
        {
            // Runs after a failed benchmark as well. An IOException from the delete is swallowed
            // so that a leftover folder neither spoils a finished report nor replaces the
            // exception already on its way out.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Export(string[] args)
    {
        // Both writers are null so that console output does not enter the timing. The command
        // reports failure by its return code, which is turned into an exception here so that a
        // failed run cannot count as a fast one.
        var code = PlotExportCommand.Run(args, TextWriter.Null, TextWriter.Null);
        if (code != PlotExportCommand.Ok) throw new InvalidOperationException("the export failed with code " + code);
    }

    /// <summary>Per subject: collections, their pauses and bytes allocated, per round.</summary>
    private static readonly Dictionary<string, List<(int Collections, double PauseMs, long Bytes)>> s_gc = new();

    /// <summary>
    /// Runs the action once and measures it three ways. Allocated bytes are those of the calling
    /// thread only, while collections and pauses are counted for the whole process; the count for
    /// generation 0 includes collections of higher generations.
    /// </summary>
    private static double Time(string subject, Action a)
    {
        // Starts each subject from a settled heap, so it does not pay for its predecessor's
        // garbage. The first pass finds objects with finalizers, the wait lets those run, and the
        // second pass reclaims what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var collections = GC.CollectionCount(0);
        var pause = GC.GetTotalPauseDuration();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        a();
        // Read before the bookkeeping below, which keeps the dictionary and list work out of the
        // result.
        var elapsed = sw.Elapsed.TotalMilliseconds;
        if (!s_gc.TryGetValue(subject, out var list)) s_gc[subject] = list = new();
        list.Add((GC.CollectionCount(0) - collections, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes));
        return elapsed;
    }

    /// <summary>
    /// The subject must be a name already passed to Time, otherwise the lookup throws. Bytes and
    /// pauses are medians, but collections are a mean, since a median of small whole numbers would
    /// hide a subject that collects only in some rounds.
    /// </summary>
    private static string Memory(string subject)
    {
        var rounds = s_gc[subject].Skip(1).ToList();
        return $"{Median(rounds.Select(r => r.Bytes / 1e6).ToList()),5:F1} MB allocated, {rounds.Average(r => r.Collections):F1} collections pausing {Median(rounds.Select(r => r.PauseMs).ToList()):F1} ms";
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list alone. Fifteen values give the one at index 7; an
    /// even count averages the middle two, so 1, 2, 4, 9 gives 3. An empty list throws.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>A chain of dialogue nodes with a choice every tenth node (one branch on, one back five), as the editor saves it.</summary>
    private static void WriteScene(string path, int nodes, string dir)
    {
        var sb = new StringBuilder();
        sb.Append("{\"format\":\"storyshell.plot-scene\",\"version\":1,\"root\":{\"name\":\"Bench\",\"children\":[");
        sb.Append("{\"name\":\"MovieEidtorController\",\"controller\":{\"plotPath\":\"Bench/plot\",\"des\":\"bench\"}}");
        for (var i = 1; i <= nodes; i++)
        {
            // The last node is kept a dialogue even when its number divides by ten, so the chain
            // ends in nextID -1 and no choice points past the end. With 10,000 nodes that makes
            // 999 choices; node 10, for example, leads to 11 and 5.
            var choice = i % 10 == 0 && i < nodes;
            var kind = choice ? "选项" : "对话";
            sb.Append(",{\"name\":\"").Append(kind).Append('[').Append(i).Append("] \",\"type\":{\"plotID\":").Append(i)
              .Append(",\"type\":\"").Append(kind).Append("\",\"text_Remarks\":\"第").Append(i).Append("场 rain\",\"movieEidtorController\":true},\"node\":");
            if (choice)
                sb.Append("{\"class\":\"MovieEditor_Choice\",\"plotID\":").Append(i).Append(",\"talkID\":2008,\"nextIDs\":[{\"langID\":3003,\"nextID\":").Append(i + 1)
                  .Append("},{\"langID\":3004,\"nextID\":").Append(Math.Max(1, i - 5)).Append("}]}}");
            else
                sb.Append("{\"class\":\"MovieEditor_Talk\",\"plotID\":").Append(i).Append(",\"nextID\":").Append(i < nodes ? i + 1 : -1)
                  .Append(",\"talkID\":").Append(2001 + i % 9).Append(",\"clueIDs\":[").Append(500 + i % 7).Append("]}}");
        }
        sb.Append("]}}");
        // Lives only for the read and save below and is disposed on return, before the first
        // export starts.
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, PersistentDataPath = dir });
        SceneFile.Save(SceneFile.Read(sb.ToString()), path);
    }

    /// <summary>Reads the scene into typed objects (the node classes themselves, by their "class") and writes JSON of the plot file's size.</summary>
    private sealed class TypedAnchor(string scene, string output, long bytes)
    {
        /// <summary>
        /// Static, so the serializer's type metadata is built once and reused; the warm-up round
        /// pays for it, not the counted ones.
        /// </summary>
        private static readonly JsonSerializerOptions s_options = Options();

        public void Run()
        {
            var doc = JsonSerializer.Deserialize<SceneModel>(File.ReadAllBytes(scene), s_options)!;
            var nodes = new List<MoveEditorBase>();
            Collect(doc.root, nodes);
            // Disposal goes in reverse order: the writer flushes its buffer into the file before
            // the file closes, and both happen within the timed call.
            using var file = File.Create(output);
            using var w = new Utf8JsonWriter(file);
            w.WriteStartArray();
            // Committed plus pending bytes is the output so far, flushed or not. The node list is
            // repeated until the target is reached, and the inner break limits the overshoot to
            // one node: with a target of 1,000 and nodes of 300 bytes, writing stops after the
            // fourth. At least one node is needed, since only writing nodes moves the count.
            while (w.BytesCommitted + w.BytesPending < bytes)
                foreach (var n in nodes)
                {
                    // The list's element type makes this serialize as MoveEditorBase, which is
                    // what brings in the "class" discriminator.
                    JsonSerializer.Serialize(w, n, s_options);
                    if (w.BytesCommitted + w.BytesPending >= bytes) break;
                }
            w.WriteEndArray();
        }

        private static void Collect(ObjectModel o, List<MoveEditorBase> into)
        {
            if (o.node != null) into.Add(o.node);
            if (o.children != null)
                foreach (var c in o.children) Collect(c, into);
        }

        private static JsonSerializerOptions Options()
        {
            // Each concrete subclass is registered under its plain type name, so
            // "MovieEditor_Talk" in the file selects the class of that name. A name outside this
            // list makes the read throw.
            var nodeTypes = typeof(MoveEditorBase).Assembly.GetTypes()
                .Where(t => t.IsSubclassOf(typeof(MoveEditorBase)) && !t.IsAbstract).ToList();
            var resolver = new DefaultJsonTypeInfoResolver();
            resolver.Modifiers.Add(info =>
            {
                if (info.Type == typeof(MoveEditorBase))
                {
                    info.PolymorphismOptions = new JsonPolymorphismOptions { TypeDiscriminatorPropertyName = "class" };
                    foreach (var t in nodeTypes) info.PolymorphismOptions.DerivedTypes.Add(new JsonDerivedType(t, t.Name));
                }
                // Must stay below the polymorphism set-up, which this return would otherwise skip
                // for types it turns away. The scene models are not components and keep all their
                // fields.
                if (info.Kind != JsonTypeInfoKind.Object || !typeof(Component).IsAssignableFrom(info.Type)) return;
                // The data fields only, as the scene file stores them: no properties, no references to objects.
                for (var i = info.Properties.Count - 1; i >= 0; i--)
                    if (info.Properties[i].AttributeProvider is not FieldInfo f || DataFields.IsReference(f))
                        info.Properties.RemoveAt(i);
            });
            return new JsonSerializerOptions
            {
                IncludeFields = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
                TypeInfoResolver = resolver,
                Converters = { new JsonStringEnumConverter(), new Vector3Converter() },
            };
        }
    }

    /// <summary>Reads the scene into a JsonDocument and writes JSON of the plot file's size (its node objects, round after round).</summary>
    private sealed class DomAnchor(string scene, string output, long bytes)
    {
        public void Run()
        {
            // The collected elements are views into this document's memory, so it has to stay
            // undisposed until the last one is written.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(scene), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var nodes = new List<JsonElement>();
            Collect(doc.RootElement.GetProperty("root"), nodes);
            using var file = File.Create(output);
            using var w = new Utf8JsonWriter(file);
            w.WriteStartArray();
            while (w.BytesCommitted + w.BytesPending < bytes)
                foreach (var n in nodes)
                {
                    n.WriteTo(w);
                    if (w.BytesCommitted + w.BytesPending >= bytes) break;
                }
            w.WriteEndArray();
        }

        private static void Collect(JsonElement o, List<JsonElement> into)
        {
            if (o.TryGetProperty("node", out var node)) into.Add(node);
            if (o.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Collect(c, into);
        }
    }

    // The scene file's shape, for the typed read; node components are the node classes themselves.
#pragma warning disable IDE1006, CS0649
    private sealed class SceneModel
    {
        /// <summary>
        /// Field names here and in the models below are the JSON keys, matched by exact spelling
        /// and case. Unknown keys are ignored, so a renamed field would silently keep its default.
        /// </summary>
        public string format = "";
        public int version;
        public ObjectModel root = new();
    }

    private sealed class ObjectModel
    {
        public string name = "";
        public bool active = true;
        public ControllerModel? controller;
        public TypeModel? type;
        public MoveEditorBase? node;
        public List<string>? modular;
        public List<ObjectModel>? children;
    }

    private sealed class ControllerModel
    {
        public string plotPath = "";
        public string des = "";
        public int edtior_PlotProgress = -1;
        public int edtior_TalkProgress = -1;
        public bool exportOwnData;
    }

    private sealed class TypeModel
    {
        public int plotID = -1;
        public MovieEditorTypeEnum type;
        public string text_Remarks = "";
        public bool movieEidtorController;
    }
#pragma warning restore IDE1006, CS0649

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        /// <summary>
        /// Takes the first three numbers of an array as X, Y and Z; a shorter array throws.
        /// </summary>
        public override Vector3 Read(ref Utf8JsonReader r, Type typeToConvert, JsonSerializerOptions options)
        {
            var xyz = JsonSerializer.Deserialize<float[]>(ref r, options)!;
            return new Vector3(xyz[0], xyz[1], xyz[2]);
        }

        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions options)
        {
            w.WriteStartArray();
            w.WriteNumberValue(v.X);
            w.WriteNumberValue(v.Y);
            w.WriteNumberValue(v.Z);
            w.WriteEndArray();
        }
    }
}
