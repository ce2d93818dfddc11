/*
 * Builds a signed three-bundle update, starts nginx over the same CDN folder and has the service
 * hand out nginx's address, then runs the client to the end and checks both the files on disk and
 * which server delivered them.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Update;

/// <summary>The client against nginx serving the CDN folder (the development service only answers the hot-fix query).</summary>
public class NginxCdnTests
{
    [NginxFact]
    public void Update_completes_against_nginx()
    {
        using var h = new UpdateHarness(bundles: 3, sign: true);
        var port = LocalHttpServer.FreePort();
        using var nginx = NginxServer.Start(Path.Combine(h.Work, "nginx"), $$"""
                server {
                    listen 127.0.0.1:{{port}};
                    location /cdn/ { alias {{h.CdnRoot}}/; }
                }
            """, [port]);
        // Must be set before the run, because the client takes its CDN address from the service's
        // reply.
        h.Server.CdnUrlOverride = $"http://127.0.0.1:{port}/cdn/PC/";
        Assert.Equal("success", h.Run(TimeSpan.FromSeconds(30)));
        h.AssertNothingLostOrStray();
        foreach (var b in h.Published.allBundles) Assert.True(File.Exists(Path.Combine(h.Persistent, b.BundleName)));
        Assert.Contains("GET /cdn/PC/b0.shh", File.ReadAllText(nginx.AccessLog));
        // Zero requests here, with the nginx log entry above, show that b0 came from nginx alone.
        Assert.Equal(0, h.Server.RequestsFor("PC/b0.shh"));
    }
}
