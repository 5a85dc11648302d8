/*
 * Checks how BattleUtils reads a folder of battle records and saves a single one, against real
 * files. Each test works below its own temporary folder, because xUnit makes a new instance per
 * test and Dispose removes it.
 */
using Brume.Framework.Tests.Support;
using Brume.Platform.Logging;

namespace Brume.Framework.Tests.Util;

public sealed class BattleUtilsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ReadBattleDataLeavesTheSlotsOfMetaAndDSFilesEmpty()
    {
        _folder.Write("records/a.json", "{\"hp\":3}");
        _folder.Write("records/a.json.meta", "meta");
        _folder.Write("records/.DS_Store", "ds");
        var records = BattleUtils.ReadBattleData(_folder["records"])!;
        // Three files give three slots: one is filled, and the .meta and .DS_Store files leave
        // default records, so callers have to skip entries whose name is null.
        Assert.Equal(3, records.Length);
        Assert.Equal([new BattleTestData("a.json", "{\"hp\":3}")], records.Where(r => r.name != null));
        Assert.Equal(2, records.Count(r => r == default));
    }

    [Fact]
    public void ReadBattleDataReadsEveryLevelAndKeepsOnlyTheFileNames()
    {
        _folder.Write("records/top.txt", "1");
        _folder.Write("records/day1/fight.txt", "战斗");
        var records = BattleUtils.ReadBattleData(_folder["records"] + Path.DirectorySeparatorChar)!;
        // The folder day1 is dropped from the name. Sorting by name keeps the test independent of
        // the order in which files are listed.
        Assert.Equal(new[] { ("fight.txt", "战斗"), ("top.txt", "1") }, records.Select(r => (r.name!, r.data!)).OrderBy(r => r.Item1));
    }

    [Fact]
    public void ReadBattleDataAnswersNoneWithoutTheParentAndFailsWithoutTheFolder()
    {
        Assert.Null(BattleUtils.ReadBattleData(_folder["missing/records"]));
        // Here the parent, the temporary folder, exists and only the last part is absent, which
        // throws instead of answering null.
        Assert.Throws<DirectoryNotFoundException>(() => BattleUtils.ReadBattleData(_folder["records"]));
    }

    [Fact]
    public void SaveBattleDataCreatesTheDirectoryAndReplacesTheFile()
    {
        var path = _folder["new/dir/b.json"];
        Assert.True(BattleUtils.SaveBattleData(path, "a much longer first text"));
        Assert.True(BattleUtils.SaveBattleData(path, "第二"));
        Assert.Equal("第二", File.ReadAllText(path));
        // Two characters of three UTF-8 bytes each make 6, so there is no byte order mark and
        // nothing is left of the 24-byte first text.
        Assert.Equal(6, new FileInfo(path).Length);
    }

    [Fact]
    public void SaveBattleDataAnswersFalseAndLogsTheTraceThenTheMessage()
    {
        Directory.CreateDirectory(_folder["taken"]);
        using var log = EngineLog.Capture();
        // The path is an existing directory, so it can't be written as a file.
        Assert.False(BattleUtils.SaveBattleData(_folder["taken"], "x"));
        var errors = log.Texts(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("at ", errors[0]);
        Assert.Contains("taken", errors[1]);
    }
}
