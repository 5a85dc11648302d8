/*
 * Starts six script runs at the same moment on one shared, freshly copied content folder and
 * checks that they all exit with 0 and leave no temporary files behind.
 */
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Commands;

/// <summary>Several programs started at once on content that was never packed: one packs, the others find it done.</summary>
public sealed class ProgramsTogetherTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-together-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task SixProgramsStartedTogetherOnFreshContentAllRun()
    {
        var content = Path.Combine(_dir, "content");
        SampleContent.CopyTo(content);
        var script = Path.Combine(_dir, "quit.lua");
        File.WriteAllText(script, "function luaUpdate() if CLR.BrumeScript.Frame() > 2 then CLR.BrumeScript.Quit(0) end end");

        // Run blocks until its program ends, so each call gets a task of its own. The content is
        // shared on purpose, while the data folders data0 to data5 are separate.
        var runs = Enumerable.Range(0, 6).Select(i => Task.Run(() =>
            BrumeProcess.Run(["script", script, "--content", content, "--data", Path.Combine(_dir, "data" + i)]))).ToArray();
        var results = await Task.WhenAll(runs);

        Assert.All(results, r => Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Output + r.Error));
        // GetFiles throws when the folder is missing, so this also proves that a build folder was
        // made.
        Assert.Empty(Directory.GetFiles(Path.Combine(content, "build"), "*.tmp", SearchOption.AllDirectories));
    }
}
