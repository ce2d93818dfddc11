/*
 * Runs outside bytes through the shell's readers, one fuzz target per reader, and throws
 * FuzzPropertyException when an accepted result breaks a property that callers rely on. Each entry
 * in the target list joins seed samples, a call and the exception types that count as a proper
 * refusal, plus an optional Setup for readers that need a runtime or a scratch folder. Calls that
 * return text give a short outcome label, with counts capped so that the labels stay few. Samples
 * are handed over as method groups, so listing the targets builds none of them. The two signature
 * targets share one lazily made key pair, manifest and signature.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using StoryShell.Engine;
using StoryShell.Story;
using StoryShell.UI;
using StoryShell.Update;
using StoryShell.Util;

namespace StoryShell.Fuzzing;

/// <summary>
/// Every reader of outside bytes under fuzzing. Adding one is one entry in <see cref="All"/>: a name, valid
/// samples, the call, and the exception types its contract allows.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// The match is exact and case-sensitive; an unknown name throws and lists the known ones
    /// instead of returning null.
    /// </summary>
    public static FuzzTarget Named(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target '{name}' ({string.Join(", ", All.Select(t => t.Name))})");

    /// <summary>
    /// Shared by the zip and assetbundle targets. A \x escape takes up to four hex digits, so a new
    /// entry must not put a hex letter or digit straight after a two-digit escape, or it becomes
    /// part of the same character.
    /// </summary>
    private static readonly string[] ZipMagic = ["PK\x03\x04", "PK\x01\x02", "PK\x05\x06", "PK\x06\x06", "PK\x06\x07", "PK\x07\x08", "\x14\0", "\x08\0", "\x09\0", "\x0c\0", "../", "/"];

    /// <summary>
    /// The words keep their JSON quotes, so inserting one puts a whole string token into the text
    /// rather than a fragment.
    /// </summary>
    private static readonly string[] SceneWords =
        ["\"format\"", "\"version\"", "\"root\"", "\"name\"", "\"active\"", "\"controller\"", "\"type\"", "\"node\"", "\"class\"", "\"modular\"", "\"children\"",
         "\"plotID\"", "\"movieEidtorController\"", "\"handels\"", "\"MovieEditor_Talk\"", "\"MovieEditor_Choice\"", "\"对话\""];

    /// <summary>
    /// Mixes member names with values such as component types and a colour, so a mutation can also
    /// swap what a member holds.
    /// </summary>
    private static readonly string[] TemplateWords =
        ["\"name\"", "\"components\"", "\"children\"", "\"type\"", "\"ref\"", "\"component\"", "\"stretch\"", "\"anchor\"", "\"pivot\"", "\"size\"", "\"position\"",
         "\"scale\"", "\"rotation\"", "\"transform\"", "\"plain\"", "\"Image\"", "\"Text\"", "\"Button\"", "\"onClick\"", "\"method\"", "\"argument\"", "\"target\"", "\"#ff0000\""];

    // Declared after the word lists: static fields initialise in order.
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("manifest", Samples.Manifests, ReadManifest) { Dictionary = ["\"allBundles\"", "\"BundleName\"", "\"AssetsNames\"", "\"BundleCRC\"", "\"BundleLength\"", "\"ResVersion\""] },
        new("language", Samples.LanguageTables, ReadLanguage, typeof(JsonException)) { Dictionary = ["\"languageList\"", "\"languageKey\"", "\"languageValue\""] },
        new("zip", Samples.Zips, Extract) { Setup = () => s_sandbox = new FuzzSandbox(), Dictionary = ZipMagic, MaxLength = 16 * 1024 },
        new("scene", Samples.Scenes, ReadScene, typeof(SceneFormatException)) { Setup = () => new FuzzEngineHost(), Dictionary = SceneWords },
        new("signature", Samples.Signatures, VerifySignature) { Dictionary = ["\"keyId\"", "\"alg\"", "\"sig\"", "\"ES256\"", "\"k1\""] },
        new("signed-manifest", Samples.SignedManifest, VerifyManifest) { Dictionary = ["\"allBundles\"", "\"KeyId\"", "\"ResVersion\""] },
        new("assetbundle", Samples.Bundles, LoadBundle) { Dictionary = ZipMagic, MaxLength = 16 * 1024 },
        new("template", Samples.Templates, ReadTemplate, typeof(TemplateException)) { Setup = FuzzEngineHost.WithBuiltinContent, Dictionary = TemplateWords },
        new("picture", Samples.Pictures, DecodePicture, typeof(InvalidDataException)) { Dictionary = ["IHDR", "IDAT", "IEND", "PLTE", "tRNS", "\xff\xd8", "\xff\xc0", "\xff\xda"], MaxLength = 8 * 1024 },
        new("sprite", Samples.SpriteSidecars, ReadSprite, typeof(InvalidDataException)) { Dictionary = ["\"rect\"", "\"border\"", "\"pivot\"", "\"pixelsPerUnit\"", "-1", "1e39", "0.5"] },
    ];

    /// <summary>
    /// Per thread, because Setup assigns it on the thread that then feeds the inputs. The
    /// assignment is also Setup's return value, so the caller holds the same sandbox that Extract
    /// uses.
    /// </summary>
    [ThreadStatic] private static FuzzSandbox? s_sandbox;

    /// <summary>
    /// Malformed UTF-8 becomes replacement characters instead of an exception, so the readers
    /// behind this see damaged text, not a decoding failure.
    /// </summary>
    private static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    /// <summary>
    /// A null manifest is a proper refusal, but the entry allows no exception type. Whatever is
    /// accepted must have no null members and only names that pass IsSafeRelativeName.
    /// </summary>
    private static string? ReadManifest(byte[] input)
    {
        var m = ManifestJson.ReadManifest(Text(input));
        if (m == null) return "refused";
        if (m.allBundles == null) throw new FuzzPropertyException("allBundles is null");
        foreach (var b in m.allBundles)
        {
            if (b == null) throw new FuzzPropertyException("a bundle entry is null");
            if (!ManifestJson.IsSafeRelativeName(b.BundleName)) throw new FuzzPropertyException("unsafe bundle name accepted");
            // AssetsNames has to be known non-null here, since the next check and the final sum
            // both enumerate it.
            if (b.BundleMD5 == null || b.AssetsNames == null) throw new FuzzPropertyException("a member is null");
            if (b.AssetsNames.Any(a => !ManifestJson.IsSafeRelativeName(a))) throw new FuzzPropertyException("unsafe asset name accepted");
        }
        // Capping both counts at 3 limits the label to 16 forms: 5 bundles with 2 assets in total
        // give "bundles:3 assets:2".
        return $"bundles:{Math.Min(m.allBundles.Count, 3)} assets:{Math.Min(m.allBundles.Sum(b => b.AssetsNames.Count), 3)}";
    }

    /// <summary>
    /// Both a JsonException and a null table count as refusals; an accepted table must hold no null
    /// entry, key or value.
    /// </summary>
    private static void ReadLanguage(byte[] input)
    {
        var table = ManifestJson.ReadLanguage(Text(input));
        if (table == null) return;
        // Runs before the key and value check, which dereferences each entry.
        if (table.languageList == null || table.languageList.Any(l => l == null)) throw new FuzzPropertyException("null entries in the table");
        if (table.languageList.Any(l => l.languageKey == null || l.languageValue == null)) throw new FuzzPropertyException("null key or value");
    }

    /// <summary>
    /// Unpacks the input into this thread's sandbox and checks for escapes twice: by the paths the
    /// extractor reports, then by what is really on disk.
    /// </summary>
    private static string? Extract(byte[] input)
    {
        var sandbox = s_sandbox!;
        var written = new List<string>();
        // Sorted and free of duplicates, so the label does not depend on the order or number of
        // log lines: "failed" followed by "refused" still gives "outside,unreadable".
        var refusals = new SortedSet<string>(StringComparer.Ordinal);
        // The instance is shared between inputs, so each extraction is bracketed by a Reset before
        // its log action is set and another once it has finished.
        ZipControl.Instance.Reset();
        ZipControl.Instance.SetLogAction(line =>
        {
            // The label depends on the wording of the log lines. A line holding both words counts
            // only as "outside", because "refused" is tested first.
            if (line.Contains("refused", StringComparison.Ordinal)) refusals.Add("outside");
            else if (line.Contains("failed", StringComparison.Ordinal)) refusals.Add("unreadable");
        });
        using (var ms = new MemoryStream(input, writable: false)) ZipControl.Instance.UnCompressFile(ms, sandbox.Inside, written, true);
        ZipControl.Instance.Reset();
        // GetFullPath resolves any ".." before the comparison, and the added separator stops a
        // sibling such as "dest2" from passing as a prefix match of "dest".
        foreach (var f in written)
            if (!Path.GetFullPath(f).StartsWith(Path.GetFullPath(sandbox.Inside) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new FuzzPropertyException("an extracted file is reported outside the destination");
        // Catches files that were written but never reported, and leaves the destination empty for
        // the next input.
        sandbox.CheckAndClear();
        return $"files:{Math.Min(written.Count, 3)} {string.Join(",", refusals)}";
    }

    /// <summary>
    /// Checks a round trip: read, write, read again, write again. A SceneFormatException from the
    /// first read is an allowed refusal.
    /// </summary>
    private static void ReadScene(byte[] input)
    {
        var scene = SceneFile.Read(Text(input));
        string text;
        // The first scene is unloaded even when writing throws, and before the second read creates
        // its own objects.
        try { text = SceneFile.Write(scene.Root); }
        finally { scene.Unload(); }
        // What the reader accepted, the writer must store in a form the reader accepts again, unchanged.
        AuthoringScene again;
        // The same exception type the entry allows is turned into a property failure here, since
        // this text came from the writer and not from the fuzzer.
        try { again = SceneFile.Read(text); }
        catch (SceneFormatException ex) { throw new FuzzPropertyException("a written scene does not read back: " + ex.Message); }
        try
        {
            // Compares the two written texts, not the input, whose spacing or member order may
            // differ from the writer's without being wrong.
            if (SceneFile.Write(again.Root) != text) throw new FuzzPropertyException("a written scene reads back differently");
        }
        finally { again.Unload(); }
    }

    /// <summary>
    /// Mutates the signature against a fixed manifest. The result of Verify is not checked, because
    /// the unmutated sample is a genuine signature; only a missing reason fails, on success as well
    /// as refusal.
    /// </summary>
    private static void VerifySignature(byte[] input)
    {
        var (manifest, _, trust) = Samples.Signed.Value;
        trust.Verify(manifest, input, out _, out var reason);
        if (reason == null) throw new FuzzPropertyException("no reason");
    }

    /// <summary>
    /// The reverse case: the signature is fixed and the manifest varies. The sample itself should
    /// verify, so success is a failure only when the bytes differ from the signed ones.
    /// </summary>
    private static void VerifyManifest(byte[] input)
    {
        var (manifest, signature, trust) = Samples.Signed.Value;
        if (trust.Verify(input, signature, out _, out _) && !input.AsSpan().SequenceEqual(manifest))
            throw new FuzzPropertyException("a changed manifest verified");
    }

    private static string? DecodePicture(byte[] input)
    {
        var t = TextureCodec.Decode(input, "fuzz");
        // Pixels hold 4 bytes each, so a 6x5 picture needs exactly 120. The side limits are tested
        // first, so the product is only computed for sides within MaxSide.
        if (t.Width <= 0 || t.Height <= 0 || t.Width > TextureCodec.MaxSide || t.Height > TextureCodec.MaxSide || t.Pixels.Length != t.Width * t.Height * 4)
            throw new FuzzPropertyException($"a {t.Width}x{t.Height} texture with {t.Pixels.Length} bytes of pixels");
        return "decoded";
    }

    /// <summary>
    /// Made once, on first use, and shared by the inputs. ReadSprite repeats 64 and 32 as its
    /// limits, so the sizes must change together.
    /// </summary>
    private static readonly Lazy<Texture2D> s_spriteTexture = new(() => new Texture2D(64, 32));

    private static string? ReadSprite(byte[] input)
    {
        var s = Sprite.ReadSidecar(s_spriteTexture.Value, input, "fuzz");
        var r = s.Rect;
        // Edges may touch: XMax of 64 fits, and so do opposite borders that together equal the
        // rectangle's width or height.
        if (r.X < 0 || r.Y < 0 || r.XMax > 64 || r.YMax > 32 || s.Border.Left + s.Border.Right > r.Width || s.Border.Top + s.Border.Bottom > r.Height)
            throw new FuzzPropertyException("a sprite that does not fit its texture was accepted");
        return s.Border.IsNone ? "plain" : "bordered";
    }

    /// <summary>
    /// Null is the proper refusal. The entry allows no exception type, so neither opening the
    /// bundle nor loading a damaged entry may throw.
    /// </summary>
    private static string? LoadBundle(byte[] input)
    {
        var bundle = AssetBundle.LoadFromMemory(input, 0, "fuzz");
        if (bundle == null) return "refused";
        // Taken before the unload, because the label is built after it.
        var count = bundle.GetAllAssetNames().Count;
        // Iterates over a copy of the names, so the loop does not depend on the list staying
        // unchanged while assets load.
        foreach (var name in bundle.GetAllAssetNames().ToList())
        {
            // Entries inflate on first use; a damaged one reads as missing (and is logged), never throws.
            bundle.LoadBytes(name);
            bundle.LoadAsset(name, typeof(object));
            // Asks for every entry as a sprite, whatever its extension, so mismatched types go
            // through the loader too.
            bundle.LoadAsset(name, typeof(Sprite));
        }
        bundle.Unload(true);
        return "assets:" + Math.Min(count, 4);
    }

    /// <summary>
    /// Has no property of its own to check: a template either builds or throws TemplateException,
    /// and any other exception is a finding.
    /// </summary>
    private static void ReadTemplate(byte[] input)
    {
        var go = TemplateReader.Read(Text(input), "fuzz.json");
        // Removes the built object at once, so objects do not pile up in the runtime between
        // inputs.
        EngineObject.DestroyImmediate(go);
    }
}

/// <summary>Valid inputs of each format, built in code (or read from the shell's own resources).</summary>
public static class Samples
{
    public static IReadOnlyList<byte[]> Manifests()
    {
        // The values stretch the number types: 5,000,000,000 does not fit in 32 bits, and the
        // first CRC is above the signed 32-bit maximum. Only the second bundle sets a SHA-256.
        var m = new AllBundleInfo
        {
            AppVersion = "1.0.0",
            ResVersion = "1.0.3",
            allBundles =
            {
                new BundleInfo { BundleName = "lua.shh", BundleMD5 = "0123456789abcdef0123456789abcdef", BundleCRC = 3735928559, BundleLength = 12, AssetsNames = { "Assets/Lua/FrameWork/Main.txt", "FrameWork/Main" } },
                new BundleInfo { BundleName = "ui/panels.shh", BundleMD5 = "ab", BundleCRC = 1, BundleLength = 5_000_000_000, AssetsNames = { "图/一.json" }, BundleSHA256 = new string('a', 64) },
            },
            KeyId = "k1",
            AssetsBundleSHA256 = new string('b', 64),
        };
        // The full manifest must stay first, because Signed takes index 0. The other two cover
        // absent members and an empty bundle list.
        return [Encoding.UTF8.GetBytes(ManifestJson.WriteManifest(m)), "{}"u8.ToArray(), """{"ResVersion":"2","allBundles":[]}"""u8.ToArray()];
    }

    public static IReadOnlyList<byte[]> LanguageTables()
    {
        using var s = typeof(BuiltinUIContent).Assembly.GetManifestResourceStream("UI/Language/CommonLanguage.json");
        var shipped = new MemoryStream();
        // If the resource is not found, nothing is copied and the first sample is an empty array.
        s?.CopyTo(shipped);
        var small = new AllLanguageInfo { languageList = { new LanguageInfo { languageKey = "Exit_CN", languageValue = "退出{0}" } } };
        return [shipped.ToArray(), JsonSerializer.SerializeToUtf8Bytes(small)];
    }

    /// <summary>
    /// Two archives from two writers, the framework's and the shell's own, so seeds cover the
    /// layouts of both.
    /// </summary>
    public static IReadOnlyList<byte[]> Zips()
    {
        var framework = new MemoryStream();
        // The archive writes its central directory when disposed, so the bytes are taken only
        // after this block; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(framework, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "Main.txt", "return 1", CompressionLevel.Optimal);
            Add(zip, "a/b/c.json", """{"k":[1,2,3]}""", CompressionLevel.NoCompression);
            // The trailing slash makes this a directory entry with no content.
            zip.CreateEntry("empty/");
            Add(zip, "a/blank.txt", "", CompressionLevel.Optimal);
        }
        var own = new MemoryStream();
        using (var writer = new DeflateZipWriter(own, 6, leaveOpen: true))
        {
            // 311 bytes, mostly one repeated letter, so this entry compresses well while the next
            // is too short to gain much.
            writer.WriteEntry("Lua/Main.lua", new DateTime(2024, 1, 2), Encoding.UTF8.GetBytes(new string('x', 300) + "print('hi')"));
            writer.WriteEntry("Lua/Sub/T.lua", new DateTime(2024, 1, 2), "return {}"u8);
            writer.Finish();
        }
        return [framework.ToArray(), own.ToArray()];
    }

    public static IReadOnlyList<byte[]> Bundles()
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "Assets/Lua/FrameWork/Main.txt", "return 'main'", CompressionLevel.Optimal);
            Add(zip, "Assets/Res/ui/table.json", """{"rows":[]}""", CompressionLevel.NoCompression);
            Add(zip, "Assets/Res/raw.bytes", new string('\u0001', 200), CompressionLevel.SmallestSize);
            // Closed before the next entry is added, since an archive in Create mode allows one
            // open entry at a time.
            using (var png = zip.CreateEntry("Assets/Res/frame.png", CompressionLevel.NoCompression).Open())
                png.Write(TextureCodec.EncodePng(new Texture2D(4, 4)));
            Add(zip, "Assets/Res/frame.sprite.json", """{ "border": 1 }""", CompressionLevel.Optimal);
        }
        return [ms.ToArray()];
    }

    public static IReadOnlyList<byte[]> Pictures()
    {
        var t = new Texture2D(6, 5);
        // The cast wraps at 256, so bytes vary in all four channels: index 7 gives 259, stored as
        // 3.
        for (var i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (byte)(i * 37);
        return [TextureCodec.EncodePng(t), TextureCodec.EncodeJpeg(t, 80)];
    }

    public static IReadOnlyList<byte[]> SpriteSidecars() =>
    [
        """{ "rect": [4, 2, 40, 20], "border": [4, 3, 2, 1], "pivot": [0.5, 1], "pixelsPerUnit": 100 }"""u8.ToArray(),
        """{ "border": 8 }"""u8.ToArray(),
    ];

    /// <summary>
    /// The entry stream closes when the method returns, which lets the caller create the next
    /// entry. Empty text still leaves an entry of length zero.
    /// </summary>
    private static void Add(ZipArchive zip, string name, string text, CompressionLevel level)
    {
        using var s = zip.CreateEntry(name, level).Open();
        s.Write(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>A manifest, its signature file, and a trust that holds the signing key.</summary>
    public static readonly Lazy<(byte[] Manifest, byte[] Signature, UpdateTrust Trust)> Signed = new(() =>
    {
        // The key pair is new in each process, so the signature sample differs from run to run.
        var (priv, pub) = UpdateTrust.GenerateKeyPair();
        var manifest = Manifests()[0];
        // The id "k1" has to agree in the manifest's KeyId, the signing call and the key table.
        return (manifest, UpdateTrust.Sign(manifest, priv, "k1"), new UpdateTrust { keys = { ["k1"] = pub } });
    });

    public static IReadOnlyList<byte[]> Signatures() => [Signed.Value.Signature];

    public static IReadOnlyList<byte[]> SignedManifest() => [Signed.Value.Manifest];

    /// <summary>A plot with one node of every kind, written by the scene writer; needs a runtime.</summary>
    public static IReadOnlyList<byte[]> Scenes()
    {
        // The quotes in the second argument make the writer escape them.
        var scene = StoryNodeFactory.CreateScene("fuzz/plot", "a \"sample\" plot");
        var id = 1;
        // Ids count up from 1, one per kind, which leaves id at the next free number for the
        // grouped node below.
        foreach (var kind in Enum.GetValues<MovieEditorTypeEnum>())
        {
            var node = StoryNodeFactory.CreateNode(scene.Root.Transform, id++, kind, scene.Controller);
            node.text_Remarks = "remark " + kind;
        }
        // Puts one node a level deeper, under a plain object, so the sample also covers nesting.
        var group = new GameObject("group");
        group.Transform.SetParent(scene.Root.Transform, false);
        StoryNodeFactory.CreateNode(group.Transform, id, MovieEditorTypeEnum.对话, scene.Controller);
        // The text must be taken before the unload, which ends the scene's objects.
        var full = SceneFile.Write(scene.Root);
        scene.Unload();
        var tiny = """{"format":"storyshell.plot-scene","version":1,"root":{"name":"P","children":[{"name":"c","controller":{"plotPath":"x"}}]}}""";
        return [Encoding.UTF8.GetBytes(full), Encoding.UTF8.GetBytes(tiny)];
    }

    /// <summary>The shell's shipped panel templates and a small widget with references and listeners.</summary>
    public static IReadOnlyList<byte[]> Templates()
    {
        var list = new List<byte[]>();
        foreach (var name in BuiltinUIContent.TemplateNames())
        {
            using var s = typeof(BuiltinUIContent).Assembly.GetManifestResourceStream("UI/Panels/" + name + ".json")!;
            var ms = new MemoryStream();
            s.CopyTo(ms);
            list.Add(ms.ToArray());
        }
        // The button's listener targets its sibling "label", which is inactive, so the sample
        // covers a reference between nodes as well as layout members.
        list.Add("""
            { "name": "w", "size": [300, 200], "components": [ { "type": "Image", "color": "#ff000080" } ],
              "children": [
                { "name": "label", "stretch": [10, 10, 10, 10], "active": false, "components": [ { "type": "Text", "text": "<b>hi</b>", "fontSize": 20, "alignment": "MiddleCenter" } ] },
                { "name": "btn", "anchor": [1, 1], "pivot": [1, 1], "size": [50, 20], "position": [-5, -5], "scale": 2, "rotation": 15, "transform": "rect",
                  "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "label", "component": "Text", "method": "set_text", "argument": "x" } ] } ] }
              ] }
            """u8.ToArray());
        return list;
    }
}
