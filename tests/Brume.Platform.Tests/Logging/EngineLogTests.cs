using Brume.Platform.Logging;

namespace Brume.Platform.Tests;

public sealed class EngineLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-log-").FullName;
    private readonly bool _console = EngineLog.ConsoleOutput;

    public EngineLogTests()
    {
        EngineLog.ConsoleOutput = false;
        EngineLog.OpenFile(LogFile);
    }

    private string LogFile => Path.Combine(_dir, "brume.log");

    public void Dispose()
    {
        EngineLog.OpenFile(null);
        EngineLog.ConsoleOutput = _console;
        Directory.Delete(_dir, recursive: true);
    }

    private string[] Lines()
    {
        EngineLog.OpenFile(null);
        return File.ReadAllLines(LogFile).Select(l => l[24..]).ToArray();
    }

    [Fact]
    public void RepeatedIdenticalErrorsAreWrittenOnceWithACountAndEachEntryIsOneLine()
    {
        EngineLog.Info("first\n");
        for (var i = 0; i < 5; i++) EngineLog.Error("the texture is missing");
        EngineLog.Error("another error");
        EngineLog.Error("another error");
        EngineLog.Warning("done");

        Assert.Equal([
            "INFO  first",
            "ERROR the texture is missing",
            "ERROR (the error above repeated 4 times)",
            "ERROR another error",
            "ERROR (the error above repeated 1 time)",
            "WARN  done",
        ], Lines());
    }

    [Theory]
    [InlineData("INFO : hello\n", "INFO : hello")]
    [InlineData("<color=red>INFO : hello\n</color>", "INFO : hello")]
    [InlineData("<color=red>hello\r\n</color>\n", "hello")]
    [InlineData("no break", "no break")]
    public void AMessageEndingInALineBreakIsOneLineInTheFileAndOnTheTerminal(string message, string plain)
    {
        EngineLog.Info(message);
        Assert.Equal(["INFO  " + plain], Lines());
        var line = new LogLine(LogLevel.Warning, message, DateTime.Now);
        Assert.Equal("[warning] " + plain, EngineLog.ConsoleText(line, ansi: false));
        // The colour closes after the text, and nothing follows it: the terminal's own line break ends the line.
        var coloured = EngineLog.ConsoleText(line, ansi: true);
        Assert.Equal("[warning] " + plain, coloured.Replace("\u001b[31m", "").Replace("\u001b[0m", ""));
        Assert.False(coloured.EndsWith('\n'));
        if (message.StartsWith("<color=red>", StringComparison.Ordinal)) Assert.EndsWith(plain + "\u001b[0m", coloured);
    }

    [Fact]
    public void EveryProgressLineReachesTheFile()
    {
        for (var i = 0; i < 10; i++) EngineLog.Progress("downloaded " + i);
        Assert.Equal(10, Lines().Count(l => l.StartsWith("INFO  downloaded", StringComparison.Ordinal)));
    }
}
