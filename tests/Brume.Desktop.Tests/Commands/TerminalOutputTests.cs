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
        var command = "dotnet '" + Path.Combine(AppContext.BaseDirectory, "brume.dll") + "' script '" + fixture + "' --data '" + data + "'";
        // `script` gives the program a terminal of its own (util-linux).
        var r = BrumeProcess.RunProgram("script", ["-qec", command, "/dev/null"]);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var shown = r.Output.Split('\n').Where(l => l.Contains("progress line", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        Assert.InRange(shown.Count, 1, 3);
        Assert.Equal("progress line 200", shown[^1]);
        Assert.Equal(200, File.ReadLines(Path.Combine(data, "brume.log")).Count(l => l.Contains("progress line", StringComparison.Ordinal)));
        // One line per entry: no blank line after each.
        Assert.DoesNotContain("\n\n", r.Output.Replace("\r", "", StringComparison.Ordinal).Trim(), StringComparison.Ordinal);
    }
}
