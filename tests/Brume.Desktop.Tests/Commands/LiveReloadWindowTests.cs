using System.Diagnostics;
using Brume.Desktop.Tests.Support;
using Raylib_cs;

namespace Brume.Desktop.Tests.Commands;

/// <summary>Development mode: files saved while the game runs are seen in the window without a restart of the program.</summary>
public sealed class LiveReloadWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-reload-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string relative) => Path.Combine(_dir, relative);

    [Fact]
    public async Task AScriptAndASceneSavedWhilePlayingAreReloadedInOneGoAndShown()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        SampleContent.CopyTo(P("content"));
        SampleContent.SetServer(P("content"), "");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        // Past the login, and past it again once the reload has started the game over.
        File.WriteAllText(P("input.txt"), "1 tap DlgCanvas/LoginDlg/StartButton\n900 tap DlgCanvas/LoginDlg/StartButton\n");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "brume.dll"), "play", "--content", P("content"), "--platform", "windows-editor",
                     "--data", P("data"), "--no-server", "--frames", "3000", "--input", P("input.txt"), "--screenshot", P("shot.png") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        var menuShown = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
            if (e.Data?.Contains("Brume: screen menu", StringComparison.Ordinal) == true) menuShown.TrySetResult();
        };
        process.BeginOutputReadLine();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            await menuShown.Task.WaitAsync(TimeSpan.FromMinutes(1));
            // The edited scene tints the backdrop green; the edited menu script ends the game a moment after its menu is up again.
            SampleContent.TintBackdrop(P("content"), "#00FF00");
            var menu = P("content/Developer/Lua/game/menu.lua");
            File.WriteAllText(menu, File.ReadAllText(menu).Replace("    log.info(\"Brume: screen menu\", nil)\n", "    log.info(\"Brume: screen menu\", nil)\n    CLR.SchedulerUtil.ScheduleGlobal(function() CLR.BrumeScript.Quit(0) return true end, 0.5)\n", StringComparison.Ordinal));
            Assert.True(await process.WaitForExitAsync(CancellationToken.None).WaitAsync(TimeSpan.FromMinutes(1)).ContinueWith(t => t.IsCompletedSuccessfully), "the game did not end");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        string log;
        lock (output) log = output.ToString();

        Assert.True(process.ExitCode == 0, "exit " + process.ExitCode + ": " + log + await errors);
        Assert.Single(log.Split('\n'), l => l.StartsWith("live reload: ", StringComparison.Ordinal));
        Assert.Contains("live reload: game/menu.lua, scenes/main.json changed", log, StringComparison.Ordinal);
        // The game's restart builds the first scene again; the changed scene needs no second build.
        var reloaded = log[log.IndexOf("live reload: ", StringComparison.Ordinal)..];
        Assert.Single(reloaded.Split('\n'), l => l.Contains("Brume: the game restarts on", StringComparison.Ordinal));
        var image = Raylib.LoadImage(P("shot.png"));
        try
        {
            // The fog, tinted green: no red or blue left in it. The point lies inside the first-run tutorial's clear
            // circle around the Heroes button, between the top bar and the first button.
            var c = Raylib.GetImageColor(image, 240, 130);
            Assert.True(c.R < 8 && c.B < 8 && c.G > 60, "the backdrop is " + c.R + ", " + c.G + ", " + c.B);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
