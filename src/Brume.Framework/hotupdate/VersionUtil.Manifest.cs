using Brume.Platform.Logging;

namespace Vellix.HotUpdate;

/// <summary>The manifest half: the content manifest last loaded and the lookups the hot update makes in it.</summary>
public static partial class VersionUtil
{
    public static Dictionary<string, AssetBundleData>? assetBundleInfo;
    public static AssetBundleJsonFile? assetBundleJsonFile;

    /// <summary>
    /// Loads a manifest text. Refused (false) when the content names a publisher key: a signed manifest must be
    /// loaded with its signature.
    /// </summary>
    public static bool UpdateAssetBundleInfo(string content)
    {
        if (ManifestSignature.PublicKey != null)
        {
            EngineLog.Error("manifest refused: the content names a publisher key (setting \"" + ManifestSignature.PublicKeySetting + "\"), so the manifest must be loaded with its signature");
            return false;
        }
        return Load(content);
    }

    /// <summary>
    /// Loads a manifest text after checking its detached signature against the publisher key of the content;
    /// without a configured key the signature is not looked at.
    /// </summary>
    public static bool UpdateAssetBundleInfo(string content, string? signature)
    {
        var key = ManifestSignature.PublicKey;
        if (key != null)
        {
            bool valid;
            try
            {
                valid = content != null && ManifestSignature.Verify(content, signature, key);
            }
            catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
            {
                valid = false;
            }
            if (!valid)
            {
                EngineLog.Error("manifest refused: its signature does not match the publisher key");
                return false;
            }
        }
        return Load(content!);
    }

    public static Dictionary<string, AssetBundleData>? GetAssetBundleInfo() => assetBundleInfo;

    public static List<string> GetAssetBundleFileList() => NoManifest(assetBundleInfo).Keys.ToList();

    public static List<string> GetMultiLangDirs() => NoManifest(assetBundleJsonFile).multiLangDirs;

    public static List<string>? GetNeedUpdateMultiLangAssetBundles(string lang) =>
        NoManifest(assetBundleJsonFile).multiLangInfo.GetValueOrDefault(lang);

    private static bool Load(string content)
    {
        try
        {
            assetBundleInfo = new Dictionary<string, AssetBundleData>(StringComparer.Ordinal);
            assetBundleJsonFile = ManifestJson.Read(content);
            foreach (var entry in assetBundleJsonFile.manifiest)
            {
                if (entry == null) throw new InvalidDataException("the manifest holds an empty entry");
                assetBundleInfo[entry.path] = entry;
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.StackTrace ?? "");
            EngineLog.Error(e.Message);
            return false;
        }
    }

    private static T NoManifest<T>(T? value)
        where T : class =>
        value ?? throw new InvalidOperationException("no manifest is loaded: call VersionUtil.UpdateAssetBundleInfo first");
}
