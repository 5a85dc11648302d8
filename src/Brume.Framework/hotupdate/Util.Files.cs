using System.Text;
using Brume.Platform.Logging;

namespace Vellix.HotUpdate;

/// <summary>Version classification, small file helpers and the MD5 checks of the hot update.</summary>
public static partial class Util
{
    private const long WholeReadLimit = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>
    /// Whether the third part of the version reads as the integer 0 (2.3.0 is big, 2.3.1 is not). A third part
    /// that is not an integer answers false; a version of fewer than three parts is an error.
    /// </summary>
    public static bool IsBigVersion(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var parts = version.Split('.');
        if (parts.Length < 3) throw new FormatException("version \"" + version + "\" has fewer than three parts");
        return int.TryParse(parts[2], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var patch) && patch == 0;
    }

    /// <summary>What going from curV to newV needs, by major, minor and patch.</summary>
    public static HotUpdateType getHotUpdateType(string curV, string newV)
    {
        var (curMajor, curMinor, curPatch) = ReadThree(curV);
        var (newMajor, newMinor, newPatch) = ReadThree(newV);
        if (curMajor == newMajor && curMinor == newMinor)
            return curPatch != newPatch ? HotUpdateType.TYPE_UPDATE : HotUpdateType.TYPE_NOT_UPDATE;
        if (newMajor > curMajor) return HotUpdateType.TYPE_STORE;
        if (newMajor < curMajor) return HotUpdateType.TYPE_NOT_UPDATE;
        return newMinor > curMinor ? HotUpdateType.TYPE_STORE : HotUpdateType.TYPE_NOT_UPDATE;
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, creating the directory; false (logged) on failure.</summary>
    public static bool WriteFile(string filePath, string content)
    {
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(filePath, content, Utf8NoBom);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.StackTrace ?? "");
            EngineLog.Error(e.Message);
            return false;
        }
    }

    /// <summary>The whole file as text, or null (logged) on failure.</summary>
    public static string? ReadFile(string filePath)
    {
        try
        {
            return File.ReadAllText(filePath, Encoding.UTF8);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.StackTrace ?? "");
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>Whether the file exists and its digest is md5 exactly; a file that cannot be read answers false (logged).</summary>
    public static bool CheckFileMD5(string path, string md5)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            byte[] digest;
            if (stream.Length <= WholeReadLimit)
            {
                // One read for the common small bundle; large files are hashed as they stream.
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                digest = System.Security.Cryptography.MD5.HashData(bytes);
            }
            else
            {
                digest = System.Security.Cryptography.MD5.HashData(stream);
            }
            return string.Equals(Convert.ToHexStringLower(digest), md5, StringComparison.Ordinal);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message + ":" + e.StackTrace);
            return false;
        }
    }

    /// <summary>Whether the digest of the bytes, as 32 lower-case hexadecimal digits, is md5 exactly (case-sensitive).</summary>
    public static bool CheckDataMD5(byte[] data, string md5) => string.Equals(global::Util.MD5(data), md5, StringComparison.Ordinal);

    /// <summary>Deletes the directory with everything below it; true also when there was none. False (logged) on failure.</summary>
    public static bool DeleteDirectory(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message + ":" + e.StackTrace);
            return false;
        }
    }

    private static (int Major, int Minor, int Patch) ReadThree(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var parts = version.Trim().Split('.');
        if (parts.Length < 3) throw new FormatException("version \"" + version + "\" has fewer than three parts");
        return (ReadPart(parts[0], version), ReadPart(parts[1], version), ReadPart(parts[2], version));
    }
}
