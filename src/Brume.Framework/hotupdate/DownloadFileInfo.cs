namespace Vellix.HotUpdate;

/// <summary>A file waiting in the download queue, with its finished attempts.</summary>
public class DownloadFileInfo
{
    public string path;
    public int count;
    public long size;
    public DateTime startTime;

    public DownloadFileInfo(string path) => this.path = path;

    public DownloadFileInfo(string path, long size)
    {
        this.path = path;
        this.size = size;
    }
}
