using Brume.Platform.Logging;

namespace Vellix.HotUpdate;

/// <summary>
/// Runs one hot update for the scripts: the checker on a pool thread, then the downloader on the main thread
/// and the writer on a pool thread, reporting a check summary, progress, received bytes, failed attempts and,
/// once, the result. The result keeps the weightiest code reported during the run. The pool it runs on is sized by
/// the host at start-up (<see cref="Brume.Platform.Hosting.ThreadPoolSize"/>).
/// </summary>
public class Controller : IDisposable
{
    private DataCenter? updateDataCenter;
    private Checker? checker;
    private Writer? writer;
    private Downloader? downloader;
    private Action<CheckResult>? checkLuaCallback;
    private Action<ErrorFileInfo>? logLuaCallback;
    private Action<ProgressResult>? progressLuaCallback;
    private Action<long>? speedLuaCallback;
    private Action<CompleteResult>? completeLuaCallback;
    private bool isPauseAfterCheck;
    private bool disposed;
    private int lowSpeed = 50;

    public Controller()
    {
    }

    public Controller(Action<CheckResult>? checkLuaCallback, Action<ProgressResult>? progressLuaCallback, Action<long>? speedLuaCallback,
        Action<ErrorFileInfo>? logLuaCallback, Action<CompleteResult>? completeLuaCallback, int lowSpeed)
    {
        this.checkLuaCallback = checkLuaCallback;
        this.progressLuaCallback = progressLuaCallback;
        this.speedLuaCallback = speedLuaCallback;
        this.logLuaCallback = logLuaCallback;
        this.completeLuaCallback = completeLuaCallback;
        this.lowSpeed = lowSpeed;
    }

    public DataCenter? UpdateDataCenter => updateDataCenter;

    public int GetLowSpeed() => lowSpeed;

    public void SetLowSpeed(int speed) => lowSpeed = speed;

    /// <summary>Begins a run; returns at once, the check runs on a pool thread.</summary>
    public void Start(string cdnUrl, string oldRoot, string newRoot, List<string> updateFileList, bool isPauseAfterCheck)
    {
        // A run still going is replaced: its stages stop and report nothing into this one.
        DisposeChecker();
        DisposeDownloader();
        DisposeWriter();
        updateDataCenter = new DataCenter(cdnUrl, oldRoot, newRoot, updateFileList);
        checker = new Checker(this);
        writer = new Writer(this);
        downloader = new Downloader(this);
        this.isPauseAfterCheck = isPauseAfterCheck;
        checker.Start();
    }

    public void StartUpdate()
    {
        downloader?.Start();
        writer?.Start();
    }

    public void OnCheckCompleted(int errorCode, Status status, string? msg)
    {
        var d = updateDataCenter!;
        if (errorCode != ERROR_CODE.NORMAL || status != Status.Success)
        {
            SetCompleteResult(errorCode, status, msg, false);
            OnUpdateFail();
            return;
        }
        if (d.TotalNum == 0)
        {
            OnUpdateSuccess();
            return;
        }
        var created = CreateNewVersionRoot();
        if (created.errorCode != ERROR_CODE.NORMAL)
        {
            SetCompleteResult(created.errorCode, Status.Fail, created.msg, false);
            OnUpdateFail();
            return;
        }
        OnCheckCallback(new CheckResult(d.TotalNum, d.CurrentNum, d.TotalSize, d.CurrentSize));
        if (!isPauseAfterCheck) StartUpdate();
    }

    public void OnDownloadCompleted(int errorCode, Status status, string? msg)
    {
        SetCompleteResult(errorCode, status, msg, false);
        writer?.Restart();
    }

    public void OnWriteCompleted(int errorCode, Status status, string? msg)
    {
        SetCompleteResult(errorCode, status, msg, false);
        if (errorCode != ERROR_CODE.NORMAL || status != Status.Success) OnUpdateFail();
        else OnUpdateSuccess();
    }

    public void OnCheckCallback(CheckResult result) => checkLuaCallback?.Invoke(result);

    public void OnProgressCallback(ProgressResult result) => progressLuaCallback?.Invoke(result);

    public void OnSpeedCallback(long bytes) => speedLuaCallback?.Invoke(bytes);

    public void OnLogCallback(ErrorFileInfo info) => logLuaCallback?.Invoke(info);

    /// <summary>Keeps the report when forced or when its code weighs at least as much as the one held.</summary>
    public void SetCompleteResult(int errorCode, Status status, string? msg, bool force)
    {
        var result = updateDataCenter?.completeResult;
        if (result == null) return;
        if (force || errorCode >= result.errorCode)
        {
            result.errorCode = errorCode;
            result.status = status;
            result.msg = msg;
        }
    }

    public bool IsDownloadCompleted() => downloader == null || downloader.IsDownloadCompleted();

    public void RestartWriter() => writer?.Restart();

    public void StopWriter() => writer?.Stop();

    /// <summary>Whether the device's storage is full; asked by the writer from its own thread.</summary>
    public virtual bool IsDiskFull() => false;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public void OnUpdateSuccess()
    {
        var d = updateDataCenter!;
        EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "热更大小:{0:f1}M,时间:{1:f1},文件数量:{2}",
            d.TotalSize / 1024.0 / 1024.0, (DateTime.Now - d.StartTime).TotalSeconds, d.TotalNum));
        SetCompleteResult(ERROR_CODE.NORMAL, Status.Success, "热更成功", true);
        OnCompleteCallback(d.completeResult);
    }

    public void OnUpdateFail()
    {
        var d = updateDataCenter!;
        var records = new List<ErrorFileInfo>();
        if (downloader != null) records.AddRange(downloader.ErrorDownloadMap.Values);
        if (writer != null) records.AddRange(writer.ErrorWriteMap.Values);
        d.completeResult.errorInfos = records.ToArray();
        OnCompleteCallback(d.completeResult);
    }

    /// <summary>Whether the stage belongs to this controller's current run (a later Start replaces them).</summary>
    internal bool Owns(object stage) => ReferenceEquals(stage, checker) || ReferenceEquals(stage, downloader) || ReferenceEquals(stage, writer);

    public void OnCompleteCallback(CompleteResult result) => completeLuaCallback?.Invoke(result);

    /// <summary>Creates the new version directory; a full disk gives 9999, any other failure 11.</summary>
    public WriteResult CreateNewVersionRoot()
    {
        var result = new WriteResult();
        var root = updateDataCenter!.NewRoot;
        try
        {
            if (!Directory.Exists(root)) Directory.CreateDirectory(root);
        }
        catch (IOException e)
        {
            var full = DiskFull.Says(e) || IsDiskFull();
            result.errorCode = full ? ERROR_CODE.DISK_FULL_ERROR : ERROR_CODE.CREATE_DIR_FAILED_ERROR;
            result.msg = string.Format("创建新版本目录失败--->{0}:{1}", e.Message, e.StackTrace);
        }
        catch (Exception e)
        {
            result.errorCode = ERROR_CODE.CREATE_DIR_FAILED_ERROR;
            result.msg = string.Format("创建新版本目录失败--->{0}:{1}", e.Message, e.StackTrace);
        }
        return result;
    }

    public void Clear()
    {
        completeLuaCallback = null;
        checkLuaCallback = null;
        logLuaCallback = null;
        progressLuaCallback = null;
        speedLuaCallback = null;
        DisposeChecker();
        DisposeDownloader();
        DisposeWriter();
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposed && disposing) Clear();
        disposed = true;
    }

    private void DisposeChecker() => checker?.Dispose();

    private void DisposeDownloader() => downloader?.Dispose();

    private void DisposeWriter() => writer?.Dispose();
}
