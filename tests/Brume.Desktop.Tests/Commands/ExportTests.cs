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
        var exported = BrumeProcess.Run(["export", "--out", game], TimeSpan.FromMinutes(5));
        Assert.True(exported.ExitCode == 0, exported.Output + exported.Error);
        Assert.False(Directory.Exists(Path.Combine(game, "content", "Developer")), "the export carries the sources");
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
    }
}
