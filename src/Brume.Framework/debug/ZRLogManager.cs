using System.Globalization;
using System.Text;
using Brume.Platform.Logging;
using Brume.Platform.Lua;

/// <summary>
/// The log of scripts and framework: each entry goes to the engine log at its level and into a bounded queue
/// that the debug console takes from, one entry per frame. Main thread only.
/// </summary>
public static class ZRLogManager
{
    public const int MAXLOGNUM = 100;

    public static readonly Queue<ZRLog> logQueue = new();

    /// <summary>Drops the entries the console has not taken yet (tests only).</summary>
    internal static void Reset() => logQueue.Clear();

    /// <summary>Logs one text at info level, coloured in the engine log when a colour is given.</summary>
    public static void info(string values, string? color)
    {
        // The line keeps its closing line break, as warning and error lines do (inside the colour markup when
        // coloured); the terminal and the log file end each line once themselves.
        var message = SetLog("INFO", [values], LogType.Info);
        EngineLog.Info(string.IsNullOrEmpty(color) ? message : "<color=" + color + ">" + message + "</color>");
    }

    public static void error(params object[] values)
    {
        var message = SetLog("ERROR", values, LogType.Error);
        EngineLog.Error(message);
    }

    public static void warning(params object[] values)
    {
        var message = SetLog("WARNING", values, LogType.Warning);
        EngineLog.Warning(message);
    }

    /// <summary>The text of each value followed by a line break.</summary>
    public static string ObjToString(object[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var text = new StringBuilder();
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] == null) throw new ArgumentNullException(nameof(values), "log value " + (i + 1) + " is missing (nil)");
            text.Append(Convert.ToString(values[i], CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Takes the oldest queued entry, or null when there is none.</summary>
    public static ZRLog? GetLog() => logQueue.TryDequeue(out var log) ? log : null;

    /// <summary>Makes the message, queues it (dropping the oldest beyond the bound) and answers it.</summary>
    [ScriptHidden]
    public static string SetLog(string type, object[] values, LogType level)
    {
        // One text (every info call) needs no builder: the same message in one allocation.
        var message = values is [string one] ? string.Concat(type, " : ", one, "\n") : type + " : " + ObjToString(values);
        logQueue.Enqueue(new ZRLog(message, level));
        if (logQueue.Count > MAXLOGNUM) logQueue.Dequeue();
        return message;
    }
}
