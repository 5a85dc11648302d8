namespace Vellix.HotUpdate;

/// <summary>One content file of a manifest: its path below a version directory, MD5 digest and size.</summary>
public class AssetBundleData
{
    public string path = "";
    public string md5 = "";
    public long size;

    /// <summary>The file ships in the package folder and the hot update leaves it alone.</summary>
    public bool isInBase;
}
