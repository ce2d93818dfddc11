/*
 * Turns GET, PUT and POST calls into coroutines over one shared send-wait-report routine, and
 * builds service URLs for the current environment. A public send checks its arguments, has a
 * private helper build the WebRequest, and passes the enumerator from Run to StartCoroutine; Run
 * submits the request, waits, then picks the callback. Requests share no state except the static
 * timeout, so several may be pending together. The address methods read the environment and hosts
 * afresh at each call, so a result kept by a caller can go stale.
 */
using System.Collections;
using System.Text;

namespace StoryShell.Net;

/// <summary>
/// Receives the raw response body; decoding it is left to the callback.
/// </summary>
public delegate void Http_ResponseSuccess(byte[] strData);
/// <summary>
/// The text differs by verb: GET and POST pass a full diagnostic line, PUT only a number (see Run).
/// </summary>
public delegate void Http_ResponseFailed(string strMSG);

public static class HttpErrorCode
{
    public const int SUCCESS = 0;
    /// <summary>
    /// Reaches PUT failure callbacks as the text "2" for any network error, not only an elapsed
    /// timeout.
    /// </summary>
    public const int TIMEOUT = 2;
    public const int SERVER_ERROR = 500;
}

/// <summary>
/// Request/response HTTP through the engine's web request service. Sends only validate and start; exactly one
/// callback follows later, on the main thread. Also the one place that knows the service addresses of each environment.
/// </summary>
public class HttpClient : Component
{
    /// <summary>
    /// Copied into each request as it is built, so a change affects later sends, not those already
    /// started.
    /// </summary>
    public static int Logic_Response_TimeOut = 15;

    public bool HttpGet(string? url, Http_ResponseSuccess? funcSuccess, Http_ResponseFailed? funcFailed) =>
        HttpGet(url, funcSuccess, funcFailed, WebRequest.DefaultMaxResponseBytes);

    /// <summary>As the plain GET, failing (as a network error) a body longer than <paramref name="maxBytes"/>.</summary>
    public bool HttpGet(string? url, Http_ResponseSuccess? funcSuccess, Http_ResponseFailed? funcFailed, long maxBytes)
    {
        // A rejected call returns false and invokes neither callback, so the caller must handle
        // that result itself.
        if (string.IsNullOrEmpty(url))
        {
            GameLog.Error("HttpGet: invalid http get, url is empty!");
            return false;
        }
        StartCoroutine(SendPackageByGet(url, funcSuccess, funcFailed, maxBytes));
        return true;
    }

    public bool HttpPut(string? url, byte[]? data, Http_ResponseSuccess? funcSuccess, Http_ResponseFailed? funcFailed)
    {
        // Only null data is refused; an empty array is still sent.
        if (string.IsNullOrEmpty(url) || data == null)
        {
            GameLog.Error("HttpPut: invalid http put, url or bytes data error!");
            return false;
        }
        StartCoroutine(SendPackage(url, data, funcSuccess, funcFailed));
        return true;
    }

    public bool HttpPost(string? url, byte[]? data, IDictionary<string, string>? headers, Http_ResponseSuccess? funcSuccess, Http_ResponseFailed? funcFailed)
    {
        if (string.IsNullOrEmpty(url) || data == null)
        {
            GameLog.Error("HttpPost: invalid http post, url or bytes data error!");
            return false;
        }
        StartCoroutine(SendPackageByPost(url, data, headers, funcSuccess, funcFailed));
        return true;
    }

    /// <summary>
    /// Null text stays null, so HttpPost rejects it; an empty string becomes a zero-length body and
    /// is sent. No header is added here: a content type must come in through the headers argument.
    /// </summary>
    public bool HttpPostJson(string? url, string? data, IDictionary<string, string>? headers, Http_ResponseSuccess? funcSuccess, Http_ResponseFailed? funcFailed) =>
        HttpPost(url, data == null ? null : Encoding.UTF8.GetBytes(data), headers, funcSuccess, funcFailed);

    /// <summary>
    /// Not an iterator itself: the request is built during the call, while the body of Run starts
    /// only when its enumerator is first advanced.
    /// </summary>
    private IEnumerator SendPackageByGet(string url, Http_ResponseSuccess? ok, Http_ResponseFailed? failed, long maxBytes)
    {
        var request = new WebRequest("GET", url) { TimeoutSeconds = Logic_Response_TimeOut, MaxResponseBytes = maxBytes };
        return Run(request, "SendPackageByGet", "SendPackageByGet:success", ok, failed, bareCode: false);
    }

    private IEnumerator SendPackage(string url, byte[] data, Http_ResponseSuccess? ok, Http_ResponseFailed? failed)
    {
        var request = new WebRequest("PUT", url) { UploadData = data, TimeoutSeconds = Logic_Response_TimeOut };
        return Run(request, "SendPackageByPut", "SendPackageByPut:success", ok, failed, bareCode: true);
    }

    private IEnumerator SendPackageByPost(string url, byte[] data, IDictionary<string, string>? headers, Http_ResponseSuccess? ok, Http_ResponseFailed? failed)
    {
        // ToList copies the header pairs now, so the caller may alter its dictionary afterwards;
        // null headers become an empty list.
        var request = new WebRequest("POST", url)
        {
            UploadData = data,
            Headers = headers?.ToList() ?? [],
            ExpectContinue = false,
            TimeoutSeconds = Logic_Response_TimeOut,
        };
        return Run(request, "SendPackageByPost", "SendPackageByPost:Success", ok, failed, bareCode: false);
    }

    /// <summary>
    /// With bareCode the failure callback gets just a number as text: a 404 answer gives "404", a
    /// network error gives "2". Without it, the callback gets the same line that is logged.
    /// </summary>
    private static IEnumerator Run(WebRequest request, string name, string successLine, Http_ResponseSuccess? ok, Http_ResponseFailed? failed, bool bareCode)
    {
        EngineRuntime.Require().WebRequests.Send(request);
        yield return new WaitForWebRequest(request);
        if (request.IsNetworkError || request.IsHttpError)
        {
            var text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0}:failed NetwrokError:{1} HttpError:{2} Reason:{3}", name, request.IsNetworkError, request.IsHttpError, request.Error);
            GameLog.Debug(GameLog.Literal(text));
            if (failed != null)
            {
                // The network error is tested first, because the response code is used only when
                // the failure was an HTTP one.
                var message = bareCode
                    ? (request.IsNetworkError ? HttpErrorCode.TIMEOUT.ToString(System.Globalization.CultureInfo.InvariantCulture) : request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    : text;
                failed(message);
            }
        }
        else
        {
            GameLog.Debug(successLine);
            ok?.Invoke(request.Data);
        }
    }

    // ---- service addresses ----

    private static EnumNetWorkType NetType => Game.Instance?.netType ?? EnumNetWorkType.内网测试;

    /// <summary>
    /// An unlisted environment falls to the internal test host, as does a missing Game instance
    /// through NetType.
    /// </summary>
    public string GetNetWorkAddress() => Origin(NetType switch
    {
        EnumNetWorkType.正式服 => H.production,
        EnumNetWorkType.外网测试 => H.externalTest,
        EnumNetWorkType.TestEnvA => H.testEnvA,
        EnumNetWorkType.TestEnvB => H.testEnvBBase,
        _ => H.internalTest,
    }) + "/vorn";

    public string GetBIAddress() => Origin(H.HotFixOrigin(NetType)) + "/vorn/game/gamehotfix/getHotFix";

    /// <summary>
    /// Unlike GetNetWorkAddress, TestEnvB reports to the TestEnvA host here.
    /// </summary>
    public string GetErrorAddress() => Origin(NetType switch
    {
        EnumNetWorkType.正式服 => H.production,
        EnumNetWorkType.外网测试 => H.externalTest,
        EnumNetWorkType.TestEnvA or EnumNetWorkType.TestEnvB => H.testEnvA,
        _ => H.internalTest,
    }) + "/vorn/game/gameclientexception/logic/exception";

    public string GetAdjustTokenBIAddress() => NetType switch
    {
        EnumNetWorkType.正式服 or EnumNetWorkType.TestEnvA or EnumNetWorkType.TestEnvB => Origin(H.channelCode) + "/vorn/open/getChannelCode",
        // This environment has no channel-code service of its own; it answers with its hot-fix query address.
        EnumNetWorkType.外网测试 => Origin(H.externalTest) + "/vorn/game/gamehotfix/getHotFix",
        _ => Origin(H.internalTest) + "/vorn/open/getChannelCode",
    };

    /// <summary>Tracking hook of the update code; sends nothing.</summary>
    public void SendErrorHttp(string str) { }

    private static ServiceHosts H => ServiceHosts.Current;
    /// <summary>
    /// Drops trailing slashes so that appending a path such as "/vorn" never doubles the separator.
    /// </summary>
    private static string Origin(string origin) => origin.TrimEnd('/');
}
