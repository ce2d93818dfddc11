/*
 * Pins the JSON form of the bundle manifest in both directions, along with the paths and URL
 * derived from a bundle name. Reading is checked for absent members, unknown members and empty
 * text. Writing is checked byte for byte against the serializer and then by a round trip. One test
 * goes through a TestHost and the global bundle manager to inspect the file that a save leaves on
 * disk; the others call ManifestJson directly on values in memory.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Update;

public class ManifestTests
{
    [Fact]
    public void Missing_members_keep_defaults_and_unknown_members_are_ignored()
    {
        // The input leaves out AppVersion, BundleMD5 and AssetsNames, and adds an object-valued
        // member nobody knows. Absent members keep what the constructor gave them, so code looping
        // over AssetsNames gets an empty list rather than null.
        var m = ManifestJson.ReadManifest("""{"ResVersion":"1.0.3","extra":{"x":1},"allBundles":[{"BundleName":"ui/a.shh","BundleCRC":7}]}""")!;
        Assert.Null(m.AppVersion);
        Assert.Equal("1.0.3", m.ResVersion);
        var b = Assert.Single(m.allBundles);
        Assert.Empty(b.AssetsNames);
        Assert.Equal("", b.BundleMD5);
        Assert.Equal(7u, b.BundleCRC);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData(null)]
    public void Empty_or_null_text_is_no_manifest(string? text) => Assert.Null(ManifestJson.ReadManifest(text));

    [Fact]
    public void The_manifest_writer_writes_the_bytes_the_serializer_writes()
    {
        // Each case reaches a branch a hand-made writer can get wrong: null lists, a null entry
        // inside a list, quotes, backslashes and control characters to escape, a surrogate pair,
        // and the largest integers.
        var cases = new[]
        {
            new AllBundleInfo(),
            new AllBundleInfo { AppVersion = null, ResVersion = "1", allBundles = null! },
            new AllBundleInfo
            {
                AppVersion = "1.0.0", ResVersion = "2.0.0", KeyId = "k1", AssetsBundleSHA256 = new string('a', 64), InstallingResVersion = "2.0.1",
                allBundles =
                {
                    new BundleInfo { BundleName = "ui/\"q\"\\ 图 é.shh", BundleMD5 = "<&>", BundleCRC = uint.MaxValue, BundleLength = long.MaxValue, AssetsNames = { "a\tb", "\u0001", "😀" }, BundleSHA256 = "ff" },
                    new BundleInfo { BundleName = "x", BundleMD5 = null!, AssetsNames = null! },
                    null!,
                },
            },
        };
        foreach (var m in cases) Assert.Equal(ManifestJson.SerializerBytes(m), ManifestJson.WriteManifestBytes(m));
    }

    [Fact]
    public void Written_manifest_reads_back_identically_in_member_order()
    {
        // 5,000,000,000 is above the 32-bit maximum of 4,294,967,295, so a length narrowed to 32
        // bits on either side would not survive the trip.
        var m = new AllBundleInfo
        {
            AppVersion = "1.2.0",
            ResVersion = null,
            allBundles =
            {
                new BundleInfo { BundleName = "b.shh", BundleMD5 = "ab", BundleCRC = uint.MaxValue, BundleLength = 5_000_000_000, AssetsNames = { "Assets/Lua/x.txt", "图" } },
                new BundleInfo { BundleName = "a/c.shh" },
            },
        };
        var text = ManifestJson.WriteManifest(m);
        // Only the prefix is compared, so members written after AssetsNames are not pinned here,
        // while the order of those before it is.
        Assert.StartsWith("""{"AppVersion":"1.2.0","ResVersion":null,"allBundles":[{"BundleName":"b.shh","BundleMD5":"ab","BundleCRC":4294967295,"BundleLength":5000000000,"AssetsNames":["Assets/Lua/x.txt","图"]}""", text);
        var back = ManifestJson.ReadManifest(text)!;
        Assert.Equal(["b.shh", "a/c.shh"], back.allBundles.Select(b => b.BundleName));
        Assert.Equal(uint.MaxValue, back.allBundles[0].BundleCRC);
        Assert.Equal(5_000_000_000, back.allBundles[0].BundleLength);
    }

    [Fact]
    public void Bundle_names_with_sub_folders_resolve_in_all_three_places()
    {
        using var host = new TestHost();
        var bm = FacadeGlobal.BundleManager;
        bm.cdn_url = "http://127.0.0.1:8080/cdn/Android/";
        // The slash in the bundle name must stay a folder separator in both local paths and in the
        // URL, whose base already ends with a slash.
        Assert.EndsWith("/persistent/AssetsBundle/ui/a.shh", bm.PersistentPath("ui/a.shh"));
        Assert.EndsWith("/package/AssetsBundle/ui/a.shh", bm.PackagePath("ui/a.shh"));
        Assert.Equal("http://127.0.0.1:8080/cdn/Android/ui/a.shh", bm.CdnUrl("ui/a.shh"));

        bm.local_PA_Info!.ResVersion = "1.0.1";
        bm.SaveLocalManifest();
        var bytes = File.ReadAllBytes(bm.DownLoadBasePath + BundleManager.BUNDLE_CONFIG);
        // The first byte of a UTF-8 byte-order mark is 0xEF. GetString would keep the mark as a
        // character ahead of the opening brace.
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Equal("1.0.1", ManifestJson.ReadManifest(System.Text.Encoding.UTF8.GetString(bytes))!.ResVersion);
    }

    [Fact]
    public void Language_table_reads_its_list()
    {
        var t = ManifestJson.ReadLanguage("""{"languageList":[{"languageKey":"NetworkError_CN","languageValue":"网络错误"}]}""")!;
        Assert.Equal("网络错误", t.languageList.Single(l => l.languageKey == "NetworkError_CN").languageValue);
    }
}
