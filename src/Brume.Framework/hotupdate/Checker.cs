using System.ComponentModel;
using Brume.Platform.Logging;

namespace Vellix.HotUpdate;

/// <summary>
/// Stage 1 of a run: on a pool thread, sorts every wanted file into nothing to do, copy from the old version or
/// download, by what lies in the two version directories and its MD5; then reports to the controller on the
/// thread that started it.
/// </summary>
public class Checker : IDisposable
{
    private BackgroundWorker? checkWorker;
    private bool disposed;
    private DataCenter? data;
    private readonly Controller? controller;

    public Checker()
    {
        checkWorker = new BackgroundWorker { WorkerSupportsCancellation = true };
        checkWorker.DoWork += DoCheck;
        checkWorker.RunWorkerCompleted += OnCheckWorkCompleted;
    }

    public Checker(Controller controller)
        : this()
    {
        this.controller = controller;
    }

    public void Start()
    {
        data = controller?.UpdateDataCenter;
        checkWorker?.RunWorkerAsync();
    }

    public bool IsFileExistedInNewVersion(AssetBundleData info) => IsFileExisted(Data.NewRoot + "/" + info.path, info.md5);

    public bool IsFileExistedInOldVersion(AssetBundleData info) => IsFileExisted(Data.OldRoot + "/" + info.path, info.md5);

    public bool IsFileExisted(string path, string md5) => File.Exists(path) && Util.CheckFileMD5(path, md5);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposed && disposing && checkWorker != null)
        {
            if (checkWorker.IsBusy) checkWorker.CancelAsync();
            else checkWorker = null;
        }
        disposed = true;
    }

    // The run this stage belongs to, fixed when it starts: a later Start of the controller begins another run.
    private DataCenter Data => data ?? controller?.UpdateDataCenter ?? throw new InvalidOperationException("the checker has no run to check");

    private void DoCheck(object? sender, DoWorkEventArgs e)
    {
        var worker = (BackgroundWorker)sender!;
        var d = Data;
        var manifest = VersionUtil.GetAssetBundleInfo() ?? throw new InvalidOperationException("no manifest is loaded: call VersionUtil.UpdateAssetBundleInfo before starting an update");
        foreach (var path in d.UpdateFileList)
        {
            if (worker.CancellationPending)
            {
                e.Cancel = true;
                return;
            }
            if (!manifest.TryGetValue(path, out var entry))
            {
                EngineLog.Error(path);
                continue;
            }
            if (entry.isInBase) continue;
            var inNew = IsFileExistedInNewVersion(entry);
            var inOld = IsFileExistedInOldVersion(entry);
            if (!inNew && inOld)
            {
                d.TotalNum++;
                d.CopyQueue.Enqueue(new CopyFileInfo(entry.path, 0));
            }
            else if (!inNew)
            {
                d.TotalNum++;
                d.TotalSize += entry.size;
                d.DownloadQueue.Enqueue(new DownloadFileInfo(entry.path, entry.size));
            }
            else if (!inOld)
            {
                // Downloaded into the new version by an earlier run that did not finish: already done.
                d.TotalSize += entry.size;
                d.CurrentSize += entry.size;
            }
        }
    }

    private void OnCheckWorkCompleted(object? sender, RunWorkerCompletedEventArgs e)
    {
        checkWorker?.Dispose();
        checkWorker = null;
        // A checker of a run that was replaced reports nothing into the controller's next run.
        if (controller == null || !controller.Owns(this)) return;
        if (e.Cancelled) controller.OnCheckCompleted(ERROR_CODE.UNKNOWN_ERROR, Status.Fail, "取消检查");
        else if (e.Error != null) controller.OnCheckCompleted(ERROR_CODE.CHECK_ERROR, Status.Fail, e.Error.ToString());
        else controller.OnCheckCompleted(ERROR_CODE.NORMAL, Status.Success, "");
    }
}
