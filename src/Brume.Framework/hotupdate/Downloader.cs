using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Http;

namespace Vellix.HotUpdate;

/// <summary>
/// Stage 2 of a run, on the main thread: fetches the download queue from the content server (the run's prefix
/// followed by each file's MD5), at most four requests in flight on four reused request objects, each attempt
/// with a time-out that grows with the file's size and the attempt number. Verified files go to the write
/// queue; failed ones go back to the tail of the queue until their fourth attempt.
/// </summary>
public class Downloader : IDisposable
{
    /// <summary>Signal the writer once this many verified files wait to be written.</summary>
    private const int WRITE_SIGNAL_COUNT = 50;

    /// <summary>Files failed for good that end the download while others still wait.</summary>
    private const int MAX_FAILED_FILES = 4;

    /// <summary>
    /// The least body an attempt accepts, whatever the manifest says. The manifest's size paces time-outs and
    /// progress and may understate a file; the MD5 decides whether the bytes are right. So a body is refused only
    /// past the larger of the two, which still bounds what one answer can make the run hold.
    /// </summary>
    internal const long BODY_BOUND_FLOOR = 64L * 1024 * 1024;

    private static readonly TimeSpan SpeedReportInterval = TimeSpan.FromMilliseconds(500);

    private readonly Controller? controller;
    private readonly Queue<HttpRequest> idleRquestQueue = new();
    private readonly Dictionary<string, HttpRequest> downloadRequestMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ErrorFileInfo> errorDownloadMap = new(StringComparer.Ordinal);
    private readonly ProgressResult progressResult = new();
    private readonly Dictionary<string, long> downloadingBytesMap = new(StringComparer.Ordinal);
    private long totalDownloadedBytes;
    private int needDownloadNum;
    private int downloadedNum;
    private DateTime lastSpeedLogTime = DateTime.MinValue;
    private DownloadStage downloadStage = DownloadStage.NOT_START;
    private readonly object stageLock = new();
    private bool disposed;
    private DataCenter? data;

    public Downloader()
    {
    }

    public Downloader(Controller controller) => this.controller = controller;

    /// <summary>
    /// How long one second of the time-out rule lasts. Tests shrink it so that a stall is cut off in
    /// milliseconds by the same rule.
    /// </summary>
    internal static TimeSpan TimeOutUnit { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Back to real seconds (tests only).</summary>
    internal static void Reset() => TimeOutUnit = TimeSpan.FromSeconds(1);

    public Dictionary<string, ErrorFileInfo> ErrorDownloadMap => errorDownloadMap;

    /// <summary>
    /// The time-out of an attempt in seconds: at least 10 and at most 100 per attempt number, and in between
    /// as long as the file takes at lowSpeed KiB per second, times the attempt number.
    /// </summary>
    public static long GetTimeOutSeconds(long size, int finishedAttempts, int lowSpeed)
    {
        long attempt = finishedAttempts + 1;
        var k = lowSpeed == 0 ? 0 : size / 1024 / lowSpeed;
        return Math.Min(Math.Max(Const.MIN_TIME_OUT * attempt, k * attempt), Const.MAX_TIME_OUT * attempt);
    }

    public void Start()
    {
        data = controller?.UpdateDataCenter;
        var d = Data;
        needDownloadNum = d.DownloadQueue.Count;
        lock (stageLock)
        {
            if (needDownloadNum <= 0)
            {
                downloadStage = DownloadStage.COMPLETED;
                return;
            }
            downloadStage = DownloadStage.DOWNLOADING;
        }
        var n = Math.Min(Const.MAX_REQUEST, needDownloadNum);
        progressResult.totalSize = d.TotalSize;
        progressResult.currentSize = d.CurrentSize;
        for (var i = 0; i < n; i++) idleRquestQueue.Enqueue(new HttpRequest());
        for (var i = 0; i < n; i++) DownloadFile();
    }

    public void DownloadFile()
    {
        if (disposed) return;
        var c = controller!;
        if (Engine.Current.App.Reachability == NetworkReachability.NotReachable)
        {
            SetDownloadStage(DownloadStage.COMPLETED_WITH_ERROR);
            c.OnDownloadCompleted(ERROR_CODE.NOT_CONNECT_INTERNET, Status.Fail, "未连接网络");
            return;
        }
        if (downloadedNum >= needDownloadNum)
        {
            bool clean;
            lock (stageLock)
            {
                clean = errorDownloadMap.Count == 0;
                downloadStage = clean ? DownloadStage.COMPLETED : DownloadStage.COMPLETED_WITH_ERROR;
            }
            if (clean) c.OnDownloadCompleted(ERROR_CODE.NORMAL, Status.Success, "完成下载");
            else c.OnDownloadCompleted(ERROR_CODE.NETWORK_ERROR, Status.Fail, "网络问题");
            return;
        }
        if (errorDownloadMap.Count >= MAX_FAILED_FILES)
        {
            SetDownloadStage(DownloadStage.COMPLETED_WITH_ERROR);
            c.OnDownloadCompleted(ERROR_CODE.NETWORK_ERROR, Status.Fail, "网络问题");
            return;
        }
        if (idleRquestQueue.Count == 0) return;
        var request = idleRquestQueue.Dequeue();
        var d = Data;
        if (d.DownloadQueue.Count == 0)
        {
            idleRquestQueue.Enqueue(request);
            c.RestartWriter();
            return;
        }
        var file = d.DownloadQueue.Dequeue();
        var entry = d.getABInfo(file.path);
        var md5 = entry?.md5 ?? "";
        downloadRequestMap[file.path] = request;
        downloadingBytesMap[file.path] = 0;
        request.Reset();
        request.Progress += (_, received, _) => OnRequestProgress(file, received);
        request.Finished += (r, response) => OnRequestFinished(r, response, file, entry, md5);
        var seconds = GetTimeOutSeconds(file.size, file.count, c.GetLowSpeed());
        request.Timeout = TimeOutUnit * seconds;
        var expectedSize = entry?.size ?? 0;
        request.MaxBodyLength = Math.Max(expectedSize, BODY_BOUND_FLOOR);
        request.ExpectedBodyLength = expectedSize > 0 ? expectedSize : null;
        file.startTime = DateTime.Now;
        if (entry != null && Uri.TryCreate(d.CdnUrl + md5, UriKind.Absolute, out var uri))
        {
            request.Uri = uri;
            request.Send();
        }
        else
        {
            // Not a request that could be sent: an attempt that failed at once.
            OnRequestFinished(request, null, file, entry, md5);
            return;
        }
        file.startTime = DateTime.Now;
        if (d.getWriteTaskNum() >= WRITE_SIGNAL_COUNT) c.RestartWriter();
    }

    public DownloadStage GetDownloadStage()
    {
        lock (stageLock) return downloadStage;
    }

    public void SetDownloadStage(DownloadStage stage)
    {
        lock (stageLock) downloadStage = stage;
    }

    public bool IsDownloadCompleted()
    {
        lock (stageLock) return downloadStage is DownloadStage.COMPLETED_WITH_ERROR or DownloadStage.COMPLETED;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposed && disposing)
        {
            while (idleRquestQueue.Count > 0)
            {
                var r = idleRquestQueue.Dequeue();
                if (IsAbortable(r)) r.Abort();
            }
            foreach (var r in downloadRequestMap.Values)
            {
                if (IsAbortable(r)) r.Abort();
            }
            downloadRequestMap.Clear();
        }
        disposed = true;
    }

    // The run this stage belongs to, fixed when it starts: a later Start of the controller begins another run.
    private DataCenter Data => data ?? controller?.UpdateDataCenter ?? throw new InvalidOperationException("the downloader has no run to download for");

    private static bool IsAbortable(HttpRequest r) => r.State is HttpRequestState.Initial or HttpRequestState.Queued or HttpRequestState.Processing;

    private void OnRequestProgress(DownloadFileInfo file, long received)
    {
        if (controller?.Owns(this) != true) return;
        var prev = downloadingBytesMap.GetValueOrDefault(file.path);
        totalDownloadedBytes += received - prev;
        downloadingBytesMap[file.path] = received;
        var now = DateTime.Now;
        if (now - lastSpeedLogTime > SpeedReportInterval)
        {
            controller?.OnSpeedCallback(totalDownloadedBytes);
            lastSpeedLogTime = now;
        }
    }

    private void OnRequestFinished(HttpRequest request, HttpResponse? response, DownloadFileInfo file, AssetBundleData? entry, string md5)
    {
        var c = controller!;
        // A downloader of a run that was replaced reports nothing into the controller's next run.
        if (!c.Owns(this)) return;
        var d = Data;
        downloadRequestMap.Remove(file.path);
        idleRquestQueue.Enqueue(request);
        file.count++;
        var got = downloadingBytesMap.Remove(file.path, out var bytes) ? bytes : 0;
        var url = d.CdnUrl + md5;
        var size = entry?.size ?? file.size;
        var cost = (DateTime.Now - file.startTime).TotalSeconds;
        ErrorFileInfo info;
        // The status is judged first: an error answer is a failure whatever its body, and only a success's body
        // is data. A success whose body ran past the bound is the wrong file, as a wrong MD5 is.
        var success = response != null && request.State == HttpRequestState.Finished && response.IsSuccess;
        if (success && Util.CheckDataMD5(response!.Data, md5))
        {
            d.CurrentSize += size;
            progressResult.currentSize = d.CurrentSize;
            c.OnProgressCallback(progressResult);
            downloadedNum++;
            d.EnqueueWriteTask(new WriteFileInfo(file.path, response.Data, 0));
            DownloadFile();
            return;
        }
        var badData = success || request.Exception is HttpBodyTooLongException;
        if (badData)
        {
            info = new ErrorFileInfo(ERROR_CODE.NETWORK_ERROR, "文件下载MD5验证不通过", url, file.path, cost, size, file.count, got);
        }
        else
        {
            info = new ErrorFileInfo(ERROR_CODE.NETWORK_ERROR, "", url, file.path, cost, size, file.count, got);
            if (request.State == HttpRequestState.TimedOut) info.errorCode = ERROR_CODE.DOWNLOAD_TIMEOUT_ERROR;
        }
        if (file.count >= Const.RETRY_DOWNLOAD_COUNT + 1)
        {
            if (!badData)
            {
                if (response != null) info.errorCode = response.StatusCode;
                if (request.Exception?.StackTrace is { } trace) info.msg = trace;
            }
            downloadedNum++;
            errorDownloadMap[file.path] = info;
        }
        else
        {
            d.DownloadQueue.Enqueue(file);
        }
        c.OnLogCallback(info);
        DownloadFile();
    }
}
