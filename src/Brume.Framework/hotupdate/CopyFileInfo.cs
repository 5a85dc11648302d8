namespace Vellix.HotUpdate;

/// <summary>An unchanged file to copy from the old version directory, with its finished attempts.</summary>
public class CopyFileInfo
{
    public string path;
    public int count;

    public CopyFileInfo(string path) => this.path = path;

    public CopyFileInfo(string path, int count)
    {
        this.path = path;
        this.count = count;
    }
}
