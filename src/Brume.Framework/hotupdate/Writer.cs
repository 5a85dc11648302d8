using System.ComponentModel;

namespace Vellix.HotUpdate;

/// <summary>
/// Stage 3 of a run, on a pool thread: first copies every unchanged file from the old version directory, then
/// writes the downloaded files into the new one as they arrive, each verified by MD5 and tried up to four
/// times. A full disk stops it at once. Its end decides the outcome of the run.
/// </summary>
public class Writer : IDisposable
{
    /// <summary>How long the loop rests when nothing waits to be written and the download still runs.</summary>
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(5);

    private readonly Controller? controller;
    private bool disposed;
    private DataCenter? data;
    private BackgroundWorker? writeWorker;
    private EventWaitHandle? writeEvent;
    private WriteCompleteResult? errorResult;
    private readonly Dictionary<string, ErrorFileInfo> errorWriteMap = new(StringComparer.Ordinal);

    // Ends the idle rest early when the downloader signals; unlike writeEvent, which nothing creates, it never
    // blocks a caller of Stop.
    private readonly AutoResetEvent wakeUp = new(false);

    public Writer()
    {
    }

    public Writer(Controller controller) => this.controller = controller;

    public Dictionary<string, ErrorFileInfo> ErrorWriteMap => errorWriteMap;

    public void Start()
    {
        data = controller?.UpdateDataCenter;
        writeWorker = new BackgroundWorker { WorkerSupportsCancellation = true };
        writeWorker.DoWork += DoWrite;
        writeWorker.RunWorkerCompleted += OnWriteWorkCompleted;
        writeWorker.RunWorkerAsync();
    }

    public void Restart()
    {
        writeEvent?.Set();
        if (!disposed) wakeUp.Set();
    }

    public void Stop() => writeEvent?.WaitOne();

    /// <summary>Copies one file from the old version directory into the new one and checks it.</summary>
    public WriteResult CopyFile2NewVersion(string filepath, string md5)
    {
        var d = Data;
        var source = d.OldRoot + "/" + filepath;
        if (!File.Exists(source)) return new WriteResult { errorCode = ERROR_CODE.FILE_NOT_EXIST, msg = "文件不存在:" + source };
        var target = d.NewRoot + "/" + filepath;
        return PlaceAndVerify(target, md5, "Copy File", ERROR_CODE.NOT_SUPPORTED_ERROR, () =>
        {
            if (File.Exists(target)) File.Delete(target);
            File.Copy(source, target, overwrite: true);
        });
    }

    /// <summary>Writes one downloaded file as a whole (replacing) and checks it.</summary>
    public WriteResult WriteFileSync(string path, byte[] data, string md5) =>
        PlaceAndVerify(path, md5, "Write File", ERROR_CODE.SECURITY_ERROR, () => File.WriteAllBytes(path, data));

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposed && disposing)
        {
            if (writeWorker != null)
            {
                if (writeWorker.IsBusy) writeWorker.CancelAsync();
                else writeWorker = null;
            }
            if (writeEvent != null)
            {
                writeEvent.Close();
                writeEvent = null;
            }
            wakeUp.Set();
        }
        disposed = true;
    }

    // The run this stage belongs to, fixed when it starts: a later Start of the controller begins another run.
    private DataCenter Data => data ?? controller?.UpdateDataCenter ?? throw new InvalidOperationException("the writer has no run to write for");

    /// <summary>A full disk by the error's own words, else by asking the controller (from this thread).</summary>
    private bool IsDiskFull(IOException e)
    {
        if (DiskFull.Says(e)) return true;
        return controller?.IsDiskFull() ?? false;
    }

    /// <summary>
    /// The one path of a copy and a write: make the target's directory, place the file, check its MD5. The two
    /// differ only in how the file is placed, the word their messages start with and the code of an error that
    /// is not an input/output error.
    /// </summary>
    private WriteResult PlaceAndVerify(string target, string md5, string what, int otherError, Action place)
    {
        var result = new WriteResult();
        try
        {
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            place();
            if (!Util.CheckFileMD5(target, md5))
            {
                result.errorCode = ERROR_CODE.MD5_ERROR;
                result.msg = what + " ERROR:MD5校验错误";
            }
        }
        catch (IOException e)
        {
            result.errorCode = IsDiskFull(e) ? ERROR_CODE.DISK_FULL_ERROR : ERROR_CODE.WRITE_FILE_ERROR;
            result.msg = string.Format(what + " ERROR--->{0}:{1}", e.Message, e.StackTrace);
        }
        catch (Exception e)
        {
            result.errorCode = otherError;
            result.msg = string.Format(what + " ERROR--->{0}:{1}", e.Message, e.StackTrace);
        }
        return result;
    }

    private void DoWrite(object? sender, DoWorkEventArgs e)
    {
        var worker = (BackgroundWorker)sender!;
        var d = Data;
        var prefix = d.CdnUrl;

        // Copy phase: the unchanged files first, so downloaded files wait in memory meanwhile.
        while (true)
        {
            if (worker.CancellationPending)
            {
                e.Cancel = true;
                return;
            }
            if (d.CopyQueue.Count == 0)
            {
                d.CopyQueue.Clear();
                break;
            }
            var copy = d.CopyQueue.Dequeue();
            var entry = d.getABInfo(copy.path) ?? throw new InvalidOperationException("the manifest has no entry for " + copy.path);
            var r = CopyFile2NewVersion(copy.path, entry.md5);
            copy.count++;
            Act(worker, r, copy.path, copy.count, () => new ErrorFileInfo(r.errorCode, r.msg, prefix + entry.md5, entry.path, -1, entry.size, copy.count, -1), () => d.CopyQueue.Enqueue(copy));
        }

        // Write phase: downloaded files as they come, until all are in place or the download has ended.
        while (true)
        {
            if (worker.CancellationPending)
            {
                e.Cancel = true;
                return;
            }
            var w = d.DequeueWriteTask();
            if (w == null)
            {
                if (d.CurrentNum == d.TotalNum)
                {
                    FlushWritten(worker, e);
                    return;
                }
                if (controller!.IsDownloadCompleted() && d.getWriteTaskNum() == 0) return;
                wakeUp.WaitOne(IdleWait);
                continue;
            }
            var entry = d.getABInfo(w.path) ?? throw new InvalidOperationException("the manifest has no entry for " + w.path);
            var r = WriteFileSync(d.NewRoot + "/" + entry.path, w.data, entry.md5);
            w.count++;
            Act(worker, r, w.path, w.count, () => new ErrorFileInfo(r.errorCode, r.msg, prefix + entry.md5, w.path, -1, entry.size, w.count, -1), () => d.EnqueueWriteTask(w));
        }
    }

    /// <summary>
    /// Puts every file of the run on the disk before the run can succeed (the scripts then save this version as
    /// current): those copied and written now and those an earlier, unfinished run left in place. A failure,
    /// a full disk included, stops the run like a failed write.
    /// </summary>
    private void FlushWritten(BackgroundWorker worker, DoWorkEventArgs e)
    {
        var d = Data;
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in d.UpdateFileList)
        {
            if (d.getABInfo(path) is { isInBase: false } entry && File.Exists(d.NewRoot + "/" + entry.path)) files.Add(d.NewRoot + "/" + entry.path);
        }
        try
        {
            DiskFlush.Flush(files);
        }
        catch (IOException ex)
        {
            var code = IsDiskFull(ex) ? ERROR_CODE.DISK_FULL_ERROR : ERROR_CODE.WRITE_FILE_ERROR;
            errorResult = new WriteCompleteResult(code, Status.Fail, string.Format("Write File ERROR--->{0}:{1}", ex.Message, ex.StackTrace));
            worker.CancelAsync();
            e.Cancel = true;
        }
    }

    private void Act(BackgroundWorker worker, WriteResult r, string path, int count, Func<ErrorFileInfo> record, Action retry)
    {
        switch (r.errorCode)
        {
            case ERROR_CODE.NORMAL:
                Data.CurrentNum++;
                break;
            case ERROR_CODE.DISK_FULL_ERROR:
                errorResult = new WriteCompleteResult(ERROR_CODE.DISK_FULL_ERROR, Status.Fail, r.msg);
                worker.CancelAsync();
                break;
            default:
                if (count >= Const.RETRY_WRITE_COUNT + 1) errorWriteMap[path] = record();
                else retry();
                break;
        }
    }

    private void OnWriteWorkCompleted(object? sender, RunWorkerCompletedEventArgs e)
    {
        writeWorker?.Dispose();
        writeWorker = null;
        var c = controller;
        // A writer of a run that was replaced reports nothing, even when its loop ended before it saw the
        // cancellation: its end is not the end of the controller's current run.
        if (c == null || !c.Owns(this)) return;
        if (e.Cancelled)
        {
            if (errorResult == null) return;
            c.OnWriteCompleted(errorResult.errorCode, errorResult.status, errorResult.msg);
        }
        else if (e.Error != null)
        {
            c.SetCompleteResult(ERROR_CODE.WRITE_FILE_ERROR, Status.Fail, e.Error.ToString(), false);
            c.OnUpdateFail();
        }
        else if (Data.CurrentNum == Data.TotalNum)
        {
            c.SetCompleteResult(ERROR_CODE.NORMAL, Status.Success, "成功写入所有需要更新的文件", false);
            c.OnUpdateSuccess();
        }
        else
        {
            c.SetCompleteResult(ERROR_CODE.WRITE_FILE_ERROR, Status.Fail, "写入文件错误", false);
            c.OnUpdateFail();
        }
    }
}
