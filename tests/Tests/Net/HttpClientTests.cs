/*
 * Runs the game's HTTP client against a local server and checks the three ways a call can end:
 * refused with false, a success callback with the body bytes, or a failure callback with a text.
 * Setup needs a live TestHost, because it builds the game, steps one frame and then takes the
 * client from FacadeGlobal. Request tests start their calls, step frames through StepUntil until
 * the shared results list holds the expected number of entries, and then assert. The last two
 * tests send nothing; they check how addresses follow the environment number and what the shipped
 * settings hold.
 */
using System.Text;
using StoryShell.Tests.Support;
using StoryShell.Net;
using ShellHttp = StoryShell.Net.HttpClient;

namespace StoryShell.Tests.Net;

public class HttpClientTests
{
    /// <summary>
    /// The path picks the behaviour. The request body is read in full first, so /echo can report
    /// it, and a path outside the switch gets a response the handler leaves untouched.
    /// </summary>
    private static LocalHttpServer Server() => new(async ctx =>
    {
        var path = ctx.Request.Url!.AbsolutePath;
        using var body = new MemoryStream();
        await ctx.Request.InputStream.CopyToAsync(body);
        switch (path)
        {
            case "/echo":
                // Keeps just the X- headers, so the ones the client or the platform adds by itself
                // do not disturb the expected text.
                var headers = string.Join(";", ctx.Request.Headers.AllKeys.Where(k => k!.StartsWith("X-")).Select(k => k + "=" + ctx.Request.Headers[k]));
                ctx.Response.AddHeader("X-Method", ctx.Request.HttpMethod);
                ctx.Response.AddHeader("X-Headers", headers);
                ctx.Response.AddHeader("X-Expect", ctx.Request.Headers["Expect"] ?? "");
                // The body is written as hex so the test compares bytes and not decoded text: "é"
                // sent as UTF-8 comes back as C3A9, and an empty body leaves nothing between the
                // two colons.
                var bytes = Encoding.UTF8.GetBytes(ctx.Request.HttpMethod + ":" + Convert.ToHexString(body.ToArray()) + ":" + headers);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                break;
            case "/missing":
                ctx.Response.StatusCode = 404;
                break;
            case "/fail":
                ctx.Response.StatusCode = 500;
                break;
            case "/slow":
                await Task.Delay(3000);
                break;
        }
    });

    private static (ShellHttp http, List<string> results) Setup(TestHost host)
    {
        BootFixture.Build();
        host.Step();
        return (FacadeGlobal.HttpClient, new List<string>());
    }

    private static void StepUntil(TestHost host, Func<bool> done)
    {
        // The deadline turns a lost callback into a failed assertion instead of an endless loop.
        // The condition is evaluated once more after the loop, so a result that came with the last
        // step still counts.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.True(done(), "request did not complete");
    }

    [Fact]
    public void Refused_calls_return_false_log_and_never_call_back()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var (http, results) = Setup(host);
        Assert.False(http.HttpGet("", _ => results.Add("ok"), _ => results.Add("fail")));
        Assert.False(http.HttpPost("http://127.0.0.1:1/", null, null, _ => results.Add("ok"), _ => results.Add("fail")));
        Assert.False(http.HttpPut(null, [1], null, null));
        // Steps further frames before looking, so a callback that was queued and not made at once
        // would also be caught.
        host.Step(5);
        Assert.Empty(results);
        Assert.Contains(log.Lines, l => l.EndsWith("[Error]:HttpPost: invalid http post, url or bytes data error!"));
        Assert.Contains(log.Lines, l => l.EndsWith("[Error]:HttpPut: invalid http put, url or bytes data error!"));
    }

    [Fact]
    public void Post_sends_body_and_headers_exactly_and_json_is_utf8()
    {
        using var server = Server();
        using var host = new TestHost();
        var (http, results) = Setup(host);
        var headers = new Dictionary<string, string> { ["X-A"] = "1", ["Content-Type"] = "application/json" };
        Assert.True(http.HttpPostJson(server.Url("/echo"), "é", headers, b => results.Add(Encoding.UTF8.GetString(b)), f => results.Add(f)));
        Assert.Empty(results); // never during the call
        // An empty array is a valid body and is sent, unlike the null body that is refused.
        Assert.True(http.HttpPost(server.Url("/echo"), [], null, b => results.Add(Encoding.UTF8.GetString(b)), f => results.Add(f)));
        StepUntil(host, () => results.Count == 2);
        Assert.Contains("POST:C3A9:X-A=1", results);
        Assert.Contains("POST::", results);
    }

    [Fact]
    public void Failures_report_the_method_specific_text()
    {
        using var server = Server();
        using var host = new TestHost();
        var (http, results) = Setup(host);
        http.HttpGet(server.Url("/missing"), _ => results.Add("ok"), f => results.Add("get " + f));
        http.HttpPut(server.Url("/fail"), [1, 2], _ => results.Add("ok"), f => results.Add("put " + f));
        // Nothing listens on the free port, so no status exists to report; the callback then gets
        // "2", where an answered PUT gives its status code, such as "500".
        http.HttpPut($"http://127.0.0.1:{LocalHttpServer.FreePort()}/", [1], _ => results.Add("ok"), f => results.Add("refused " + f));
        StepUntil(host, () => results.Count == 3);
        Assert.Contains(results, r => r.StartsWith("get SendPackageByGet:failed NetwrokError:False HttpError:True Reason:") && r.Contains("404"));
        Assert.Contains("put 500", results);
        Assert.Contains("refused 2", results);
    }

    [Fact]
    public void A_request_past_the_timeout_fails_as_a_transport_error()
    {
        using var server = Server();
        using var host = new TestHost();
        var (http, results) = Setup(host);
        // The timeout is static and so shared with other tests; it is put back in the finally
        // block even when an assertion fails.
        var saved = ShellHttp.Logic_Response_TimeOut;
        ShellHttp.Logic_Response_TimeOut = 1;
        try
        {
            http.HttpPut(server.Url("/slow"), [1], _ => results.Add("ok"), f => results.Add(f));
            // Runs beside the slow request to show that one request timing out does not fail
            // another. The /slow answer takes 3 seconds, well past the shortened timeout.
            http.HttpGet(server.Url("/echo"), b => results.Add("get ok " + b.Length), f => results.Add(f));
            StepUntil(host, () => results.Count == 2);
            Assert.Contains("2", results);
            Assert.Contains(results, r => r.StartsWith("get ok "));
        }
        finally
        {
            ShellHttp.Logic_Response_TimeOut = saved;
        }
    }

    [NginxTlsFact]
    public void A_get_over_tls_whose_certificate_is_not_trusted_fails_naming_the_check()
    {
        var work = Path.Combine(Path.GetTempPath(), "tls-get-" + Guid.NewGuid().ToString("N"));
        try
        {
            // An authority made just now is in no trust store of this process.
            var tls = TestAuthority.Create(Path.Combine(work, "tls"), "unknown").IssueServer();
            var port = LocalHttpServer.FreePort();
            // With two dollar signs, double braces insert values and single braces stay literal,
            // as the nginx syntax needs.
            using var nginx = NginxServer.Start(Path.Combine(work, "nginx"), $$"""
                    server {
                        listen 127.0.0.1:{{port}} ssl http2;
                        ssl_certificate {{tls.certificate}};
                        ssl_certificate_key {{tls.key}};
                        location / { return 200 "hello"; }
                    }
                """, [port]);
            using var host = new TestHost();
            var (http, results) = Setup(host);
            http.HttpGet($"https://127.0.0.1:{port}/", _ => results.Add("ok"), f => results.Add(f));
            StepUntil(host, () => results.Count == 1);
            Assert.StartsWith("SendPackageByGet:failed NetwrokError:True HttpError:False Reason:TLS handshake failed: The remote certificate is invalid", results[0]);
        }
        finally
        {
            // The host and nginx are disposed when the try block ends, before this delete. A
            // leftover directory must not hide the test's own result, so an IOException is
            // ignored.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0, "http://internal", "http://internal", "http://internal")]
    [InlineData(9, "http://internal", "http://internal", "http://internal")]
    [InlineData(1, "https://prod", "https://prod", "https://prod")]
    [InlineData(5, "http://b-base", "http://b-hotfix", "http://env-a")]
    public void Service_addresses_follow_the_environment(int netType, string net, string bi, string error)
    {
        using var host = new TestHost();
        // Every setting has a different host, so a wrong choice shows in the assertion.
        // Environment 5 draws on three of them: one for the network, one for BI and one for
        // errors.
        ServiceHosts.Current = new ServiceHosts
        {
            production = "https://prod", externalTest = "http://ext", internalTest = "http://internal", testEnvA = "http://env-a",
            testEnvBBase = "http://b-base", testEnvBHotFix = "http://b-hotfix", channelCode = "http://channel",
        };
        var game = BootFixture.Build();
        game.netType = (EnumNetWorkType)netType;
        var http = FacadeGlobal.HttpClient;
        Assert.Equal(net + "/vorn", http.GetNetWorkAddress());
        Assert.Equal(bi + "/vorn/game/gamehotfix/getHotFix", http.GetBIAddress());
        Assert.Equal(error + "/vorn/game/gameclientexception/logic/exception", http.GetErrorAddress());
    }

    [Fact]
    public void Shipped_service_settings_use_https_for_production_and_port_8094_elsewhere()
    {
        var hosts = ServiceHosts.Load(Path.Combine(AppContext.BaseDirectory, ServiceHosts.FileName));
        Assert.StartsWith("https://", hosts.production);
        // The pattern allows no path or closing slash, because the client appends parts such as
        // "/vorn" directly to the host.
        foreach (var other in new[] { hosts.externalTest, hosts.testEnvA, hosts.testEnvBBase, hosts.testEnvBHotFix, hosts.channelCode })
            Assert.Matches(@"^http://[^/]+:8094$", other);
        Assert.Equal("", hosts.internalTest); // none: the game embeds the development service
    }
}
