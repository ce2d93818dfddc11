/*
 * Pins how the readers of manifests, language tables, scenes, templates, signatures and bundles
 * answer malformed input. Each test feeds a small hand-made input and checks the documented way of
 * refusing: a null result, false with a reason, or one specific exception type. Assert.Throws
 * accepts only the exact type, so a derived or leaked lower-level exception fails the test. Where
 * part of the input can be kept, the surviving values are checked too.
 */
using System.IO.Compression;
using System.Text.Json;
using StoryShell.Story;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Fuzz;

/// <summary>The smallest forms of the inputs fuzzing found to crash a reader, each now refused or read soundly.</summary>
public sealed class FuzzRegressionTests
{
    /// <summary>
    /// Damage is handled by place: a null list entry is dropped, a null string in a language entry
    /// becomes empty, and a null asset name makes ReadManifest return null for the whole manifest.
    /// Broken syntax in a language table throws instead.
    /// </summary>
    [Fact]
    public void Null_entries_in_a_manifest_or_language_table_are_dropped_and_null_asset_names_refuse_it()
    {
        var m = ManifestJson.ReadManifest("""{"ResVersion":"2","allBundles":[null,{"BundleName":"a.shh"}]}""")!;
        Assert.Equal("a.shh", Assert.Single(m.allBundles).BundleName);
        Assert.Null(ManifestJson.ReadManifest("""{"allBundles":[{"BundleName":"a.shh","AssetsNames":["x",null]}]}"""));

        var table = ManifestJson.ReadLanguage("""{"languageList":[null,{"languageKey":null,"languageValue":null}]}""")!;
        var entry = Assert.Single(table.languageList);
        Assert.Equal(("", ""), (entry.languageKey, entry.languageValue));
        Assert.Throws<JsonException>(() => ManifestJson.ReadLanguage("{\"languageList\":["));
    }

    [Theory]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"\ud800"}}""")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","\udc00x":1}}""")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1.5,"root":{"name":"r"}}""")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1e40,"root":{"name":"r"}}""")]
    [InlineData("""{"format":7,"version":1,"root":{"name":"r"}}""")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"n","type":{"plotID":1},"modular":[1]}]}}""")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"n","node":{"class":{}}}]}}""")]
    public void Scene_files_with_unreadable_values_are_refused_as_format_errors(string json)
    {
        using var host = new TestHost();
        Assert.Throws<SceneFormatException>(() => SceneFile.Read(json));
        // A refusal must also leave no partly built objects among the runtime's roots.
        Assert.Empty(host.Runtime.Roots);
    }

    [Fact]
    public void A_template_with_a_lone_surrogate_is_a_template_error()
    {
        using var host = new TestHost();
        var ex = Assert.Throws<TemplateException>(() => TemplateReader.Read("""{"name":"w","children":[{"name":"\ud800"}]}""", "t.json"));
        // The message has to carry the JSON path, so that the author of a template can find the
        // bad value.
        Assert.Contains("$.children[0].name", ex.Message);
        Assert.Throws<TemplateException>(() => TemplateReader.Read("""{"name":"w","\udfff":1}""", "t.json"));
    }

    /// <summary>
    /// Covers names that are not strings, children that are not an array, and colours with 2 or 5
    /// components.
    /// </summary>
    [Theory]
    [InlineData("""{"name":[300,200]}""")]
    [InlineData("""{"name":"w","children":[{"name":{}}]}""")]
    [InlineData("""{"name":"w","children":{"name":"c"}}""")]
    [InlineData("""{"name":"w","components":[{"type":"Image","color":[0.5,0.5]}]}""")]
    [InlineData("""{"name":"w","components":[{"type":"Image","color":[0.5,0.5,0.5,1,1]}]}""")]
    public void Templates_with_values_of_the_wrong_kind_are_template_errors(string json)
    {
        using var host = new TestHost();
        Assert.Throws<TemplateException>(() => TemplateReader.Read(json, "t.json"));
    }

    [Theory]
    [InlineData("""{"keyId":null,"alg":"ES256","sig":"AAAA"}""")]
    [InlineData("""{"keyId":"k1","alg":"ES256","sig":null}""")]
    [InlineData("""{"keyId":"k1","alg":null}""")]
    public void Signature_files_with_null_members_are_refused(string signature)
    {
        var (_, pub) = UpdateTrust.GenerateKeyPair();
        // The key k1 is registered and genuine, so the rows that name it cannot be refused merely
        // for an unknown key.
        var trust = new UpdateTrust { keys = { ["k1"] = pub } };
        Assert.False(trust.Verify("{}"u8.ToArray(), System.Text.Encoding.UTF8.GetBytes(signature), out var keyId, out var reason));
        // Even when the file says null, callers get a non-null key id to report.
        Assert.NotNull(keyId);
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void A_bundle_entry_announcing_two_gigabytes_does_not_exhaust_memory()
    {
        var ms = new MemoryStream();
        // Disposing the archive writes the central directory, so the bytes may be taken only after
        // this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = zip.CreateEntry("Assets/a.txt", CompressionLevel.NoCompression).Open())
            s.Write("hello"u8);
        var data = ms.ToArray();
        var central = data.AsSpan().LastIndexOf("PK\x01\x02"u8);
        // Offset 24 of a ZIP central directory header is the 4-byte uncompressed size. It now
        // claims 2147483647 bytes while the entry stores 5.
        BitConverter.TryWriteBytes(data.AsSpan(central + 24, 4), int.MaxValue);
        using var host = new TestHost();
        var bundle = AssetBundle.LoadFromMemory(data, 0, "big");
        // Refusing the bundle, reporting the entry as missing, or returning no more than the 5
        // stored bytes are all acceptable.
        Assert.True(bundle == null || (bundle.LoadBytes("Assets/a.txt")?.Length ?? 0) <= 5); // damaged entries read as missing
    }
}
