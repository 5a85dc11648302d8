/*
 * Checks how the program thins out its log on the way to the terminal or error stream while
 * brume.log keeps the full record. One test floods progress lines within a single call, under a
 * pseudo-terminal; the other logs a different error in each of 10,000 frames. Both compare what
 * was shown with what the log file holds.
 */
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Commands;

/// <summary>What a terminal shows of the log: progress at a readable pace, while the log file keeps every line.</summary>
public sealed class TerminalOutputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-terminal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ProgressLinesAreRateLimitedOnATerminalEachEntryIsOneLineAndTheLogFileKeepsAll()
    {
        var fixture = Path.Combine(_dir, "progress.lua");
        File.WriteAllText(fixture, """
            function luaStart()
                for i = 1, 200 do CLR.Brume.Platform.Logging.EngineLog.Progress("progress line " .. i) end
                CLR.ZRLogManager.info("after the progress", nil)
                CLR.BrumeScript.Quit(0)
            end
            """);
        var data = Path.Combine(_dir, "data");
        // The command is one string because script hands it to a shell, hence the quotes around
        // the paths. Its -e switch passes on the program's exit code, which is checked below.
        var command = "dotnet '" + Path.Combine(AppContext.BaseDirectory, "brume.dll") + "' script '" + fixture + "' --data '" + data + "'";
        // `script` gives the program a terminal of its own (util-linux).
        var r = BrumeProcess.RunProgram("script", ["-qec", command, "/dev/null"]);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // A terminal ends lines with a carriage return and a newline; Trim removes the return so
        // that the last line can be compared exactly.
        var shown = r.Output.Split('\n').Where(l => l.Contains("progress line", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        Assert.InRange(shown.Count, 1, 3);
        // Limiting the rate may drop lines in between but not the last one, or the terminal would
        // stop at stale progress.
        Assert.Equal("progress line 200", shown[^1]);
        Assert.Equal(200, File.ReadLines(Path.Combine(data, "brume.log")).Count(l => l.Contains("progress line", StringComparison.Ordinal)));
        // One line per entry: no blank line after each.
        Assert.DoesNotContain("\n\n", r.Output.Replace("\r", "", StringComparison.Ordinal).Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void TenThousandDifferentErrorsInAsManyFramesReachTheTerminalBoundedWithACountOfTheRest()
    {
        var fixture = Path.Combine(_dir, "flood.lua");
        // The number makes each message different, so merging equal messages could not keep the
        // output short.
        File.WriteAllText(fixture, """
            local frame = 0
            function luaUpdate()
                frame = frame + 1
                CLR.Brume.Platform.Logging.EngineLog.Error("failure number " .. frame)
                if frame == 10000 then CLR.BrumeScript.Quit(0) end
            end
            """);
        var data = Path.Combine(_dir, "data");
        // The limit of 20,000 frames lies above the 10,000 the script needs, so it is the script's
        // Quit that ends the run.
        var r = BrumeProcess.Run(["script", fixture, "--content", BrumeProcess.CopySampleWithoutServer(Path.Combine(_dir, "content")), "--data", data, "--frames", "20000"]);

        Assert.True(r.ExitCode == 0, r.Error);
        // Empty entries are dropped so that the final newline does not count as a line.
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var shown = lines.Count(l => l.Contains("failure number", StringComparison.Ordinal));
        // Adds up the notices about held-back entries. For example, one notice of 1 log entry and
        // one of 37 log entries give 38; lines that do not match add nothing.
        var counted = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\((\d+) log entr(?:y|ies) went to the log file (.+) only\)"))
            .Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value));
        // Covers all lines on the error stream, notices included: 10,000 errors may take up at
        // most 1,000 of them.
        Assert.InRange(lines.Length, 1, 1000);
        var logged = File.ReadLines(Path.Combine(data, "brume.log")).ToList();
        Assert.Equal(10_000, logged.Count(l => l.Contains("failure number", StringComparison.Ordinal)));
        // The count covers every entry held back, the game's own lines among them (its start and its end).
        Assert.InRange(shown + counted, 10_000, 10_000 + logged.Count(l => !l.Contains("failure number", StringComparison.Ordinal)));
    }
}
