using System.Text;
using Brume.Platform.Logging;

/// <summary>Battle test records kept as plain text files.</summary>
public static class BattleUtils
{
    /// <summary>Writes the text as the whole file, creating its directory; false (and two error lines) on failure.</summary>
    public static bool SaveBattleData(string path, string data)
    {
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory)) Directory.CreateDirectory(directory);
            File.WriteAllText(path, data, new UTF8Encoding(false));
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.StackTrace ?? "");
            EngineLog.Error(e.Message);
            return false;
        }
    }

    /// <summary>
    /// One slot per file below the folder, all levels down; files whose names hold "meta" or "DS" leave their
    /// slot empty. Null when the folder's parent does not exist.
    /// </summary>
    public static BattleTestData[]? ReadBattleData(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parent = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) return null;
        var files = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
        var records = new BattleTestData[files.Length];
        for (var i = 0; i < files.Length; i++)
        {
            var text = File.ReadAllText(files[i], Encoding.UTF8);
            var name = Path.GetFileName(files[i]);
            if (name.Contains("meta", StringComparison.Ordinal) || name.Contains("DS", StringComparison.Ordinal)) continue;
            records[i] = new BattleTestData(name, text);
        }
        return records;
    }

    public static void deleteBattleData()
    {
    }
}
