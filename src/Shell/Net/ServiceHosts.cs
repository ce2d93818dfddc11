using System.Text.Json;
using System.Text.Json.Serialization;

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

    /// <summary>The origin of the update service (hot-fix query) for an environment; empty when none is set.</summary>
    public string HotFixOrigin(EnumNetWorkType env) => env switch
    {
        EnumNetWorkType.正式服 => production,
        EnumNetWorkType.外网测试 => externalTest,
        EnumNetWorkType.TestEnvA => testEnvA,
        EnumNetWorkType.TestEnvB => testEnvBHotFix,
        _ => internalTest,
    };

    /// <summary>Points the update service of an environment at <paramref name="origin"/> (the embedded development service).</summary>
    public void SetHotFixOrigin(EnumNetWorkType env, string origin)
    {
        switch (env)
        {
            case EnumNetWorkType.正式服: production = origin; break;
            case EnumNetWorkType.外网测试: externalTest = origin; break;
            case EnumNetWorkType.TestEnvA: testEnvA = origin; break;
            case EnumNetWorkType.TestEnvB: testEnvBHotFix = origin; break;
            default: internalTest = origin; break;
        }
    }

    public static ServiceHosts Load(string path)
    {
        // Generated reader: the file is read before the first frame, where the reflection-based one costs ~20 ms.
        var hosts = JsonSerializer.Deserialize(File.ReadAllText(path), ServiceHostsJson.Default.ServiceHosts)
            ?? throw new JsonException($"{path}: expected a JSON object");
        hosts.production = Origin(path, nameof(production), hosts.production);
        hosts.externalTest = Origin(path, nameof(externalTest), hosts.externalTest);
        hosts.internalTest = Origin(path, nameof(internalTest), hosts.internalTest);
        hosts.testEnvA = Origin(path, nameof(testEnvA), hosts.testEnvA);
        hosts.testEnvBBase = Origin(path, nameof(testEnvBBase), hosts.testEnvBBase);
        hosts.testEnvBHotFix = Origin(path, nameof(testEnvBHotFix), hosts.testEnvBHotFix);
        hosts.channelCode = Origin(path, nameof(channelCode), hosts.channelCode);
        return hosts;
    }

    private static string Origin(string path, string name, string? value)
    {
        var v = value ?? "";
        if (v.Length > 0 && !(Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
            throw new JsonException($"{path}: {name} must be an http(s) origin, got '{v}'");
        return v.TrimEnd('/');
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

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ServiceHosts))]
internal sealed partial class ServiceHostsJson : JsonSerializerContext;
