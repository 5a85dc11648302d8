using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Commands;

/// <summary>`brume export` makes a folder that runs on its own, away from the checkout and without the SDK.</summary>
public sealed class ExportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-export-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheExportedGameRunsHeadlessFromAFolderOfItsOwnOnItsPackedContentAlone()
    {
        var game = Path.Combine(_dir, "game");
        // The sample with its content server closed: the exported game's update check must not find another run's server.
        var content = BrumeProcess.CopySampleWithoutServer(Path.Combine(_dir, "content"));
        var exported = BrumeProcess.Run(["export", "--content", content, "--out", game], TimeSpan.FromMinutes(5));
        Assert.True(exported.ExitCode == 0, exported.Output + exported.Error);
        Assert.False(Directory.Exists(Path.Combine(game, "content", "Developer")), "the export carries the sources");
        Assert.False(File.Exists(Path.Combine(game, "content", "build", "package", ".pack-state.json")), "the export carries the pack's state");
        File.WriteAllText(Path.Combine(_dir, "check.lua"), """
            function luaUpdate()
                if CLR.BrumeScript.Frame() > 120 then
                    local start = CLR.Brume.Platform.Scene.SceneObject.Find("DlgCanvas/LoginDlg/StartButton")
                    CLR.BrumeScript.Quit(start and 0 or 4)
                end
            end
            """);
        // A player's machine: no SDK to be found, the game started from elsewhere. The launcher needs a shell and dirname.
        var tools = Directory.CreateDirectory(Path.Combine(_dir, "tools")).FullName;
        foreach (var tool in new[] { "sh", "dirname" }) File.CreateSymbolicLink(Path.Combine(tools, tool), "/bin/" + tool);
        var r = BrumeProcess.RunProgram(Path.Combine(game, "brume-game"), ["script", "check.lua", "--data", Path.Combine(_dir, "data")], workingDirectory: _dir,
            environment: new Dictionary<string, string> { ["PATH"] = tools, ["HOME"] = _dir });

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Output + r.Error);
        Assert.Contains("Brume: screen login", r.Output, StringComparison.Ordinal);

        // Installed as a player's system would: copied (every file time changed, the settings maybe newer than the
        // package) into a folder that the game cannot write.
        var installed = Path.Combine(_dir, "installed");
        Assert.Equal(0, BrumeProcess.RunProgram("cp", ["-r", game, installed]).ExitCode);
        File.SetLastWriteTimeUtc(Path.Combine(installed, "content", "settings.json"), DateTime.UtcNow.AddMinutes(1));
        var before = Snapshot(installed);
        var data = Directory.CreateDirectory(Path.Combine(_dir, "player-data")).FullName;
        Assert.Equal(0, BrumeProcess.RunProgram("chmod", ["-R", "a-w", installed]).ExitCode);
        try
        {
            r = RunAsPlayer(Path.Combine(installed, "brume-game"), ["script", Path.Combine(_dir, "check.lua"), "--data", data], tools);
        }
        finally
        {
            BrumeProcess.RunProgram("chmod", ["-R", "u+w", installed]);
        }

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Output + r.Error);
        Assert.Contains("Brume: screen login", r.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("packed ", r.Output, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(installed));
    }

    /// <summary>Every file below the folder with its size and time, in order.</summary>
    private static List<string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => f + " " + new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks).ToList();

    /// <summary>
    /// Runs the program as a player who may not write the game's folder: as this user when it is not the
    /// superuser (the folder's write permission is off), else as the unprivileged "nobody" (through setpriv),
    /// since the superuser writes whatever the permissions say.
    /// </summary>
    private BrumeProcess.Result RunAsPlayer(string program, string[] args, string tools)
    {
        var environment = new Dictionary<string, string> { ["PATH"] = tools, ["HOME"] = Path.Combine(_dir, "player-data") };
        if (Environment.UserName != "root") return BrumeProcess.RunProgram(program, args, workingDirectory: _dir, environment: environment);
        foreach (var folder in new[] { _dir, Path.Combine(_dir, "player-data") }) BrumeProcess.RunProgram("chmod", ["0777", folder]);
        return BrumeProcess.RunProgram("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", program, .. args], workingDirectory: _dir, environment: environment);
    }
}
