/// <summary>
/// The debug console's store of entries: it keeps what the console took from the log queue and answers the
/// entries to show under the console's switches, repeats collapsed to one line with their count.
/// </summary>
public static class ConsoleLogManager
{
    public static readonly List<ZRLog> logList = new();

    public static readonly Dictionary<string, int> collapseLogDic = new(StringComparer.Ordinal);

    public static bool isCollapse = true;

    public static bool isShowInfo = true;

    public static bool isShowError = true;

    public static bool isShowWarning = true;

    public static bool isErrorPop = true;

    /// <summary>Empties the store and puts the switches back on (tests only).</summary>
    internal static void Reset()
    {
        logList.Clear();
        collapseLogDic.Clear();
        isCollapse = isShowInfo = isShowError = isShowWarning = isErrorPop = true;
    }

    public static void AddLog(ZRLog log) => logList.Add(log);

    public static void EraseLog()
    {
        if (logList.Count > 0) logList.RemoveAt(0);
    }

    public static void Clear() => logList.Clear();

    public static void CalcCollapseLogNum()
    {
        collapseLogDic.Clear();
        foreach (var log in logList)
        {
            collapseLogDic.TryGetValue(log.message, out var count);
            collapseLogDic[log.message] = count + 1;
        }
    }

    public static bool CanGet(ZRLog log)
    {
        if (isCollapse && (!collapseLogDic.TryGetValue(log.message, out var count) || count <= 0)) return false;
        return log.level switch
        {
            LogType.Info => isShowInfo,
            LogType.Error => isShowError,
            LogType.Warning => isShowWarning,
            _ => true,
        };
    }

    public static List<ConsoleLog> Filter()
    {
        if (isCollapse) CalcCollapseLogNum();
        var shown = new List<ConsoleLog>();
        foreach (var log in logList)
        {
            if (!CanGet(log)) continue;
            var num = 0;
            if (isCollapse)
            {
                num = collapseLogDic[log.message];
                collapseLogDic[log.message] = 0;
            }
            shown.Add(new ConsoleLog(log, num));
        }
        return shown;
    }

    public static List<ConsoleLog> GetLogs() => Filter();
}
