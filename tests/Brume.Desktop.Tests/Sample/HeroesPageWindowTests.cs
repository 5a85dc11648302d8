using Brume.Desktop.Tests.Support;
using Raylib_cs;

namespace Brume.Desktop.Tests.Sample;

/// <summary>The sample's hero pages in a real window: the mouse drags the page view as a finger would.</summary>
public sealed class HeroesPageWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-pages-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void DraggingTheHeroPagesByAPageWithTheMouseShowsTheSecondHero()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var input = Path.Combine(_dir, "input.txt");
        // The pager lies left of the window's centre (x 90 to 810, y 135 to 605 from the top-left): a drag of 700
        // pixels to the left is more than a page's share of the way and a quick flick at once.
        File.WriteAllText(input, """
            1 tap DlgCanvas/LoginDlg/StartButton
            200 tap DlgCanvas/MainDlg/Buttons/HeroesButton
            400 press 800 370
            402 move 700 370
            404 move 500 370
            406 move 300 370
            408 move 100 370
            410 release
            """);
        var shot = Path.Combine(_dir, "shot.png");

        var r = BrumeProcess.Run(["play", "--content", BrumeProcess.CopySampleWithoutServer(Path.Combine(_dir, "content")), "--frames", "520", "--no-server", "--data", Path.Combine(_dir, "data"), "--input", input, "--screenshot", shot]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        var heroes = r.Output.IndexOf("Brume: screen heroes", StringComparison.Ordinal);
        var second = r.Output.IndexOf("Brume: hero page 2", StringComparison.Ordinal);
        Assert.True(heroes >= 0 && second > heroes, r.Output);
        // The second hero's portrait is sea green where the first one's is amber.
        var image = Raylib.LoadImage(shot);
        try
        {
            var c = Raylib.GetImageColor(image, 450, 330);
            Assert.True(c.G > c.R + 40 && c.G > 150, "pixel (450, 330) is " + c.R + ", " + c.G + ", " + c.B);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
