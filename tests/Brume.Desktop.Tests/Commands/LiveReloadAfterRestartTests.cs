/*
 * Runs the sample game inside the test process and checks that saving a Lua file still triggers
 * one reload after a hot-update restart. The test starts a headless host, waits for the login
 * screen, forces the restart and only then edits the menu script. Progress is read from captured
 * log lines, and StepUntil drives the frames between the stages.
 */
using Brume.Desktop.Commands;
using Brume.Desktop.Tests.Support;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;

namespace Brume.Desktop.Tests.Commands;

/// <summary>Live reload keeps working after a hot update's restart, which resets the search folders and the script cache.</summary>
public sealed class LiveReloadAfterRestartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-reload-restart-").FullName;

    public void Dispose()
    {
        // The state is static to the process, so it is reset both before the host is built and
        // here, to keep one test from leaking into the next.
        ProcessState.ResetForTests();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void AScriptSavedAfterAHotUpdateRestartIsReloaded()
    {
        var content = Path.Combine(_dir, "content");
        SampleContent.CopyTo(content);
        SampleContent.SetServer(content, "");
        ProcessState.ResetForTests();
        EngineLog.ConsoleOutput = false;
        var options = new EngineOptions
        {
            Folders = Folders.ForContent(content, "com.brume.test", Path.Combine(_dir, "data")),
            Platform = RunPlatform.WindowsEditor,
            Reachability = NetworkReachability.NotReachable,
        };
        using var host = new HeadlessHost(options);
        using var sdk = Brume.Desktop.NativeSdk.DesktopNativeSdk.Register(host.Engine);
        // Capturing starts before the first scene loads, so the login line waited for below cannot
        // be missed.
        using var log = EngineLog.Capture();
        Assert.True(GameStart.LoadFirstScene(host, ContentSettings.Load(content)));
        using var reload = new LiveReload(host.Engine);
        StepUntil(host, () => log.Contains("Brume: screen login"));

        LuaBehaviour.hotUpdateRestart();
        // The edit must come after this line; saved earlier, it could be picked up by the restart
        // itself and prove nothing about reloading.
        StepUntil(host, () => log.Contains("Brume: restart on content version"));
        var menu = Path.Combine(content, "Developer", "Lua", "game", "menu.lua");
        // The added statement is at the top level of the file, so it logs as soon as the file is
        // run again.
        File.AppendAllText(menu, "\nCLR.ZRLogManager.info(\"Brume: the menu as edited after the restart\", nil)\n");
        StepUntil(host, () => log.Contains("Brume: the menu as edited after the restart"));

        Assert.Equal(1, reload.Reloads);
        Assert.Single(log.Lines, l => l.Text.StartsWith("live reload: game/menu.lua changed", StringComparison.Ordinal));
    }

    /// <summary>Steps frames (the file watcher reports in real time) until the condition holds.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        // The limit is wall-clock time, not a number of frames, because frames here can pass
        // faster than the watcher reports.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            host.Step();
            Thread.Sleep(2);
        }
    }
}
