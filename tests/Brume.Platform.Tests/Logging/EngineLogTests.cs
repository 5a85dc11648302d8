/*
 * Checks what EngineLog writes to its file and to the terminal: repeats folded into a count, line
 * breaks and colour tags, files set aside at a size limit, and a bounded rate on the terminal.
 * EngineLog is static, so the constructor points it at a file in a fresh directory and Dispose
 * puts the console setting back. Tests close the log with OpenFile(null), directly or through
 * Lines, before they read the file.
 */
using Brume.Platform.Logging;

namespace Brume.Platform.Tests;

public sealed class EngineLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-log-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before
    /// the constructor turns the console off.
    /// </summary>
    private readonly bool _console = EngineLog.ConsoleOutput;

    public EngineLogTests()
    {
        EngineLog.ConsoleOutput = false;
        EngineLog.OpenFile(LogFile);
    }

    private string LogFile => Path.Combine(_dir, "brume.log");

    public void Dispose()
    {
        // The log lets go of its file first, since some platforms refuse to delete a file that is
        // open.
        EngineLog.OpenFile(null);
        EngineLog.ConsoleOutput = _console;
        Directory.Delete(_dir, recursive: true);
    }

    private string[] Lines()
    {
        // Closes the log before reading, so nothing logged after this call reaches the file. The
        // first 24 characters of each line stand before the level and vary from run to run, so
        // they are cut off.
        EngineLog.OpenFile(null);
        return File.ReadAllLines(LogFile).Select(l => l[24..]).ToArray();
    }

    [Fact]
    public void RepeatedIdenticalErrorsAreWrittenOnceWithACountAndEachEntryIsOneLine()
    {
        EngineLog.Info("first\n");
        // Five equal errors become one line and a count of 4, placed ahead of the next different
        // entry; two become one line and "1 time".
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
        // A break may stand before the closing tag, after it or in both places; none of them may
        // leave an empty or split line, and the tags themselves never reach the file.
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
        // Counts the matching lines instead of comparing the whole file.
        Assert.Equal(10, Lines().Count(l => l.StartsWith("INFO  downloaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheFileIsSetAsideAtItsLimitKeepingOneEarlierFile()
    {
        var limit = EngineLog.FileLimit;
        try
        {
            EngineLog.FileLimit = 4096;
            // With a one-byte line break each entry takes 82 bytes, so 49 of them make 4018 and a
            // fiftieth would pass 4096. The 300 entries therefore fill the limit several times.
            for (var i = 0; i < 300; i++) EngineLog.Info("entry " + i.ToString("D4") + " " + new string('x', 40));
            EngineLog.OpenFile(null);

            // The entry number sits at 36 to 39: 24 characters of prefix, 6 for the level column
            // and 6 for "entry ".
            var current = File.ReadAllLines(LogFile);
            var earlier = File.ReadAllLines(LogFile + ".1");
            Assert.InRange(new FileInfo(LogFile).Length, 1, 4096);
            Assert.InRange(new FileInfo(LogFile + ".1").Length, 4096 - 80, 4096);
            Assert.False(File.Exists(LogFile + ".2"));
            Assert.EndsWith("entry 0299 " + new string('x', 40), current[^1], StringComparison.Ordinal);
            // The two files hold the newest entries, one after another.
            Assert.Equal(int.Parse(earlier[^1][36..40]) + 1, int.Parse(current[0][36..40]));

            // A run that starts on a file already at its limit begins a new one.
            File.WriteAllText(LogFile, new string('y', 5000));
            EngineLog.OpenFile(LogFile);
            EngineLog.Info("next run");
            EngineLog.OpenFile(null);
            Assert.Single(File.ReadAllLines(LogFile));
            Assert.Equal(5000, new FileInfo(LogFile + ".1").Length);
        }
        finally
        {
            // The limit is static, so it is restored even when an assertion fails.
            EngineLog.FileLimit = limit;
        }
    }

    [Fact]
    public void AFloodOfDifferentErrorsReachesTheTerminalAtABoundedRateAndSaysHowManyWentToTheFileOnly()
    {
        var error = Console.Error;
        var terminal = new StringWriter();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Console.SetError(terminal);
            EngineLog.ConsoleOutput = true;
            // Each message differs, so the folding of repeats does not apply and only the rate
            // limit can hold entries back.
            for (var i = 0; i < 10_000; i++) EngineLog.Error("error number " + i + "\n   at Somewhere.Deep()");
            EngineLog.OpenFile(null);
        }
        finally
        {
            // Console output goes off before the real error stream returns, so no leftover of the
            // flood lands on it.
            EngineLog.ConsoleOutput = false;
            Console.SetError(error);
        }
        var seconds = watch.Elapsed.TotalSeconds;

        var lines = terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the first line of an entry matches, so an entry shown with its stack line is
        // counted once.
        var shown = lines.Count(l => l.StartsWith("[error] error number", StringComparison.Ordinal));
        var heldBack = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\((\d+) log entr(?:y|ies) went to the log file (.+) only\)"))
            .Where(m => m.Success).ToList();
        Assert.NotEmpty(heldBack);
        Assert.All(heldBack, m => Assert.Equal(LogFile, m.Groups[2].Value.TrimEnd('\r')));
        var logged = File.ReadAllLines(LogFile);
        // The limit applies to the terminal alone; the file must hold all 10,000.
        Assert.Equal(10_000, logged.Count(l => l.Contains("error number", StringComparison.Ordinal)));
        // Every entry held back is counted (a line another thread wrote meanwhile too).
        Assert.InRange(shown + heldBack.Sum(m => int.Parse(m.Groups[1].Value)), 10_000, 10_000 + logged.Count(l => l.Length > 0 && char.IsDigit(l[0]) && !l.Contains("error number", StringComparison.Ordinal)));
        // Allows 100 lines at once, then 20 a second and one notice a second, with a second to
        // spare: a run of 2 seconds may show 163.
        Assert.InRange(lines.Length, 1, 100 + 20 * (seconds + 1) + seconds + 1);
    }
}
