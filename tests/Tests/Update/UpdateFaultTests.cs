/*
 * Injects one fault for each case into the development server, or makes the service unreachable,
 * then runs a complete update and compares its outcome. The switch sets up the fault, any retry
 * limit and the expected result, which stays at success unless a case replaces it. Run returns
 * either success or the start of the language key of the dialog where the flow stopped. The checks
 * after it hold for failed runs too: whatever the fault, nothing may be lost or left over.
 */
using System.Text;
using StoryShell.Tests.Support;
using StoryShell.Tools.UpdateServer;
using Fault = StoryShell.Tools.UpdateServer.DevUpdateServer.Fault;
using Kind = StoryShell.Tools.UpdateServer.DevUpdateServer.FaultKind;

namespace StoryShell.Tests.Update;

/// <summary>The update against a CDN that misbehaves: it finishes after retries or stops at the dialog the flow names.</summary>
public class UpdateFaultTests
{
    /// <summary>
    /// Each string must match a case in the switch below. A name without one would run with no
    /// fault and pass as a plain successful update.
    /// </summary>
    public static TheoryData<string> Faults => new()
    {
        "truncated body once", "short length once", "long length once", "reset once", "reset always",
        "manifest not json", "manifest oversized", "manifest hostile names", "bundle oversized length",
        "service error code", "service without url", "service unreachable", "manifest stalls past timeout",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_ends_in_success_or_the_named_dialog_and_loses_nothing(string fault)
    {
        using var h = new UpdateHarness();
        var b1 = "PC/b1.shh";
        // The real size is the base for the wrong lengths: half of it for the short case, 3000
        // bytes more for the long one.
        var size = new FileInfo(Path.Combine(h.CdnRoot, b1)).Length;
        string expected = "success";
        var settings = new List<string>();
        switch (fault)
        {
            // The final 1 limits the fault to a single request, so the automatic retry gets the
            // proper file and the update succeeds.
            case "truncated body once": h.Server.Inject(b1, new Fault(Kind.Truncate, 100), 1); break;
            case "short length once": h.Server.Inject(b1, new Fault(Kind.WrongLength, size / 2), 1); break;
            case "long length once": h.Server.Inject(b1, new Fault(Kind.WrongLength, size + 3000), 1); break;
            case "reset once": h.Server.Inject(b1, new Fault(Kind.Reset), 1); break;
            case "reset always":
                // Without a count the fault applies to every request, so retries cannot help. The
                // limit of 1 keeps the run short before the dialog.
                h.Server.Inject(b1, new Fault(Kind.Reset));
                settings.Add("reConnectLimit=1");
                expected = "DownLoadResFail_";
                break;
            case "manifest not json":
                h.Server.Inject("PC/abresconfig.json", new Fault(Kind.Replace, Body: "{not json"u8.ToArray()));
                settings.Add("reConnectLimit=1");
                expected = "DownLoadConfigFail_";
                break;
            case "manifest oversized":
                h.Server.Inject("PC/abresconfig.json", new Fault(Kind.Replace, Body: Encoding.ASCII.GetBytes(new string(' ', 5 * 1024 * 1024))));
                settings.Add("reConnectLimit=0");
                expected = "DownLoadConfigFail_";
                break;
            case "manifest hostile names":
            {
                // Properly signed, but naming files outside the bundle folder: refused like a manifest not fetched.
                var text = File.ReadAllText(Path.Combine(h.CdnRoot, "PC/abresconfig.json")).Replace("\"b0.shh\"", "\"../../evil.shh\"");
                var bytes = Encoding.UTF8.GetBytes(text);
                h.Server.Inject("PC/abresconfig.json", new Fault(Kind.Replace, Body: bytes));
                // Signed again with the harness's key, so the signature fits the altered text and
                // the refusal has to come from the file names.
                h.Server.Inject("PC/abresconfig.json.sig", new Fault(Kind.Replace, Body: UpdateTrust.Sign(bytes, h.SigningKeyPem, "k1")));
                settings.Add("reConnectLimit=0");
                expected = "DownLoadConfigFail_";
                break;
            }
            case "bundle oversized length":
            {
                var text = File.ReadAllText(Path.Combine(h.CdnRoot, "PC/abresconfig.json"));
                var m = ManifestJson.ReadManifest(text)!;
                // Adding anything to this length overflows a long. The manifest is signed again
                // and the update is still expected to succeed, so a wild stated length must not
                // stop it.
                m.allBundles[1].BundleLength = long.MaxValue;
                var bytes = Encoding.UTF8.GetBytes(ManifestJson.WriteManifest(m));
                h.Server.Inject("PC/abresconfig.json", new Fault(Kind.Replace, Body: bytes));
                h.Server.Inject("PC/abresconfig.json.sig", new Fault(Kind.Replace, Body: UpdateTrust.Sign(bytes, h.SigningKeyPem, "k1")));
                break;
            }
            case "service error code": h.Server.HotFixCode = 3; expected = "ServerError_"; break;
            case "service without url": h.Server.OmitUrl = true; expected = "ServerNoHotAdd_"; break;
            case "service unreachable":
                // Nothing listens on the free port, so the connection fails at once.
                StoryShell.Net.ServiceHosts.Current = new StoryShell.Net.ServiceHosts { internalTest = $"http://127.0.0.1:{LocalHttpServer.FreePort()}" };
                expected = "NetworkError_";
                break;
            case "manifest stalls past timeout":
                // The case depends on the client giving up on the manifest in under 7 seconds.
                // With a longer timeout the late answer would arrive and the update would go on.
                h.Server.Stall("PC/abresconfig.json", TimeSpan.FromSeconds(7));
                settings.Add("reConnectLimit=0");
                expected = "DownLoadConfigFail_";
                break;
        }

        var outcome = h.Run(TimeSpan.FromSeconds(40), [.. settings]);

        Assert.Equal(expected, outcome);
        h.AssertNothingLostOrStray();
        if (expected == "success")
        {
            // The manifest on disk has to name the new version as well, since bundle files alone
            // would not show that the update was committed.
            var onDisk = ManifestJson.ReadManifest(File.ReadAllText(Path.Combine(h.Persistent, "abresconfig.json")))!;
            Assert.Equal("1.0.1", onDisk.ResVersion);
            foreach (var b in h.Published.allBundles) Assert.True(File.Exists(Path.Combine(h.Persistent, b.BundleName)));
        }
        // Searches the whole data directory and not just the bundle folder, because the hostile
        // name climbs two levels up.
        Assert.Empty(Directory.EnumerateFiles(h.Host.DataDir, "evil.shh", SearchOption.AllDirectories));
    }
}
