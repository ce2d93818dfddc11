using System.Text.Json;

namespace StoryShell.Net;

/// <summary>
/// Backend origins (scheme, host, optional port) of every deployment environment. They are deployment settings,
/// read from "services.json" shipped beside the executable; nothing in code names a real host.
/// </summary>
public sealed class ServiceHosts
{
    public const string FileName = "services.json";

    public string production { get; set; } = "";
    public string externalTest { get; set; } = "";
    public string internalTest { get; set; } = "";
    public string testEnvA { get; set; } = "";
    public string testEnvBBase { get; set; } = "";
    public string testEnvBHotFix { get; set; } = "";
    public string channelCode { get; set; } = "";

    private static ServiceHosts? s_current;

    /// <summary>The hosts in use; loaded on first use from the file beside the executable.</summary>
    public static ServiceHosts Current
    {
        get => s_current ??= LoadOrEmpty(Path.Combine(AppContext.BaseDirectory, FileName));
        set => s_current = value;
    }

    public static ServiceHosts Load(string path)
    {
        var hosts = JsonSerializer.Deserialize<ServiceHosts>(File.ReadAllText(path),
            new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            ?? throw new JsonException($"{path}: expected a JSON object");
        foreach (var p in typeof(ServiceHosts).GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            var v = (string?)p.GetValue(hosts) ?? "";
            if (v.Length > 0 && !(Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
                throw new JsonException($"{path}: {p.Name} must be an http(s) origin, got '{v}'");
            p.SetValue(hosts, v.TrimEnd('/'));
        }
        return hosts;
    }

    private static ServiceHosts LoadOrEmpty(string path)
    {
        try
        {
            if (File.Exists(path)) return Load(path);
            GameLog.Error("<color=red>service hosts file missing: " + path + "</color>");
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            GameLog.Error("<color=red>service hosts file unreadable: " + ex.Message + "</color>");
        }
        return new ServiceHosts();
    }
}
