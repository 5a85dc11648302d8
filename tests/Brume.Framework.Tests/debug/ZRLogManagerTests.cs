using Brume.Framework.Tests.Support;
using Brume.Platform.Logging;

namespace Brume.Framework.Tests.Debug;

[Collection(EngineCollection.Name)]
public sealed class ZRLogManagerTests : IDisposable
{
    public ZRLogManagerTests() => Reset();

    public void Dispose() => Reset();

    [Theory]
    [InlineData("", "INFO : hello")]
    [InlineData(null, "INFO : hello")]
    [InlineData("red", "<color=red>INFO : hello</color>")]
    [InlineData("#ff8800", "<color=#ff8800>INFO : hello</color>")]
    public void info_colours_the_engine_line_but_never_the_queued_entry(string? color, string engineLine)
    {
        using var log = EngineLog.Capture();
        ZRLogManager.info("hello", color);
        Assert.Equal([engineLine], log.Texts(LogLevel.Info));
        var entry = ZRLogManager.GetLog()!;
        Assert.Equal("INFO : hello\n", entry.message);
        Assert.Equal(LogType.Info, entry.level);
        Assert.Null(ZRLogManager.GetLog());
    }

    [Fact]
    public void error_and_warning_write_each_value_on_its_own_line()
    {
        using var log = EngineLog.Capture();
        ZRLogManager.error("a", 5);
        ZRLogManager.warning("网络错误", 2.5, true);
        Assert.Equal(["ERROR : a\n5\n"], log.Texts(LogLevel.Error));
        Assert.Equal(["WARNING : 网络错误\n2.5\nTrue\n"], log.Texts(LogLevel.Warning));
        var error = ZRLogManager.GetLog()!;
        Assert.Equal(("ERROR : a\n5\n", LogType.Error), (error.message, error.level));
        Assert.Equal(LogType.Warning, ZRLogManager.GetLog()!.level);
    }

    [Fact]
    public void An_absent_value_fails_before_anything_is_queued_or_written()
    {
        using var log = EngineLog.Capture();
        Assert.Throws<ArgumentNullException>(() => ZRLogManager.error("a", null!));
        Assert.Throws<ArgumentNullException>(() => ZRLogManager.warning(null!, "b"));
        Assert.Empty(log.Lines);
        Assert.Null(ZRLogManager.GetLog());
    }

    [Fact]
    public void The_queue_keeps_the_newest_100_entries()
    {
        for (var i = 1; i <= 101; i++) ZRLogManager.SetLog("INFO", [i], LogType.Info);
        var taken = new List<string>();
        while (ZRLogManager.GetLog() is { } entry) taken.Add(entry.message);
        Assert.Equal(Enumerable.Range(2, 100).Select(i => "INFO : " + i + "\n"), taken);
    }

    [Fact]
    public void Collapsing_shows_each_message_once_at_its_oldest_place_with_its_count()
    {
        Store(("A", LogType.Info), ("B", LogType.Error), ("A", LogType.Info), ("A", LogType.Info));
        Assert.Equal([("A", 3), ("B", 1)], Shown());
        // The counts are rebuilt on every call.
        Assert.Equal([("A", 3), ("B", 1)], Shown());

        ConsoleLogManager.isCollapse = false;
        Assert.Equal([("A", 0), ("B", 0), ("A", 0), ("A", 0)], Shown());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Level_switches_hide_their_entries_collapsed_or_not(bool collapse)
    {
        Store(("i", LogType.Info), ("e", LogType.Error), ("w", LogType.Warning), ("i", LogType.Info));
        ConsoleLogManager.isCollapse = collapse;
        ConsoleLogManager.isShowInfo = false;
        Assert.Equal(["e", "w"], Shown().Select(s => s.Message));
        ConsoleLogManager.isShowInfo = true;
        ConsoleLogManager.isShowError = false;
        ConsoleLogManager.isShowWarning = false;
        Assert.Equal(collapse ? ["i"] : ["i", "i"], Shown().Select(s => s.Message));
    }

    [Fact]
    public void The_store_erases_its_oldest_entry_and_clears()
    {
        Store(("1", LogType.Info), ("2", LogType.Info));
        ConsoleLogManager.EraseLog();
        Assert.Equal(["2"], ConsoleLogManager.GetLogs().Select(l => l.message));
        ConsoleLogManager.Clear();
        Assert.Empty(ConsoleLogManager.GetLogs());
    }

    private static void Store(params (string Message, LogType Level)[] entries)
    {
        foreach (var (message, level) in entries) ConsoleLogManager.AddLog(new ZRLog(message, level));
    }

    private static List<(string Message, int Num)> Shown() => ConsoleLogManager.Filter().Select(l => (l.message, l.num)).ToList();

    private static void Reset()
    {
        while (ZRLogManager.GetLog() != null)
        {
        }
        ConsoleLogManager.Clear();
        ConsoleLogManager.collapseLogDic.Clear();
        ConsoleLogManager.isCollapse = ConsoleLogManager.isShowInfo = ConsoleLogManager.isShowError = ConsoleLogManager.isShowWarning = true;
    }
}
