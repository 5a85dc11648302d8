/*
 * Covers the two static stores behind the debug log: the ZRLogManager queue, whose entries also go
 * to the engine log, and the ConsoleLogManager list with its level and collapse switches. The
 * queue tests log something and drain it with GetLog, which hands out the oldest entry first and
 * null once empty. The list tests fill the store through Store and read the filtered view through
 * Shown. Constructor and Dispose reset the process state, so no test sees another's entries or
 * switches.
 */
using Brume.Framework.Tests.Support;
using Brume.Platform.Logging;

namespace Brume.Framework.Tests.Debug;

/// <summary>
/// Classes in one xunit collection do not run in parallel, which tests of static state depend on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ZRLogManagerTests : IDisposable
{
    public ZRLogManagerTests() => ProcessState.ResetForTests();

    public void Dispose() => ProcessState.ResetForTests();

    /// <summary>
    /// Null and empty both mean no colour tag; otherwise the tag encloses the whole line, its line
    /// break included.
    /// </summary>
    [Theory]
    [InlineData("", "INFO : hello\n")]
    [InlineData(null, "INFO : hello\n")]
    [InlineData("red", "<color=red>INFO : hello\n</color>")]
    [InlineData("#ff8800", "<color=#ff8800>INFO : hello\n</color>")]
    public void InfoColoursTheEngineLineButNeverTheQueuedEntry(string? color, string engineLine)
    {
        using var log = EngineLog.Capture();
        ZRLogManager.info("hello", color);
        Assert.Equal([engineLine], log.Texts(LogLevel.Info));
        var entry = ZRLogManager.GetLog()!;
        Assert.Equal("INFO : hello\n", entry.message);
        Assert.Equal(LogType.Info, entry.level);
        // GetLog removes what it returns, so null here proves that a single entry was queued.
        Assert.Null(ZRLogManager.GetLog());
    }

    [Fact]
    public void ErrorAndWarningWriteEachValueOnItsOwnLine()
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

    /// <summary>
    /// The null comes last in one call and first in the other, so a valid value ahead of it must
    /// leave nothing behind either.
    /// </summary>
    [Fact]
    public void AnAbsentValueFailsBeforeAnythingIsQueuedOrWritten()
    {
        using var log = EngineLog.Capture();
        Assert.Throws<ArgumentNullException>(() => ZRLogManager.error("a", null!));
        Assert.Throws<ArgumentNullException>(() => ZRLogManager.warning(null!, "b"));
        Assert.Empty(log.Lines);
        Assert.Null(ZRLogManager.GetLog());
    }

    [Fact]
    public void TheQueueKeepsTheNewest100Entries()
    {
        // One entry over the limit: 1 is dropped and 2 to 101 remain. The second argument of Range
        // below is a count, not an end.
        for (var i = 1; i <= 101; i++) ZRLogManager.SetLog("INFO", [i], LogType.Info);
        var taken = new List<string>();
        while (ZRLogManager.GetLog() is { } entry) taken.Add(entry.message);
        Assert.Equal(Enumerable.Range(2, 100).Select(i => "INFO : " + i + "\n"), taken);
    }

    [Fact]
    public void CollapsingShowsEachMessageOnceAtItsOldestPlaceWithItsCount()
    {
        // Relies on collapsing being on after the reset. A stands at places 1, 3 and 4, so it
        // shows once, ahead of B, with count 3.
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
    public void LevelSwitchesHideTheirEntriesCollapsedOrNot(bool collapse)
    {
        // The repeated "i" makes the collapsed and the plain view differ: one row against two.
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
    public void TheStoreErasesItsOldestEntryAndClears()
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
}
