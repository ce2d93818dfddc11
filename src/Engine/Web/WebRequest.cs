namespace StoryShell.Engine;

/// <summary>
/// One HTTP request of the engine's web request service and, once <see cref="IsDone"/>, its outcome.
/// The outcome fields are written on the main thread when the frame delivers the completion.
/// </summary>
public sealed class WebRequest
{
    public WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public byte[]? UploadData { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];
    public int TimeoutSeconds { get; init; } = 15;
    public bool ExpectContinue { get; init; }
    /// <summary>Largest response body read into memory; a longer one fails the request as a network error.</summary>
    public long MaxResponseBytes { get; init; } = DefaultMaxResponseBytes;

    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    public bool IsDone { get; internal set; }
    /// <summary>No usable response: connection refused, name lookup failure, timeout, aborted transfer.</summary>
    public bool IsNetworkError { get; internal set; }
    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError { get; internal set; }
    public long ResponseCode { get; internal set; }
    public string Error { get; internal set; } = "";
    public byte[] Data { get; internal set; } = [];

    public static WebRequest Get(string url) => new("GET", url);
    public static WebRequest Put(string url, byte[] data) => new("PUT", url) { UploadData = data };
}

/// <summary>Pause of a step sequence until a request is done.</summary>
public sealed class WaitForWebRequest(WebRequest request)
{
    public WebRequest Request { get; } = request;
}
