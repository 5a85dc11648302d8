using Brume.Desktop.Tests.Support;
using Brume.Testing;
using Raylib_cs;

namespace Brume.Desktop.Tests.Window;

/// <summary>Runs the game in a real window; needs a display (CI runs the tests under a virtual screen).</summary>
public sealed class WindowTests
{
    [Fact]
    public void PlayRunsTheGivenFramesAndItsScreenshotShowsSomething()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var dir = Directory.CreateTempSubdirectory("brume-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            // play serves the sample's next version on the content's loopback address; this run takes a port of its own.
            var content = BrumeProcess.CopySampleWithoutServer(Path.Combine(dir, "content"));
            var r = BrumeProcess.Run(["play", "--content", content, "--frames", "20", "--data", Path.Combine(dir, "data"), "--screenshot", shot]);
            Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
            Assert.True(File.Exists(shot));
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.True(image.Width > 0 && image.Height > 0);
                var colours = new HashSet<int>();
                for (var y = 0; y < image.Height; y += 4)
                {
                    for (var x = 0; x < image.Width; x += 4)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                    }
                }
                Assert.True(colours.Count > 1, "the screenshot is one flat colour");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            Assert.True(File.Exists(Path.Combine(dir, "data", "brume.log")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
