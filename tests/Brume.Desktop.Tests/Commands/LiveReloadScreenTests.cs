using System.Diagnostics;
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Commands;

/// <summary>Development mode as an author works in it: a save brings the game back to the screen that was open.</summary>
public sealed class LiveReloadScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-reload-screen-").FullName;
    private readonly System.Text.StringBuilder _output = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string relative) => Path.Combine(_dir, relative);

    private string Log()
    {
        lock (_output) return _output.ToString();
    }

    /// <summary>Waits until the line has been printed <paramref name="times"/> times in all.</summary>
    private async Task WaitFor(string line, int times)
    {
        var waited = Stopwatch.StartNew();
        while (Count(Log(), line) < times)
        {
            if (waited.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("\"" + line + "\" was not printed " + times + " times:\n" + Log());
            await Task.Delay(20);
        }
    }

    private static int Count(string text, string line)
    {
        var n = 0;
        for (var at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public async Task ASavedSceneOrScriptComesBackToTheScreenThatWasOpenAndNothingOfTheRunBeforeFires()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        SampleContent.CopyTo(P("content"));
        SampleContent.SetServer(P("content"), "");
        // The menu waits with the first-run tutorial (its circle follows the Heroes button on a timer) until the
        // shop is tapped, long after the first save.
        File.WriteAllText(P("input.txt"), "1 tap DlgCanvas/LoginDlg/StartButton\n900 tap DlgCanvas/MainDlg/Buttons/ShopButton\n");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "brume.dll"), "play", "--content", P("content"), "--platform", "windows-editor",
                     "--data", P("data"), "--no-server", "--frames", "100000", "--input", P("input.txt") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            lock (_output) _output.AppendLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (_output) _output.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await WaitFor("Brume: the tutorial points at the Heroes button", 1);
            // A scene alone: the first scene is built again, with no script restart to cancel the timers.
            var tutorial = P("content/scenes/tutorial.json");
            File.WriteAllText(tutorial, File.ReadAllText(tutorial) + "\n");
            await WaitFor("Brume: the game restarts on the menu", 1);
            await WaitFor("Brume: screen shop", 1);
            var shop = P("content/Developer/Lua/game/screens/shop.lua");
            File.AppendAllText(shop, "\n-- an edit\n");
            await WaitFor("Brume: the game restarts on the shop", 1);
            await WaitFor("Brume: screen shop", 2);
            // A moment for anything left over from the runs before to fire.
            await Task.Delay(1500);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        var log = Log();

        var afterFirstReload = log[log.IndexOf("live reload: ", StringComparison.Ordinal)..];
        // Straight back: no update check and no login after a reload.
        Assert.DoesNotContain("Brume: screen update", afterFirstReload, StringComparison.Ordinal);
        Assert.DoesNotContain("Brume: screen login", afterFirstReload, StringComparison.Ordinal);
        Assert.Equal(2, Count(log, "live reload: "));
        Assert.DoesNotContain("destroyed or released", log, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR : ", log, StringComparison.Ordinal);
    }
}
