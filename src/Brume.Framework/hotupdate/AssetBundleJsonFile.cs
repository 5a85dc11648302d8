namespace Vellix.HotUpdate;

/// <summary>A content manifest: the files of one content version and the per-language lists.</summary>
public class AssetBundleJsonFile
{
    public List<AssetBundleData> manifiest = new();
    public Dictionary<string, List<string>> multiLangInfo = new();
    public List<string> multiLangDirs = new();
    public string? version;
}
