using System.Diagnostics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Update;

/// <summary>The client against nginx serving the CDN folder (the development service only answers the hot-fix query).</summary>
public class NginxCdnTests
{
    [NginxFact]
    public async Task Update_completes_against_nginx()
    {
        var nginx = Requires.Tool("nginx", Requires.NginxPaths)!;
        using var h = new UpdateHarness(bundles: 3, sign: true);
        var port = LocalHttpServer.FreePort();
        var conf = Path.Combine(h.Work, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            worker_processes 1;
            pid {{h.Work}}/nginx.pid;
            error_log {{h.Work}}/nginx-error.log;
            events { worker_connections 64; }
            http {
                access_log {{h.Work}}/nginx-access.log;
                client_body_temp_path {{h.Work}}/nginx-body;
                proxy_temp_path {{h.Work}}/nginx-proxy;
                fastcgi_temp_path {{h.Work}}/nginx-fastcgi;
                uwsgi_temp_path {{h.Work}}/nginx-uwsgi;
                scgi_temp_path {{h.Work}}/nginx-scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    location /cdn/ { alias {{h.CdnRoot}}/; }
                }
            }
            """);
        var psi = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", conf, "-p", h.Work, "-e", Path.Combine(h.Work, "nginx-error.log") }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        try
        {
            using var probe = new System.Net.Http.HttpClient();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline)
            {
                try { if ((await probe.GetAsync($"http://127.0.0.1:{port}/cdn/PC/abresconfig.json")).IsSuccessStatusCode) break; }
                catch (System.Net.Http.HttpRequestException) { }
                await Task.Delay(50);
            }
            h.Server.CdnUrlOverride = $"http://127.0.0.1:{port}/cdn/PC/";
            Assert.Equal("success", h.Run(TimeSpan.FromSeconds(30)));
            h.AssertNothingLostOrStray();
            foreach (var b in h.Published.allBundles) Assert.True(File.Exists(Path.Combine(h.Persistent, b.BundleName)));
            Assert.Contains("GET /cdn/PC/b0.shh", File.ReadAllText(Path.Combine(h.Work, "nginx-access.log")));
            Assert.Equal(0, h.Server.RequestsFor("PC/b0.shh"));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }
}
