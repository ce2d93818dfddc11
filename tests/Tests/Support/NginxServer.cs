using System.Diagnostics;
using System.Net.Sockets;

namespace StoryShell.Tests.Support;

/// <summary>
/// nginx run in the foreground from a configuration written into a work folder (pid, logs and temporary folders
/// there too), stopped with its workers on dispose. <see cref="Start"/> returns once every listening port accepts.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    private NginxServer(Process process, string dir)
    {
        _process = process;
        Dir = dir;
    }

    public string Dir { get; }
    public string AccessLog => Path.Combine(Dir, "nginx-access.log");
    public string ErrorLog => Path.Combine(Dir, "nginx-error.log");

    public static string Executable => Requires.Tool("nginx", Requires.NginxPaths) ?? throw new InvalidOperationException("nginx is not installed");

    /// <summary>
    /// Starts nginx with <paramref name="httpBlock"/> inside its http block; <paramref name="logFormat"/>, when given,
    /// is the access log's format. Waits until each of <paramref name="ports"/> accepts a connection.
    /// </summary>
    public static NginxServer Start(string dir, string httpBlock, int[] ports, string? logFormat = null)
    {
        Directory.CreateDirectory(dir);
        var conf = Path.Combine(dir, "nginx.conf");
        var format = logFormat == null ? "" : $"log_format test '{logFormat}';";
        File.WriteAllText(conf, $$"""
            daemon off;
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/nginx-error.log;
            events { worker_connections 64; }
            http {
                {{format}}
                access_log {{dir}}/nginx-access.log{{(logFormat == null ? "" : " test")}};
                client_body_temp_path {{dir}}/nginx-body;
                proxy_temp_path {{dir}}/nginx-proxy;
                fastcgi_temp_path {{dir}}/nginx-fastcgi;
                uwsgi_temp_path {{dir}}/nginx-uwsgi;
                scgi_temp_path {{dir}}/nginx-scgi;
            {{httpBlock}}
            }
            """);
        var psi = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", conf, "-p", dir, "-e", Path.Combine(dir, "nginx-error.log") }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var server = new NginxServer(p, dir);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        foreach (var port in ports)
        {
            while (true)
            {
                if (p.HasExited)
                {
                    var why = stderr.GetAwaiter().GetResult() + (File.Exists(server.ErrorLog) ? File.ReadAllText(server.ErrorLog) : "");
                    server.Dispose();
                    throw new InvalidOperationException("nginx did not start: " + why);
                }
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect("127.0.0.1", port);
                    break;
                }
                catch (SocketException) when (DateTime.UtcNow < deadline) { Thread.Sleep(20); }
            }
        }
        return server;
    }

    public void Dispose()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
        _process.Dispose();
    }
}

/// <summary>
/// A certificate authority made for one test run with openssl, and server certificates it issues for 127.0.0.1 and
/// localhost. A client trusts it by having its file as the default trust store (SSL_CERT_FILE), and nothing else.
/// </summary>
public sealed class TestAuthority
{
    private readonly string _key;
    private int _issued;

    private TestAuthority(string dir, string key, string certificate)
    {
        Dir = dir;
        _key = key;
        Certificate = certificate;
    }

    public string Dir { get; }

    /// <summary>The authority's own certificate (PEM), the file a client is told to trust.</summary>
    public string Certificate { get; }

    public static string Openssl => ToolPaths.Find("openssl") ?? throw new InvalidOperationException("openssl is not installed");

    public static TestAuthority Create(string dir, string name)
    {
        Directory.CreateDirectory(dir);
        var key = Path.Combine(dir, name + "-ca.key");
        var cert = Path.Combine(dir, name + "-ca.pem");
        Run("req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-keyout", key, "-out", cert,
            "-days", "2", "-subj", "/CN=" + name + " test authority",
            "-addext", "basicConstraints=critical,CA:TRUE", "-addext", "keyUsage=critical,keyCertSign,cRLSign");
        return new TestAuthority(dir, key, cert);
    }

    /// <summary>A server certificate and key (PEM files) for 127.0.0.1 and localhost, signed by this authority.</summary>
    public (string certificate, string key) IssueServer()
    {
        var n = Interlocked.Increment(ref _issued);
        var stem = Path.Combine(Dir, Path.GetFileNameWithoutExtension(Certificate) + "-server" + n);
        var ext = stem + ".ext";
        File.WriteAllText(ext, """
            subjectAltName=IP:127.0.0.1,DNS:localhost
            basicConstraints=critical,CA:FALSE
            keyUsage=critical,digitalSignature
            extendedKeyUsage=serverAuth
            """);
        Run("req", "-new", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-keyout", stem + ".key",
            "-out", stem + ".csr", "-subj", "/CN=localhost");
        Run("x509", "-req", "-in", stem + ".csr", "-CA", Certificate, "-CAkey", _key, "-set_serial", (1000 + n).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-days", "2", "-extfile", ext, "-out", stem + ".pem");
        return (stem + ".pem", stem + ".key");
    }

    private static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Openssl) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"openssl {args[0]} failed: {err.GetAwaiter().GetResult()}");
    }
}
