using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Http = System.Net.Http;

namespace StoryShell.Net;

/// <summary>
/// Fetches files from the CDN on a small pool of long-lived worker threads over pooled keep-alive connections,
/// with progress and speed notifications, automatic restarts with backoff up to the reconnect limit and then the
/// user's retry-or-quit choice. A body goes to NAME.part and replaces NAME only once it has its listed size and
/// digests; a .part left by an earlier attempt is continued with a range request when the server allows it.
/// A finished file runs the caller's completion actions, in queue order, on the worker thread; an action that
/// fails (a commit that cannot be written) is retried on its own, never by downloading the file again.
/// </summary>
public class HttpDownLoad
{
    private static HttpDownLoad? instance;
    private static readonly object s_create = new();
    private static EventHandler? s_downloadComplete;

    public float progress;
    public const int ReadWriteTimeOut = 10000;
    public const int TimeOutWait = 5000;
    public int readSize = 1048576;
    /// <summary>Bound of a file whose size is not listed anywhere.</summary>
    public const long UnlistedCeiling = 256L * 1024 * 1024;
    /// <summary>Window over which the minimum transfer rate is measured.</summary>
    public const int RateWindowMs = 5000;
    /// <summary>Files listed up to this size are written unnamed until complete (see <see cref="UnnamedFile"/>).</summary>
    public const long UnnamedUpTo = 1L << 20;
    public const int RetryBaseDelayMs = 200;
    public const int RetryMaxDelayMs = 5000;

    private string download_url = "";
    private long curDownLoadAllLength = 1;
    private readonly ConcurrentDictionary<string, int> downLoadCountDic = new();

    private readonly BlockingCollection<Job> _jobs = new(new ConcurrentQueue<Job>());
    private readonly List<Thread> _workers = new();
    private readonly List<Job> _waitingForUser = new();
    private int _lastReportFrame = int.MinValue;

    /// <summary>
    /// Receive window of each HTTP/2 stream: the server may send two chunks before the worker reads. The 64 KiB
    /// default stops a large file for a window update every 32 KiB or so.
    /// </summary>
    public const int Http2StreamWindow = 2 * 1048576;

    // Each worker keeps its own client for the process, so its connection stays open from file to file (HTTP/2 where
    // the server offers it), as with plain http. One HTTP/2 connection shared by every worker carries all their bytes
    // through one reader and one flow, and took about 1.6 times as long for large files.
    [ThreadStatic] private static Http.HttpClient? t_client;

    private static Http.HttpClient NewClient() => new(new Http.SocketsHttpHandler
    {
        UseProxy = false,
        ConnectTimeout = TimeSpan.FromMilliseconds(TimeOutWait),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        InitialHttp2StreamWindowSize = Http2StreamWindow,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>One file to fetch, with what it must be and what to run once it is.</summary>
    private sealed class Job
    {
        public required string Url;
        public required string SavePath;
        public required string Name;
        public required ActionQueue CallBack;
        public bool IsAbortThread;
        public string? Sha256;
        public long Limit;
        public uint Crc;
        public bool Scrambled;
        // Completion actions taken out of the queue, and how far they have run.
        public List<MyAction>? Pending;
        public int PendingIndex;
        public int CommitFailures;
    }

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

    /// <summary>Transfers the pool may run at once: the boot object's <c>downloadParallel</c>, at least 1.</summary>
    public static int Parallel => Math.Clamp(Game.Instance?.downloadParallel ?? 4, 1, 64);

    /// <summary>
    /// Files a caller should have started at once to keep the pool busy: with several workers, each may have its
    /// next files asked ahead on its connection (<see cref="PlainHttp.PipelineDepth"/> each); with one, one file,
    /// so that each is committed before the next is asked for.
    /// </summary>
    public static int InFlight => Parallel == 1 ? 1 : Parallel * PlainHttp.PipelineDepth;

    /// <summary>Starts the download of <paramref name="url"/> into <paramref name="savePath"/> + <paramref name="bundleNames"/> and returns at once.</summary>
    public void DownLoad(string url, string savePath, string bundleNames, ActionQueue callBack, bool isAbortThread) =>
        DownLoad(url, savePath, bundleNames, callBack, isAbortThread, null, -1);

    /// <summary>
    /// As <see cref="DownLoad(string,string,string,ActionQueue,bool)"/>, for listed content: the file must have the
    /// SHA-256 <paramref name="sha256"/> (lower-case hex; null checks none), at most <paramref name="limit"/> bytes
    /// (-1: <see cref="UnlistedCeiling"/>) and, unless <paramref name="crc"/> is 0, that CRC-32 of its descrambled
    /// bytes. Otherwise the attempt fails at once and is retried like any failed transfer.
    /// </summary>
    public void DownLoad(string url, string savePath, string bundleNames, ActionQueue callBack, bool isAbortThread, string? sha256, long limit, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        download_url = url;
        Submit(new Job
        {
            Url = url, SavePath = savePath, Name = bundleNames, CallBack = callBack, IsAbortThread = isAbortThread,
            Sha256 = string.IsNullOrEmpty(sha256) ? null : sha256, Limit = limit < 0 ? UnlistedCeiling : limit, Crc = crc,
            Scrambled = Game.Instance is { isEncrypt: true },
        });
    }

    private void Submit(Job job)
    {
        lock (_workers)
        {
            // Workers live for the process; more are started only when the setting asks for more at once.
            while (_workers.Count < Parallel)
            {
                var t = new Thread(Work) { IsBackground = true, Name = "HttpDownLoad" };
                // Idle from now on, not from when its thread first runs: the others leave it a file meanwhile.
                Interlocked.Increment(ref _idleWorkers);
                _workers.Add(t);
                Volatile.Write(ref _workerCount, _workers.Count);
                t.Start();
            }
        }
        // Started by a completion action on one of this downloader's workers: that worker takes it itself after the
        // files it already holds, instead of waking another and going to sleep (a hand-over per file costs more
        // than a small file). Beyond what its connection may owe, it goes to the queue, for a worker that is idle.
        if (t_owner == this && t_inCompletion && t_ahead is { } ahead && ahead.Count < Math.Max(1, PlainHttp.PipelineDepth - 1))
        {
            ahead.Enqueue(job);
            return;
        }
        Enqueue(job);
    }

    [ThreadStatic] private static HttpDownLoad? t_owner;
    [ThreadStatic] private static bool t_inCompletion;
    // The files this worker holds after the current one, in order; the first PlainHttp.AheadCount of them are asked already.
    [ThreadStatic] private static Queue<Job>? t_ahead;
    private int _idleWorkers;
    private int _workerCount;
    private readonly PartIndex _parts = new();
    [ThreadStatic] private static UnnamedMaker? t_maker;
    [ThreadStatic] private static Watchdog? t_watchdog;

    private void Enqueue(Job job)
    {
        if (_retired) return;
        try { _jobs.Add(job); }
        catch (InvalidOperationException) { } // retired meanwhile

    }

    private volatile bool _retired;

    /// <summary>Forgets the instance; its workers drop whatever is still queued or retried for it (tests start afresh).</summary>
    public static void ResetForTests()
    {
        lock (s_create)
        {
            if (instance != null)
            {
                instance._retired = true;
                instance._jobs.CompleteAdding();
            }
            instance = null;
        }
    }

    private void Work()
    {
        t_owner = this;
        var ahead = t_ahead = new Queue<Job>();
        using var watchdog = t_watchdog = new Watchdog();
        var countedIdle = true; // when it was started
        while (true)
        {
            Job? job;
            // The whole pool idle with nothing queued: a batch of work has ended, and the next looks at its folders anew.
            if (!countedIdle && Interlocked.Increment(ref _idleWorkers) == Volatile.Read(ref _workerCount) && _jobs.Count == 0) _parts.Clear();
            countedIdle = false;
            try
            {
                if (!_jobs.TryTake(out job, Timeout.Infinite)) break;
            }
            catch (InvalidOperationException) { break; } // retired
            finally { Interlocked.Decrement(ref _idleWorkers); }
            // A job, then those this worker took or its completions started here (see Submit), in order.
            while (job != null && !_retired)
            {
                if (job.Pending != null) RunPendingHere(job);
                else Transfer(job);
                job = ahead.Count > 0 ? ahead.Dequeue() : null;
            }
            ahead.Clear();
            PlainHttp.DropAhead();
            ClientAnswer.DropAhead();
        }
        t_client?.Dispose();
        t_client = null;
    }

    /// <summary>
    /// With several workers, takes queued files to hold after the current one (up to what its connection may owe),
    /// leaving one for each idle worker, so that their requests can be sent ahead.
    /// </summary>
    private void TakeMore(Queue<Job> ahead)
    {
        if (Parallel == 1) return;
        while (ahead.Count < PlainHttp.PipelineDepth - 1 && _jobs.Count > Volatile.Read(ref _idleWorkers) && _jobs.TryTake(out var more))
            ahead.Enqueue(more);
    }

    /// <summary>Asks ahead, on the connection of the answer being read, for the held files not asked yet, in order.</summary>
    private void AskAhead(Queue<Job> ahead)
    {
        var skip = PlainHttp.AheadCount;
        foreach (var next in ahead)
        {
            if (skip-- > 0) continue;
            if (next.Pending != null || !next.Url.StartsWith("http:", StringComparison.OrdinalIgnoreCase)) return;
            if (!PlainHttp.SendAhead(new Uri(next.Url), ResumeFrom(next))) return;
        }
    }

    /// <summary>
    /// As <see cref="AskAhead"/>, over HTTP/2: the held small files not asked yet, each on a stream of its own. A large
    /// one is not: its round trip is small beside its transfer, and its answer would wait in memory meanwhile.
    /// </summary>
    private void AskAheadOverClient(Queue<Job> ahead)
    {
        var skip = ClientAnswer.AheadCount;
        foreach (var next in ahead)
        {
            if (skip-- > 0) continue;
            if (next.Pending != null || next.Limit > UnnamedUpTo || !next.Url.StartsWith("https:", StringComparison.OrdinalIgnoreCase)) return;
            ClientAnswer.SendAhead(new Uri(next.Url), ResumeFrom(next));
        }
    }

    /// <summary>Where <see cref="Transfer"/> will continue the job's file: the length of its part, if one is there and fits.</summary>
    private long ResumeFrom(Job job)
    {
        var path = job.SavePath + job.Name + ".part";
        var slash = path.LastIndexOf('/');
        if (slash > 0 && !_parts.MayHave(path[..slash], path)) return 0;
        var part = new FileInfo(path);
        if (!part.Exists) return 0;
        return part.Length > job.Limit ? 0 : part.Length;
    }

    [ThreadStatic] private static byte[]? t_buffer;

    private sealed class DiscardPartException(string message) : IOException(message);

    /// <summary>
    /// The parts on disk in each folder: one look at a folder's listing when a batch of work first meets it, then kept
    /// up to date by the downloader, which is what makes parts. A small file with no part in the index is written
    /// without looking for one (a look for a name that is not there waits on the folder's lock while other workers
    /// name their files). Says "may have" for a part it lost track of, which the callers then look for.
    /// </summary>
    private sealed class PartIndex
    {
        // Per folder the names of its parts; null where the folder could not be listed (every part is looked for).
        private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, byte>?> _byFolder = new(StringComparer.Ordinal);
        private static readonly Func<string, ConcurrentDictionary<string, byte>?> s_scan = Scan;

        public bool MayHave(string folder, string partPath) =>
            _byFolder.GetOrAdd(folder, s_scan) is not { } names || names.ContainsKey(NameIn(folder, partPath));

        public void Add(string folder, string partPath) => _byFolder.GetOrAdd(folder, s_scan)?.TryAdd(NameIn(folder, partPath), 0);

        public void Forget(string folder, string partPath)
        {
            if (_byFolder.TryGetValue(folder, out var names)) names?.TryRemove(NameIn(folder, partPath), out _);
        }

        public void Clear() => _byFolder.Clear();

        private static string NameIn(string folder, string path) => path[(folder.Length + 1)..];

        private static ConcurrentDictionary<string, byte>? Scan(string folder)
        {
            var names = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
            try
            {
                if (!Directory.Exists(folder)) return names;
                foreach (var f in Directory.EnumerateFiles(folder, "*.part")) names.TryAdd(Path.GetFileName(f), 0);
                return names;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>Makes a worker's next unnamed file when asked (while its request is on the way), at most once per file.</summary>
    private sealed class UnnamedMaker
    {
        private string _folder = "";
        private Microsoft.Win32.SafeHandles.SafeFileHandle? _made;
        private bool _tried;

        public UnnamedMaker() => Make = MakeOnce;

        public Action Make { get; }

        public UnnamedMaker For(string folder)
        {
            _folder = folder;
            _made = null;
            _tried = false;
            return this;
        }

        private void MakeOnce()
        {
            if (_tried) return;
            _tried = true;
            try { _made = UnnamedFile.Open(_folder); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _made = null; }
        }

        /// <summary>The file, made now if it was not yet; null where unnamed files are not offered.</summary>
        public Microsoft.Win32.SafeHandles.SafeFileHandle? Take()
        {
            MakeOnce();
            var f = _made;
            _made = null;
            return f;
        }

        public void Discard()
        {
            _made?.Dispose();
            _made = null;
        }
    }

    private void Transfer(Job job)
    {
        var url = job.Url;
        var name = job.Name;
        long fileBytes = 0;
        IDownloadAnswer? answer = null;
        Microsoft.Win32.SafeHandles.SafeFileHandle? file = null;
        var dest = job.SavePath + name;
        var partPath = dest + ".part";
        var attempt = Stopwatch.StartNew();
        Watchdog? watchdog = null;
        UnnamedMaker? maker = null;
        var ahead = t_ahead;
        if (ahead != null) TakeMore(ahead);
        try
        {
            var slash = dest.LastIndexOf('/');
            var folder = slash > 0 ? dest[..slash] : null;
            // The folder is looked at once per worker and folder, not per file; a folder removed meanwhile is made again below.
            if (folder != null && folder != t_folder)
            {
                Directory.CreateDirectory(folder);
                t_folder = folder;
            }

            long resumeFrom = 0;
            // A small file without a part is written unnamed and named when complete (one change of the folder, not
            // two; an interrupted one costs a new fetch of at most UnnamedUpTo bytes); it is made while its request is
            // on the way. Others go to the part, created exclusively, since most files have none yet (one look at the
            // folder, not two).
            var partExists = false;
            var unnamed = false;
            maker = job.Limit <= UnnamedUpTo && folder != null && UnnamedFile.Available && !_parts.MayHave(folder, partPath)
                ? (t_maker ??= new UnnamedMaker()).For(folder)
                : null;
            if (maker == null)
            {
                try { file = CreatePart(partPath, folder); }
                catch (IOException) when (File.Exists(partPath)) { partExists = true; }
            }
            if (partExists)
            {
                resumeFrom = new FileInfo(partPath).Length;
                if (resumeFrom > job.Limit) { File.Delete(partPath); resumeFrom = 0; }
            }
            var reportsProgress = name.Contains(".shh", StringComparison.Ordinal);
            answer = Ask(url, resumeFrom, maker?.Make);
            if (maker != null)
            {
                file = maker.Take();
                maker = null;
                if (file != null) unnamed = true;
                else
                {
                    // Not offered after all: a part, as for large files (asked for whole; one left over is started again).
                    try { file = CreatePart(partPath, folder); }
                    catch (IOException) when (File.Exists(partPath)) { partExists = true; }
                }
            }
            if (resumeFrom > 0 && answer.Status == 416)
                throw new DiscardPartException("the server refused to continue the partial file");
            if (answer.Status is < 200 or > 299)
                throw new Http.HttpRequestException($"Response status code does not indicate success: {answer.Status}.");
            var resumed = resumeFrom > 0 && answer.Status == 206;
            if (resumed && answer.RangeFrom != resumeFrom)
                throw new DiscardPartException("the server continued the partial file at another offset");
            if (!resumed) resumeFrom = 0; // a whole answer (the server ignores ranges): start again
            var announced = answer.ContentLength;
            if (announced >= 0 && resumeFrom + announced > job.Limit)
                throw new DiscardPartException($"announced {resumeFrom + announced} bytes, more than the listed {job.Limit}");

            if (ahead is { Count: > 0 })
            {
                if (answer is PlainResponse) AskAhead(ahead);
                else if (answer is ClientAnswer { IsHttp2: true }) AskAheadOverClient(ahead);
            }

            using var sha = job.Sha256 == null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var crc = job.Crc == 0 ? null : new StoryShell.Util.BlockCrc32();
            // One buffer per worker, kept: a fresh 1 MiB per file would churn the large-object heap.
            var buffer = t_buffer is { } b && b.Length == readSize ? b : t_buffer = new byte[readSize];
            if (resumeFrom > 0)
            {
                // The digests cover the whole file: feed them the part already on disk, in blocks.
                using var have = new FileStream(partPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
                int n;
                while ((n = have.Read(buffer, 0, buffer.Length)) > 0) Digest(sha, crc, buffer, n, job.Scrambled);
                GameLog.Info("<color=red>" + name + " 续传自 " + resumeFrom + " 字节</color>");
            }
            // Written at known offsets, unbuffered: every write is a whole received block.
            if (partExists) file = File.OpenHandle(partPath, resumeFrom > 0 ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.Read);
            var part = file!; // made new above, or the earlier part opened to be continued or started again
            if (GameLog.WritesInfo) GameLog.Info("<color=red>" + name + " 下载中1：" + progress + " </color>");

            // A read that waits too long, or a transfer too slow, is ended by aborting the answer under it.
            watchdog = t_watchdog ??= new Watchdog();
            watchdog.Begin(Math.Max(0, Game.Instance?.downloadMinSpeedKB ?? 1) * 1024L, answer.Abort);
            var total = resumeFrom;
            // Without an announced length the body is read to its end, within the limit.
            while (announced < 0 || fileBytes < announced)
            {
                var want = announced < 0 ? buffer.Length : (int)Math.Min(buffer.Length, announced - fileBytes);
                var read = answer.Read(buffer, 0, want);
                if (read == 0)
                {
                    if (announced < 0) break;
                    throw new IOException($"stream ended after {fileBytes} of {announced} bytes");
                }
                if (total + read > job.Limit) throw new DiscardPartException($"more than the listed {job.Limit} bytes");
                RandomAccess.Write(part, buffer.AsSpan(0, read), total);
                Digest(sha, crc, buffer, read, job.Scrambled);
                Interlocked.Add(ref curDownLoadAllLength, read);
                fileBytes += read;
                total += read;
                watchdog.Progress(fileBytes);
                progress = announced > 0 ? (float)fileBytes / announced : 0f;
                if (reportsProgress) ReportProgress(fileBytes, attempt.ElapsedMilliseconds);
            }
            watchdog.End();
            if (watchdog.Reason != null) throw new TimeoutException(watchdog.Reason);
            if (announced <= 0) progress = 1f;
            if (!unnamed)
            {
                part.Dispose();
                file = null;
            }
            answer.Dispose();
            answer = null;

            if (GameLog.WritesInfo) GameLog.Info("<color=red>" + name + " 下载完成, 耗时：" + attempt.ElapsedMilliseconds + " 毫秒</color>");
            if (sha != null)
            {
                var got = Convert.ToHexStringLower(sha.GetHashAndReset());
                if (!string.Equals(got, job.Sha256, StringComparison.OrdinalIgnoreCase))
                    throw new DiscardPartException($"digest mismatch: expected {job.Sha256}, got {got}");
            }
            if (crc != null && crc.Value != job.Crc)
                throw new DiscardPartException($"CRC mismatch: expected {job.Crc}, got {crc.Value}");
            if (unnamed)
            {
                UnnamedFile.Name(part, dest, partPath);
                part.Dispose();
                file = null;
            }
            else
            {
                File.Move(partPath, dest, overwrite: true);
                if (folder != null) _parts.Forget(folder, partPath);
            }
            downLoadCountDic.TryRemove(url, out _);
        }
        catch (Exception ex)
        {
            watchdog?.End();
            maker?.Discard();
            if (watchdog?.Reason != null) ex = new TimeoutException(watchdog.Reason, ex);
            Interlocked.Add(ref curDownLoadAllLength, -fileBytes);
            answer?.Abort();
            answer?.Dispose();
            file?.Dispose();
            // A part that cannot be the file's beginning is dropped; any other is kept to be continued.
            if (ex is DiscardPartException) TryDelete(partPath);
            GameLog.Debug(GameLog.Literal("<color=red>下载资源:" + url + " 出现 Exception 异常： Status: </color>" + ex.Message));
            ReDownLoad(job);
            return;
        }
        var actions = new List<MyAction>();
        while (job.CallBack.MyDequeue(out var action)) if (action != null) actions.Add(action);
        job.Pending = actions;
        t_inCompletion = true;
        try { RunPending(job); }
        finally { t_inCompletion = false; }
    }

    [ThreadStatic] private static string? t_folder;

    private Microsoft.Win32.SafeHandles.SafeFileHandle CreatePart(string partPath, string? folder)
    {
        // Noted before it exists: a part is never on disk unknown to the index.
        if (folder != null) _parts.Add(folder, partPath);
        try { return File.OpenHandle(partPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read); }
        catch (DirectoryNotFoundException) when (folder != null)
        {
            // The folder went away since this worker last made it.
            Directory.CreateDirectory(folder);
            return File.OpenHandle(partPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
    }

    /// <summary>
    /// Sends the request: plain http through the downloader's own HTTP/1.1 client on this worker; https (and a
    /// redirect to it) through the platform client, which offers HTTP/2 where the server has it.
    /// </summary>
    /// <param name="sent">Run once the request is on its way, before its answer is awaited (plain http only).</param>
    private static IDownloadAnswer Ask(string url, long resumeFrom, Action? sent)
    {
        var uri = new Uri(url);
        if (string.Equals(uri.Scheme, "http", StringComparison.OrdinalIgnoreCase))
        {
            var plain = PlainHttp.Get(ref uri, resumeFrom, TimeOutWait, ReadWriteTimeOut, sent);
            if (plain != null) return plain;
        }
        return ClientAnswer.Get(uri, resumeFrom, sent);
    }

    /// <summary>An answer through the worker's <see cref="t_client"/>.</summary>
    private sealed class ClientAnswer : IDownloadAnswer
    {
        private readonly Http.HttpResponseMessage _response;
        private Stream? _body;

        private ClientAnswer(Http.HttpResponseMessage response) => _response = response;

        /// <summary>A request sent ahead on the worker's client: the file and offset it asks for, and its answer to come.</summary>
        private sealed record Ahead(string Url, long From, Task<Http.HttpResponseMessage> Answer, CancellationTokenSource HeaderWait);

        // This worker's requests sent ahead, in the order of the files it holds.
        [ThreadStatic] private static Queue<Ahead>? t_sent;

        public static int AheadCount => t_sent?.Count ?? 0;

        /// <summary>The answer for the file, asked ahead or now; <paramref name="sent"/> runs while it is on the way.</summary>
        public static ClientAnswer Get(Uri uri, long resumeFrom, Action? sent)
        {
            if (t_sent is { Count: > 0 } ahead)
            {
                var first = ahead.Dequeue();
                if (first.Url == uri.AbsoluteUri && first.From == resumeFrom)
                {
                    sent?.Invoke();
                    return Wait(first.Answer, first.HeaderWait);
                }
                // Asked for otherwise than it is wanted now (its part changed meanwhile): the ones after it too.
                Forget(first);
                DropAhead();
            }
            var headerWait = new CancellationTokenSource(TimeOutWait);
            var answer = Send(uri, resumeFrom, headerWait);
            sent?.Invoke();
            return Wait(answer, headerWait);
        }

        /// <summary>
        /// Sends the request of a file this worker will read after the current one, on its HTTP/2 connection: the
        /// answer comes on a stream of its own beside the current one.
        /// </summary>
        public static void SendAhead(Uri uri, long resumeFrom)
        {
            var headerWait = new CancellationTokenSource(TimeOutWait);
            (t_sent ??= new Queue<Ahead>()).Enqueue(new Ahead(uri.AbsoluteUri, resumeFrom, Send(uri, resumeFrom, headerWait), headerWait));
        }

        /// <summary>Forgets the requests sent ahead (the worker holds no more files); their answers are closed when they come.</summary>
        public static void DropAhead()
        {
            while (t_sent is { Count: > 0 } sent) Forget(sent.Dequeue());
        }

        private static void Forget(Ahead a) =>
            a.Answer.ContinueWith(static t =>
            {
                if (t.IsCompletedSuccessfully) t.Result.Dispose();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        /// <summary>The request, given up when its answer's head is not there within <paramref name="headerWait"/>'s time.</summary>
        private static Task<Http.HttpResponseMessage> Send(Uri uri, long resumeFrom, CancellationTokenSource headerWait)
        {
            var request = new Http.HttpRequestMessage(Http.HttpMethod.Get, uri)
            {
                Version = System.Net.HttpVersion.Version20,
                VersionPolicy = Http.HttpVersionPolicy.RequestVersionOrLower,
            };
            request.Headers.ExpectContinue = false;
            if (resumeFrom > 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(resumeFrom, null);
            var answer = (t_client ??= NewClient()).SendAsync(request, Http.HttpCompletionOption.ResponseHeadersRead, headerWait.Token);
            // The wait ends with the head: an answer sent ahead may be read long after, and its body must not be cut then.
            answer.ContinueWith(static (_, cts) => ((CancellationTokenSource)cts!).Dispose(), headerWait,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return answer;
        }

        private static ClientAnswer Wait(Task<Http.HttpResponseMessage> answer, CancellationTokenSource headerWait)
        {
            try
            {
                return new ClientAnswer(answer.GetAwaiter().GetResult());
            }
            catch (Http.HttpRequestException ex) when (ex.InnerException is System.Security.Authentication.AuthenticationException tls)
            {
                // The platform's own text only points at the inner one; the log should say which certificate check failed.
                throw new Http.HttpRequestException("TLS handshake failed: " + tls.Message, ex);
            }
            catch (OperationCanceledException ex) when (headerWait.IsCancellationRequested)
            {
                throw new TimeoutException($"no answer within {TimeOutWait} ms", ex);
            }
        }

        public int Status => (int)_response.StatusCode;
        public bool IsHttp2 => _response.Version.Major == 2;
        public long ContentLength => _response.Content.Headers.ContentLength ?? -1;
        public long? RangeFrom => _response.Content.Headers.ContentRange?.From;

        public int Read(byte[] buffer, int offset, int count)
        {
            _body ??= _response.Content.ReadAsStream();
            return _body.Read(buffer, offset, count);
        }

        public void Abort() => _response.Dispose();

        public void Dispose()
        {
            _body?.Dispose();
            _response.Dispose();
        }
    }

    private static void Digest(IncrementalHash? sha, StoryShell.Util.BlockCrc32? crc, byte[] buffer, int count, bool scrambled)
    {
        sha?.AppendData(buffer, 0, count);
        if (crc == null) return;
        if (!scrambled)
        {
            crc.Append(buffer.AsSpan(0, count));
            return;
        }
        // The listed CRC is of the descrambled bytes; descramble a copy, block by block.
        Span<byte> plain = stackalloc byte[4096];
        for (var off = 0; off < count; off += plain.Length)
        {
            var n = Math.Min(plain.Length, count - off);
            buffer.AsSpan(off, n).CopyTo(plain);
            BundleScrambling.Apply(plain[..n], BundleScrambling.Key);
            crc.Append(plain[..n]);
        }
    }

    /// <summary>
    /// Watches the transfer of its worker from a timer: no data for <see cref="ReadWriteTimeOut"/>, or less than the
    /// minimum rate over a window of <see cref="RateWindowMs"/>, aborts the answer, which ends the blocked read with an
    /// error. One per worker, kept from file to file.
    /// </summary>
    private sealed class Watchdog : IDisposable
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly object _gate = new();
        private readonly Timer _timer;
        private long _minRate;
        private Action? _abort;
        private long _bytes, _lastDataMs, _windowStartMs, _windowStartBytes;
        private volatile string? _reason;

        public Watchdog() => _timer = new Timer(_ => Check(), null, 250, 250);

        public string? Reason => _reason;

        /// <summary>Starts watching a transfer; <paramref name="abort"/> ends it.</summary>
        public void Begin(long minBytesPerSecond, Action abort)
        {
            lock (_gate)
            {
                var now = _clock.ElapsedMilliseconds;
                _minRate = minBytesPerSecond;
                _reason = null;
                _bytes = _windowStartBytes = 0;
                _lastDataMs = _windowStartMs = now;
                _abort = abort;
            }
        }

        /// <summary>Stops watching; once this returns the transfer is no longer aborted.</summary>
        public void End()
        {
            lock (_gate) _abort = null;
        }

        public void Progress(long fileBytes)
        {
            Volatile.Write(ref _bytes, fileBytes);
            Volatile.Write(ref _lastDataMs, _clock.ElapsedMilliseconds);
        }

        private void Check()
        {
            lock (_gate)
            {
                if (_abort == null) return;
                var now = _clock.ElapsedMilliseconds;
                if (now - Volatile.Read(ref _lastDataMs) > ReadWriteTimeOut)
                {
                    Trip($"no data for {ReadWriteTimeOut} ms");
                    return;
                }
                if (_minRate <= 0 || now - _windowStartMs < RateWindowMs) return;
                var bytes = Volatile.Read(ref _bytes);
                if ((bytes - _windowStartBytes) * 1000 / (now - _windowStartMs) < _minRate)
                {
                    Trip($"slower than {_minRate / 1024} KB/s over {RateWindowMs} ms");
                    return;
                }
                _windowStartMs = now;
                _windowStartBytes = bytes;
            }
        }

        private void Trip(string reason)
        {
            if (_reason != null) return;
            _reason = reason;
            try { _abort!(); } catch (Exception ex) when (ex is ObjectDisposedException or IOException) { }
        }

        public void Dispose() => _timer.Dispose();
    }

    private void RunPendingHere(Job job)
    {
        t_inCompletion = true;
        try { RunPending(job); }
        finally { t_inCompletion = false; }
    }

    /// <summary>Runs the completion actions still to run; one that throws is retried after a pause, alone.</summary>
    private void RunPending(Job job)
    {
        while (job.PendingIndex < job.Pending!.Count)
        {
            try
            {
                job.Pending[job.PendingIndex]();
            }
            catch (Exception ex)
            {
                var n = ++job.CommitFailures;
                GameLog.Error(GameLog.Literal("<color=red>" + job.Name + " 提交失败 (" + n + "): " + ex.Message + "</color>"));
                if (n > (Game.Instance?.reConnectLimit ?? 5)) AskUser(job);
                else Later(job, n);
                return;
            }
            job.PendingIndex++;
        }
        job.CommitFailures = 0;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Pause before attempt <paramref name="failures"/> + 1: doubling from the base, capped, with ±50 % jitter.</summary>
    public static TimeSpan Backoff(int failures)
    {
        var ms = Math.Min(RetryMaxDelayMs, RetryBaseDelayMs * Math.Pow(2, Math.Clamp(failures - 1, 0, 20)));
        return TimeSpan.FromMilliseconds(ms * (0.5 + Random.Shared.NextDouble()));
    }

    private void Later(Job job, int failures)
    {
        var delay = Backoff(failures);
        _ = Task.Delay(delay).ContinueWith(_ => Enqueue(job), TaskScheduler.Default);
    }

    private void ReDownLoad(Job job)
    {
        var url = job.Url;
        GameLog.Debug("<color=blue>ReDownLoad: " + url + " 失败</color>");
        var count = downLoadCountDic.AddOrUpdate(url, 1, (_, n) => n + 1);
        if (count > (Game.Instance?.reConnectLimit ?? 5))
        {
            GameLog.Debug("<color=blue>ShowTip: " + url + " 失败</color>");
            AskUser(job);
            return;
        }
        GameLog.Debug("<color=blue>下载cdn服务器资源文件: " + url + " 失败，自动开始重新下载</color>");
        Later(job, count);
    }

    /// <summary>Asks once for everything that waits: the download-again answer restarts every waiting file.</summary>
    private void AskUser(Job job)
    {
        bool first;
        lock (_waitingForUser)
        {
            first = _waitingForUser.Count == 0;
            _waitingForUser.Add(job);
        }
        if (!first) return;
        FacadeGlobal.GameUpdateManager.failureQueue.QueueAction(() =>
            FacadeGlobal.MessageController.SendNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERRESOURCEFAILD, this, null,
                [new MyAction(QuitAction), new MyAction(DownloadAgainAction)]));
    }

    private void QuitAction() => Application.Quit();

    private void DownloadAgainAction()
    {
        GameLog.Debug("<color=blue> 重新下载 </color>");
        s_downloadComplete?.Invoke(this, EventArgs.Empty);
        List<Job> again;
        lock (_waitingForUser)
        {
            again = _waitingForUser.ToList();
            _waitingForUser.Clear();
        }
        foreach (var job in again)
        {
            if (downLoadCountDic.ContainsKey(job.Url)) downLoadCountDic[job.Url] = 0;
            job.CommitFailures = 0;
            Submit(job);
        }
    }

    // The newest report not yet published (a file's bytes and its attempt's time), under _reportGate.
    private readonly object _reportGate = new();
    private bool _reportPending;
    private long _pendingFileBytes, _pendingElapsedMs;

    /// <summary>
    /// Publishes progress at most once per frame, whichever worker reads: the first report of a frame goes out at
    /// once, later ones only replace the pending report, which <see cref="PublishPendingProgress"/> sends on the next
    /// frame, so a file's last bytes (and the run's 100 %) are always shown.
    /// </summary>
    private void ReportProgress(long fileBytes, long elapsedMs)
    {
        var frame = EngineRuntime.Current?.Clock.FrameCount ?? 0;
        var seen = Volatile.Read(ref _lastReportFrame);
        if (seen == frame || Interlocked.CompareExchange(ref _lastReportFrame, frame, seen) != seen)
        {
            lock (_reportGate)
            {
                _reportPending = true;
                _pendingFileBytes = fileBytes;
                _pendingElapsedMs = elapsedMs;
            }
            // Published meanwhile by the frame step? Then this report must not wait for the next frame's.
            return;
        }
        lock (_reportGate) _reportPending = false;
        Publish(fileBytes, elapsedMs);
    }

    /// <summary>Sends the report held back in an earlier frame, once per frame (the update manager's frame step).</summary>
    public static void PublishPendingProgress()
    {
        var self = instance;
        if (self == null || !Volatile.Read(ref self._reportPending)) return;
        var frame = EngineRuntime.Current?.Clock.FrameCount ?? 0;
        var seen = Volatile.Read(ref self._lastReportFrame);
        if (seen == frame || Interlocked.CompareExchange(ref self._lastReportFrame, frame, seen) != seen) return;
        long bytes, ms;
        lock (self._reportGate)
        {
            if (!self._reportPending) return;
            self._reportPending = false;
            bytes = self._pendingFileBytes;
            ms = self._pendingElapsedMs;
        }
        self.Publish(bytes, ms);
    }

    private void Publish(long fileBytes, long elapsedMs)
    {
        var total = FacadeGlobal.BundleManager.AllDownLoadLength;
        var doneKb = Math.Min(Interlocked.Read(ref curDownLoadAllLength) / 1024, total);
        var speed = SpeedText(fileBytes, elapsedMs);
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
