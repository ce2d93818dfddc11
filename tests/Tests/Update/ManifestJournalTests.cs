namespace StoryShell.Tests.Update;

/// <summary>The per-file commit journal and its compaction, against a crash at any byte.</summary>
public sealed class ManifestJournalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "journal-" + Guid.NewGuid().ToString("N"));

    public ManifestJournalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static AllBundleInfo Base() => new()
    {
        AppVersion = "1.0.0", ResVersion = "1.0.0",
        allBundles = { new BundleInfo { BundleName = "a.shh", BundleMD5 = "old-a", BundleCRC = 1, BundleLength = 3 }, new BundleInfo { BundleName = "b.shh", BundleMD5 = "old-b" } },
    };

    private static List<JournalRecord> Records() =>
    [
        new() { installing = "1.0.1" },
        new() { bundle = new BundleInfo { BundleName = "b.shh", BundleMD5 = "new-b", BundleCRC = 4294967295, BundleLength = 9, AssetsNames = ["b/x", "b/雨"] } },
        new() { bundle = new BundleInfo { BundleName = "ui/c.shh", BundleMD5 = "new-c", BundleSHA256 = new string('e', 64) } },
        new() { bundle = new BundleInfo { BundleName = "a.shh", BundleMD5 = "new-a" } },
    ];

    private static string Text(AllBundleInfo? m) => m == null ? "null" : ManifestJson.WriteManifest(m);

    /// <summary>What a reader must see once the first <paramref name="n"/> records are committed.</summary>
    private static AllBundleInfo Expected(int n)
    {
        var m = Base();
        foreach (var r in Records().Take(n)) ManifestJournal.Apply(m, r);
        return m;
    }

    [Theory]
    [InlineData(true)]  // copied into a shared mapping of the file
    [InlineData(false)] // one write call a record
    public void Records_appended_are_on_file_at_once_and_after_a_reopen(bool mapped)
    {
        var manifest = Path.Combine(_dir, "abresconfig.json");
        ManifestJson.WriteManifestFile(manifest, Base());
        var journal = new ManifestJournal(manifest, mapped);
        var names = Enumerable.Range(0, 4000).Select(i => $"n/{i}.shh").ToList();
        byte[] OnFile()
        {
            using var fs = new FileStream(journal.JournalPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var b = new byte[fs.Length];
            fs.ReadExactly(b);
            return b;
        }
        for (var i = 0; i < names.Count; i++)
        {
            journal.Append(new JournalRecord { bundle = new BundleInfo { BundleName = names[i] } });
            // Mapped, the file grows by chunks of zeros ahead of the records.
            if (mapped && OperatingSystem.IsLinux()) Assert.Equal(0, new FileInfo(journal.JournalPath).Length % 65536);
            // Read by another reader while still open, as after a crash: every record so far.
            if (i % 997 == 0 || i == names.Count - 1)
                Assert.Equal(names.Take(i + 1), ManifestJournal.Decode(OnFile(), out _).Select(r => r.bundle!.BundleName));
        }
        journal.Close();
        // Closed, the file holds its records and nothing after them.
        Assert.Equal(names.Sum(n => ManifestJournal.Encode(new JournalRecord { bundle = new BundleInfo { BundleName = n } }).Length), new FileInfo(journal.JournalPath).Length);
        var again = new ManifestJournal(manifest, mapped);
        again.Append(new JournalRecord { bundle = new BundleInfo { BundleName = "last.shh" } });
        var all = ManifestJournal.Decode(OnFile(), out var valid);
        Assert.Equal([.. names, "last.shh"], all.Select(r => r.bundle!.BundleName));
        Assert.Equal(all.Sum(r => ManifestJournal.Encode(r).Length), valid);
        var committed = ManifestJournal.ReadCommitted(manifest)!;
        Assert.Equal(2 + names.Count + 1, committed.allBundles.Count);
        again.Compact(committed);
        Assert.False(File.Exists(again.JournalPath));
        Assert.Equal(Text(committed), Text(ManifestJournal.ReadCommitted(manifest, out var had)));
        Assert.False(had);
    }

    [Fact]
    public void A_crash_at_any_byte_of_the_journal_reads_back_to_the_records_fully_written()
    {
        var manifest = Path.Combine(_dir, "abresconfig.json");
        var encoded = Records().Select(ManifestJournal.Encode).ToList();
        var all = encoded.SelectMany(b => b).ToArray();
        var ends = new List<int> { 0 };
        foreach (var e in encoded) ends.Add(ends[^1] + e.Length);

        ManifestJson.WriteManifestFile(manifest, Base());
        for (var cut = 0; cut <= all.Length; cut++)
        {
            var whole = ends.Count(e => e <= cut) - 1;
            // The record being copied when the process died: cut short (a write), cut short before the zeros of a
            // mapped chunk, or with its end (and newline) in place but a stretch before it still zero (a copy that
            // does not go front to back).
            List<byte[]> tails = [all[..cut], [.. all[..cut], .. new byte[4096]]];
            var next = ends.FirstOrDefault(e => e > cut, all.Length);
            if (next - 1 > cut)
            {
                var holed = all.ToArray();
                Array.Clear(holed, cut, next - 1 - cut);
                tails.Add(holed);
            }
            foreach (var tail in tails)
            {
                File.WriteAllBytes(manifest + ManifestJournal.Suffix, tail);
                Assert.Equal(Text(Expected(whole)), Text(ManifestJournal.ReadCommitted(manifest)));
            }
        }

        // Appending after a torn record (and the zeros of a chunk mapped when the process died): the torn bytes are
        // cut off, so the new record is not hidden behind them.
        foreach (var mapped in new[] { true, false })
        {
            ManifestJson.WriteManifestFile(manifest, Base());
            File.WriteAllBytes(manifest + ManifestJournal.Suffix, [.. all[..(ends[2] + 5)], .. new byte[70000]]);
            var journal = new ManifestJournal(manifest, mapped);
            journal.Append(Records()[2]);
            journal.Close();
            var m = ManifestJournal.ReadCommitted(manifest)!;
            Assert.Equal(["a.shh", "b.shh", "ui/c.shh"], m.allBundles.Select(b => b.BundleName));
            Assert.Equal("new-b", m.allBundles[1].BundleMD5);
            Assert.Equal(4294967295u, m.allBundles[1].BundleCRC);
        }
    }

    [Fact]
    public void Records_are_the_serializers_json_under_a_standard_crc()
    {
        var options = new System.Text.Json.JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        var records = Records().Append(new JournalRecord { bundle = new BundleInfo { BundleName = "q\"\\\t😀", BundleMD5 = null!, AssetsNames = null! }, installing = "2" });
        foreach (var r in records)
        {
            var line = ManifestJournal.Encode(r);
            var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(r, options);
            Assert.Equal(json, line[9..^1]);
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(json).ToString("x8"), System.Text.Encoding.ASCII.GetString(line, 0, 8));
        }
        var rnd = new Random(5);
        for (var n = 0; n < 70; n++)
        {
            var data = new byte[n];
            rnd.NextBytes(data);
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(data), ManifestJournal.RecordCrc(data));
        }
    }

    [Fact]
    public void Compaction_writes_each_entry_as_it_is_now_even_when_changed_after_its_record()
    {
        var manifest = Path.Combine(_dir, "abresconfig.json");
        var m = Base();
        var journal = new ManifestJournal(manifest);
        journal.Compact(m);
        var changed = Enumerable.Range(0, 7).Select(i => new BundleInfo { BundleName = $"c{i}.shh", BundleMD5 = "m" + i, AssetsNames = ["x" + i] }).ToList();
        foreach (var b in changed)
        {
            var r = new JournalRecord { bundle = b };
            journal.Append(r);
            ManifestJournal.Apply(m, r);
        }
        changed[1].BundleMD5 = "other";
        changed[2].AssetsNames.Add("y");
        changed[3].AssetsNames[0] = "z";
        changed[4].AssetsNames = ["w"];
        changed[5].BundleSHA256 = "ab";
        changed[6].BundleCRC = 9;
        journal.Compact(m);
        Assert.Equal(ManifestJson.SerializerBytes(m), File.ReadAllBytes(manifest));
        Assert.Equal(Text(m), Text(ManifestJournal.ReadCommitted(manifest)));
    }

    [Fact]
    public void A_damaged_record_ends_the_journal_and_compaction_at_any_step_keeps_the_committed_set()
    {
        var manifest = Path.Combine(_dir, "abresconfig.json");
        var encoded = Records().Select(ManifestJournal.Encode).ToList();
        // A flipped byte inside the second record: the checksum refuses it and everything after it.
        var damaged = encoded.SelectMany(b => b).ToArray();
        damaged[encoded[0].Length + 20] ^= 0x20;
        ManifestJson.WriteManifestFile(manifest, Base());
        File.WriteAllBytes(manifest + ManifestJournal.Suffix, damaged);
        Assert.Equal(Text(Expected(1)), Text(ManifestJournal.ReadCommitted(manifest)));

        var final = Expected(4);
        // Crash while the new manifest is written to its temporary file: the old one and the journal still count.
        ManifestJson.WriteManifestFile(manifest, Base());
        File.WriteAllBytes(manifest + ManifestJournal.Suffix, encoded.SelectMany(b => b).ToArray());
        var full = System.Text.Encoding.UTF8.GetBytes(ManifestJson.WriteManifest(final));
        for (var cut = 0; cut < full.Length; cut += 7)
        {
            File.WriteAllBytes(manifest + ".tmp", full[..cut]);
            Assert.Equal(Text(final), Text(ManifestJournal.ReadCommitted(manifest)));
        }
        // Crash after the rename, before the journal is removed: replaying it again changes nothing.
        ManifestJson.WriteManifestFile(manifest, final);
        Assert.Equal(Text(final), Text(ManifestJournal.ReadCommitted(manifest)));
        // Done: one file.
        new ManifestJournal(manifest).Compact(final);
        Assert.False(File.Exists(manifest + ManifestJournal.Suffix));
        Assert.Equal(Text(final), Text(ManifestJournal.ReadCommitted(manifest, out var hadJournal)));
        Assert.False(hadJournal);
    }

    [Fact]
    public void Journal_records_naming_paths_outside_the_folder_end_the_journal()
    {
        var manifest = Path.Combine(_dir, "abresconfig.json");
        ManifestJson.WriteManifestFile(manifest, Base());
        var bad = ManifestJournal.Encode(new JournalRecord { bundle = new BundleInfo { BundleName = "../evil.shh" } });
        File.WriteAllBytes(manifest + ManifestJournal.Suffix, [.. ManifestJournal.Encode(Records()[1]), .. bad, .. ManifestJournal.Encode(Records()[2])]);
        Assert.Equal(["a.shh", "b.shh"], ManifestJournal.ReadCommitted(manifest)!.allBundles.Select(b => b.BundleName));
    }
}
