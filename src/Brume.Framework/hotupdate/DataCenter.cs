namespace Vellix.HotUpdate;

/// <summary>
/// The state of one update run, shared by the checker, downloader, writer and controller. Only the write queue
/// is locked (on the queue itself); the other fields are handed from stage to stage by the order of the run:
/// the checker fills the counters and queues before the downloader and writer start, then the download queue
/// and sizes stay on the main thread and the copy queue and <see cref="CurrentNum"/> on the writer's thread.
/// </summary>
public class DataCenter
{
    private string cdnUrl;
    private string oldRoot;
    private string newRoot;
    private int totalNum;
    private int currentNum;
    private long totalSize = 1;
    private long currentSize;
    private readonly DateTime startTime = DateTime.Now;
    private readonly Queue<DownloadFileInfo> downloadQueue = new();
    private readonly Queue<WriteFileInfo> writeQueue = new();
    private readonly Queue<CopyFileInfo> copyQueue = new();
    private List<string> updateFileList;

    public CompleteResult completeResult = new();

    public DataCenter()
        : this("", "", "", new List<string>())
    {
    }

    public DataCenter(string cdnUrl, string oldRoot, string newRoot, List<string> updateFileList)
    {
        this.cdnUrl = cdnUrl;
        this.oldRoot = oldRoot;
        this.newRoot = newRoot;
        this.updateFileList = updateFileList;
    }

    public string CdnUrl { get => cdnUrl; set => cdnUrl = value; }

    public List<string> UpdateFileList { get => updateFileList; set => updateFileList = value; }

    public string NewRoot { get => newRoot; set => newRoot = value; }

    public string OldRoot { get => oldRoot; set => oldRoot = value; }

    public int TotalNum { get => totalNum; set => totalNum = value; }

    public int CurrentNum { get => currentNum; set => currentNum = value; }

    /// <summary>1 plus the sizes of the files to download and of those found already downloaded.</summary>
    public long TotalSize { get => totalSize; set => totalSize = value; }

    public long CurrentSize { get => currentSize; set => currentSize = value; }

    public DateTime StartTime => startTime;

    public Queue<DownloadFileInfo> DownloadQueue => downloadQueue;

    public Queue<WriteFileInfo> WriteQueue => writeQueue;

    public Queue<CopyFileInfo> CopyQueue => copyQueue;

    /// <summary>The loaded manifest's entry for the path, or null.</summary>
    public AssetBundleData? getABInfo(string filePath)
    {
        var map = VersionUtil.GetAssetBundleInfo();
        return map != null && map.TryGetValue(filePath, out var data) ? data : null;
    }

    public int getWriteTaskNum()
    {
        lock (writeQueue) return writeQueue.Count;
    }

    public void EnqueueWriteTask(WriteFileInfo info)
    {
        lock (writeQueue) writeQueue.Enqueue(info);
    }

    public WriteFileInfo? DequeueWriteTask()
    {
        lock (writeQueue) return writeQueue.TryDequeue(out var info) ? info : null;
    }
}
