namespace Vellix.HotUpdate;

/// <summary>A downloaded and verified file waiting to be written, with its finished attempts.</summary>
public class WriteFileInfo
{
    public string path;
    public byte[] data;
    public int count;

    public WriteFileInfo(string path, byte[] data)
    {
        this.path = path;
        this.data = data;
    }

    public WriteFileInfo(string path, byte[] data, int count)
    {
        this.path = path;
        this.data = data;
        this.count = count;
    }
}
