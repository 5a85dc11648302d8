/*
 * Plays a copy of the sample whose intro script has been given an error that goes off at a known
 * moment, after a scripted key has opened the console. The program runs as a separate process, so
 * the test sees it from outside: standard output tells that the key came before the console,
 * standard error carries the message with its script and line, and the final screenshot must show
 * red text in the console.
 */
using System.Text.RegularExpressions;
using Brume.Desktop.Tests.Support;
using Raylib_cs;

namespace Brume.Desktop.Tests.Sample;

/// <summary>The sample's log console in a real window, opened with its key, in development mode.</summary>
public sealed partial class DebugConsoleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-console-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheConsoleKeyOpensTheConsoleAndAScriptErrorShowsInRedWithItsFileAndLine()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var content = Path.Combine(_dir, "content");
        BrumeProcess.CopySample(content);
        // No content server: the run stays on this content.
        var settings = Path.Combine(content, "settings.json");
        // The text must match settings.json exactly, because Replace changes nothing when it finds
        // no match.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"http://127.0.0.1:8642/\"", "\"\"", StringComparison.Ordinal));
        // The literal starts with an empty line, so the code begins on a line of its own even if
        // the script does not end in a newline. The test for equality raises the error once, on
        // the 150th update: after the key at frame 60 and early enough for the 240 frames to show
        // it.
        File.AppendAllText(Path.Combine(content, "Developer", "Lua", "game", "intro.lua"), """

            local frames = 0
            function luaUpdate()
                frames = frames + 1
                if frames == 150 then error("the lighthouse lamp went out") end
            end

            """);
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, "60 key Backquote\n");
        var shot = Path.Combine(_dir, "shot.png");

        var r = BrumeProcess.Run(["play", "--content", content, "--platform", "windows-editor", "--frames", "240", "--no-server",
            "--data", Path.Combine(_dir, "data"), "--input", input, "--screenshot", shot]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        var key = r.Output.IndexOf("input script: key Backquote", StringComparison.Ordinal);
        var opens = r.Output.IndexOf("Brume: the console opens", StringComparison.Ordinal);
        // A missing key line gives -1 and fails the first half; a missing console line gives -1
        // and fails the second.
        Assert.True(key >= 0 && opens > key, r.Output);
        Assert.Matches(ErrorWithLine(), r.Error);
        Assert.Contains("stack traceback", r.Error, StringComparison.Ordinal);

        // The newest row, at the bottom of the console's light list, is the error in red.
        var image = Raylib.LoadImage(shot);
        try
        {
            // Counts strongly red pixels in a block 680 wide and 280 high near the bottom left.
            // More than 40 are asked for, so a few stray ones do not pass for a line of text.
            var red = 0;
            for (var y = image.Height - 300; y < image.Height - 20; y++)
            {
                for (var x = 20; x < 700; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G < 90 && c.B < 90) red++;
                }
            }
            Assert.True(red > 40, "only " + red + " red pixels in the console's lower rows");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // A script read from a file (development mode) names the file; from a bundle, the script.
    [GeneratedRegex(@"(game\.intro""?\]?|game/intro\.lua):\d+: the lighthouse lamp went out")]
    private static partial Regex ErrorWithLine();
}
