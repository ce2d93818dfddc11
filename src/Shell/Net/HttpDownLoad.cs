using System.Diagnostics;
using System.Globalization;
using Http = System.Net.Http;

namespace StoryShell.Net;

/// <summary>
/// Fetches one file at a time from the CDN on a worker thread, in 1 MiB chunks, with progress and speed
/// notifications, automatic restarts up to the reconnect limit and then the user's retry-or-quit choice. A
/// finished file runs the caller's completion actions, in queue order, on the worker thread.
/// </summary>
public class HttpDownLoad
{
    private static HttpDownLoad? instance;
    private static readonly object s_create = new();
    private static EventHandler? s_downloadComplete;

    public float progress;
    private Thread? thread;
    public const int ReadWriteTimeOut = 10000;
    public const int TimeOutWait = 5000;
    public int readSize = 1048576;
    private string download_url = "";
    private string savePath = "";
    private string bundleNames = "";
    private bool isAbortThread;
    private ActionQueue? downloadCallBack;
    private string? expectedSha256;
    private long maxBytes = -1;
    private long curDownLoadAllLength = 1;
    private readonly Stopwatch stopWatch = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> downLoadCountDic = new();

    // One client for all attempts: no proxy, no pooled keep-alive, no 100-continue.
    private static readonly Http.HttpClient s_client = new(new Http.SocketsHttpHandler
    {
        UseProxy = false,
        ConnectTimeout = TimeSpan.FromMilliseconds(TimeOutWait),
        PooledConnectionLifetime = TimeSpan.Zero,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static HttpDownLoad Instance
    {
        get
        {
            if (instance != null) return instance;
            lock (s_create) return instance ??= new HttpDownLoad();
        }
    }

    /// <summary>Raised when the user chose to download again after the failure dialog. Safe from any thread.</summary>
    public static event EventHandler? DownloadComplete
    {
        add
        {
            EventHandler? seen, next;
            do { seen = s_downloadComplete; next = (EventHandler?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref s_downloadComplete, next, seen) != seen);
        }
        remove
        {
            EventHandler? seen, next;
            do { seen = s_downloadComplete; next = (EventHandler?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref s_downloadComplete, next, seen) != seen);
        }
    }

    /// <summary>Bytes received by all downloads since start-up, minus those of failed attempts.</summary>
    public long DownloadedBytes => Interlocked.Read(ref curDownLoadAllLength);

    /// <summary>Failed attempts so far for <paramref name="url"/> (0 when none are counted).</summary>
    public int FailureCount(string url) => downLoadCountDic.TryGetValue(url, out var n) ? n : 0;

    /// <summary>The worker thread of the current attempt (tests join it).</summary>
    public Thread? CurrentThread => thread;

    /// <summary>Starts the download of <paramref name="url"/> into <paramref name="savePath"/> + <paramref name="bundleNames"/> and returns at once.</summary>
    public void DownLoad(string url, string savePath, string bundleNames, ActionQueue callBack, bool isAbortThread) =>
        DownLoad(url, savePath, bundleNames, callBack, isAbortThread, null, -1);

    /// <summary>
    /// As <see cref="DownLoad(string,string,string,ActionQueue,bool)"/>, for signed content: the file must have the
    /// SHA-256 <paramref name="sha256"/> (lower-case hex) and at most <paramref name="limit"/> bytes; otherwise the
    /// attempt fails and is retried like any failed transfer. Null and -1 check nothing.
    /// </summary>
    public void DownLoad(string url, string savePath, string bundleNames, ActionQueue callBack, bool isAbortThread, string? sha256, long limit)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        expectedSha256 = sha256;
        maxBytes = limit;
        download_url = url;
        this.savePath = savePath;
        this.bundleNames = bundleNames;
        this.isAbortThread = isAbortThread;
        if (downloadCallBack != null && !ReferenceEquals(downloadCallBack, callBack)) downloadCallBack.OnReset();
        downloadCallBack = callBack;
        thread = new Thread(Transfer) { IsBackground = false, Name = "HttpDownLoad" };
        thread.Start();
    }

    private void Transfer()
    {
        var url = download_url;
        var name = bundleNames;
        var wantSha = expectedSha256;
        var limit = maxBytes;
        using var hash = wantSha == null ? null : System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        long fileBytes = 0;
        Http.HttpRequestMessage? request = null;
        Http.HttpResponseMessage? response = null;
        FileStream? file = null;
        var partPath = "";
        try
        {
            var dest = savePath + bundleNames;
            var slash = dest.LastIndexOf('/');
            if (slash > 0) Directory.CreateDirectory(dest[..slash]);
            stopWatch.Restart();

            request = new Http.HttpRequestMessage(Http.HttpMethod.Get, url);
            request.Headers.ConnectionClose = true;
            request.Headers.ExpectContinue = false;
            var reportsProgress = name.Contains(".shh", StringComparison.Ordinal);

            using (var headerWait = new CancellationTokenSource(TimeOutWait))
                response = s_client.Send(request, Http.HttpCompletionOption.ResponseHeadersRead, headerWait.Token);
            response.EnsureSuccessStatusCode();
            var announced = response.Content.Headers.ContentLength ?? -1;
            if (limit >= 0 && announced > limit) throw new IOException($"announced {announced} bytes, more than the listed {limit}");
            using var body = response.Content.ReadAsStream();
            // The body goes to a side file that replaces the target only when complete, so a partial
            // download never stands at the bundle's path.
            partPath = dest + ".part";
            file = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.Read);
            var buffer = new byte[readSize];
            GameLog.Info("<color=red>" + name + " 下载中1：" + progress + " </color>");

            // Without an announced length the body is read to the end of the stream.
            while (announced < 0 || fileBytes < announced)
            {
                var want = announced < 0 ? buffer.Length : (int)Math.Min(buffer.Length, announced - fileBytes);
                var read = ReadChunk(body, buffer, want);
                if (read == 0)
                {
                    if (announced < 0) break;
                    throw new IOException($"stream ended after {fileBytes} of {announced} bytes");
                }
                if (limit >= 0 && fileBytes + read > limit) throw new IOException($"more than the listed {limit} bytes");
                file.Write(buffer, 0, read);
                file.Flush();
                hash?.AppendData(buffer, 0, read);
                Interlocked.Add(ref curDownLoadAllLength, read);
                fileBytes += read;
                progress = announced > 0 ? (float)fileBytes / announced : 0f;
                if (reportsProgress) ReportProgress(fileBytes);
                GameLog.Info("<color=red>" + name + " 下载中2：" + progress + " </color>");
                Thread.Sleep(1);
                GameLog.Info("<color=red>" + name + " 下载中3：" + progress + " </color>");
            }
            if (announced <= 0) progress = 1f;

            stopWatch.Stop();
            GameLog.Info("<color=red>" + name + " 下载完成, 耗时：" + stopWatch.ElapsedMilliseconds + " 毫秒</color>");
            response.Dispose();
            response = null;
            request.Dispose();
            request = null;
            file.Dispose();
            file = null;
            if (hash != null)
            {
                var got = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (!string.Equals(got, wantSha, StringComparison.OrdinalIgnoreCase))
                    throw new IOException($"digest mismatch: expected {wantSha}, got {got}");
            }
            File.Move(partPath, dest, overwrite: true);
            downLoadCountDic.TryRemove(url, out _);
            var callbacks = downloadCallBack;
            while (callbacks != null && callbacks.MyDequeue(out var action)) action?.Invoke();
        }
        catch (Exception ex)
        {
            Interlocked.Add(ref curDownLoadAllLength, -fileBytes);
            response?.Dispose();
            request?.Dispose();
            file?.Dispose();
            GameLog.Debug(GameLog.Literal("<color=red>下载资源:" + url + " 出现 Exception 异常： Status: </color>" + ex));
            ReDownLoad(url);
        }
    }

    /// <summary>Fills up to <paramref name="count"/> bytes (a whole chunk unless the body ends first).</summary>
    private static int ReadChunk(Stream body, byte[] buffer, int count)
    {
        var filled = 0;
        while (filled < count)
        {
            var n = ReadWithTimeout(body, buffer, filled, count - filled);
            if (n == 0) break;
            filled += n;
        }
        return filled;
    }

    private static int ReadWithTimeout(Stream body, byte[] buffer, int offset, int count)
    {
        using var cts = new CancellationTokenSource(ReadWriteTimeOut);
        try
        {
            return body.ReadAsync(buffer.AsMemory(offset, count), cts.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no data for {ReadWriteTimeOut} ms");
        }
    }

    private void ReDownLoad(string url)
    {
        GameLog.Debug("<color=blue>ReDownLoad: " + url + " 失败</color>");
        var count = downLoadCountDic.AddOrUpdate(url, 1, (_, n) => n + 1);
        var limit = Game.Instance?.reConnectLimit ?? 5;
        if (count > limit)
        {
            GameLog.Debug("<color=blue>ShowTip: " + url + " 失败</color>");
            FacadeGlobal.GameUpdateManager.failureQueue.QueueAction(() =>
                FacadeGlobal.MessageController.SendNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERRESOURCEFAILD, this, null,
                    [new MyAction(QuitAction), new MyAction(DownloadAgainAction)]));
            return;
        }
        GameLog.Debug("<color=blue>下载cdn服务器资源文件: " + url + " 失败，自动开始重新下载</color>");
        DownLoad(url, savePath, bundleNames, downloadCallBack!, isAbortThread, expectedSha256, maxBytes);
    }

    private void QuitAction() => Application.Quit();

    private void DownloadAgainAction()
    {
        GameLog.Debug("<color=blue> 重新下载 </color>");
        s_downloadComplete?.Invoke(this, EventArgs.Empty);
        if (downLoadCountDic.ContainsKey(download_url)) downLoadCountDic[download_url] = 0;
        DownLoad(download_url, savePath, bundleNames, downloadCallBack!, isAbortThread, expectedSha256, maxBytes);
    }

    private void ReportProgress(long fileBytes)
    {
        var total = FacadeGlobal.BundleManager.AllDownLoadLength;
        var doneKb = Math.Min(Interlocked.Read(ref curDownLoadAllLength) / 1024, total);
        var speed = SpeedText(fileBytes, stopWatch.ElapsedMilliseconds);
        var text = ProgressText(doneKb, total);
        FacadeGlobal.MessageController.SendNotification(NotificationNames.LOGIN_SET_POROGRESSBAR, this, null, [speed, doneKb, total, text]);
    }

    /// <summary>"200/800" in KiB below 1024 KiB in all, else "1.25/5.00" in MiB, inside the language text.</summary>
    public static string ProgressText(long doneKb, long totalKb)
    {
        var lang = Game.Instance?.languageType ?? EnumLanguageType.CN;
        var um = FacadeGlobal.GameUpdateManager;
        if (totalKb < 1024)
            return FormatOrRaw(um.GetLanguage("UpdateRes2_" + lang), doneKb + "/" + totalKb);
        var inv = CultureInfo.InvariantCulture;
        return FormatOrRaw(um.GetLanguage("UpdateRes1_" + lang),
            ((float)doneKb / 1024).ToString("f2", inv) + "/" + ((float)totalKb / 1024).ToString("f2", inv));
    }

    /// <summary>Whole KiB per second below 1 MiB/s ("512KB/s"), else MiB per second with two decimals ("2.50MB/s").</summary>
    public static string SpeedText(long fileBytes, long elapsedMs)
    {
        var bytesPerSecond = elapsedMs <= 0 ? 0 : fileBytes * 1000 / elapsedMs;
        if (bytesPerSecond < 1048576) return ((int)(float)bytesPerSecond / 1024) + "KB/s";
        return ((float)bytesPerSecond / 1048576).ToString("f2", CultureInfo.InvariantCulture) + "MB/s";
    }

    private static string FormatOrRaw(string template, string value)
    {
        if (string.IsNullOrEmpty(template)) return value;
        try { return string.Format(CultureInfo.InvariantCulture, template, value); }
        catch (FormatException) { return template; }
    }
}
