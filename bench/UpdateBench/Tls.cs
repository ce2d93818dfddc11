using System.Diagnostics;

/// <summary>
/// What the https figures need: a certificate authority made for the run with openssl and a server certificate it
/// issues for 127.0.0.1. The client trusts the authority as its default trust store (SSL_CERT_FILE in its
/// environment), curl with --cacert: the same trust, nothing switched off.
/// </summary>
sealed class Tls
{
    public required string Authority;
    public required string Certificate;
    public required string Key;

    public static string? Openssl => new[] { "/usr/bin/openssl", "/bin/openssl" }.FirstOrDefault(File.Exists);

    /// <summary>True when nginx was built with TLS and HTTP/2.</summary>
    public static bool NginxCanServe(string nginx)
    {
        var psi = new ProcessStartInfo(nginx, "-V") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var built = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return built.Contains("--with-http_ssl_module", StringComparison.Ordinal) && built.Contains("--with-http_v2_module", StringComparison.Ordinal);
    }

    public static Tls Make(string openssl, string dir)
    {
        Directory.CreateDirectory(dir);
        var ca = Path.Combine(dir, "ca.pem");
        var caKey = Path.Combine(dir, "ca.key");
        var cert = Path.Combine(dir, "server.pem");
        var key = Path.Combine(dir, "server.key");
        var ext = Path.Combine(dir, "server.ext");
        File.WriteAllText(ext, "subjectAltName=IP:127.0.0.1,DNS:localhost\nbasicConstraints=critical,CA:FALSE\nkeyUsage=critical,digitalSignature\nextendedKeyUsage=serverAuth\n");
        Run(openssl, "req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-keyout", caKey, "-out", ca,
            "-days", "2", "-subj", "/CN=update bench authority", "-addext", "basicConstraints=critical,CA:TRUE", "-addext", "keyUsage=critical,keyCertSign,cRLSign");
        Run(openssl, "req", "-new", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-keyout", key,
            "-out", Path.Combine(dir, "server.csr"), "-subj", "/CN=localhost");
        Run(openssl, "x509", "-req", "-in", Path.Combine(dir, "server.csr"), "-CA", ca, "-CAkey", caKey, "-set_serial", "1001",
            "-days", "2", "-extfile", ext, "-out", cert);
        return new Tls { Authority = ca, Certificate = cert, Key = key };
    }

    /// <summary>An nginx server block for <paramref name="cdnRoot"/> over TLS with HTTP/2 on <paramref name="port"/>.</summary>
    public string ServerBlock(int port, string cdnRoot) => $$"""
            server {
                listen 127.0.0.1:{{port}} ssl http2;
                ssl_certificate {{Certificate}};
                ssl_certificate_key {{Key}};
                ssl_protocols TLSv1.2 TLSv1.3;
                ssl_session_cache shared:bench:1m;
                location /cdn/ { alias {{cdnRoot}}/; }
            }
        """;

    private static void Run(string openssl, params string[] args)
    {
        var psi = new ProcessStartInfo(openssl) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"openssl {args[0]} failed: {err.GetAwaiter().GetResult()}");
    }
}
