/*
 * Plays the sample three times on one data folder, so that what one run saves is there for the
 * next. The first run stops at the tutorial without answering it, the second taps the Heroes
 * button and goes on to a hero's card and tale, and the third must show no tutorial. Each run goes
 * through Play, which writes the taps and checks the exit code; the log gives the order of events
 * and Pixel reads colours from the screenshots.
 */
using Brume.Desktop.Tests.Support;
using Raylib_cs;

namespace Brume.Desktop.Tests.Sample;

/// <summary>The sample's first-run tutorial and hero cards in a real window, driven by scripted taps.</summary>
public sealed class HeroCardWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-cards-").FullName;
    /// <summary>
    /// Filled by the first Play and reused by later ones, so the runs of a test share one copy of
    /// the content.
    /// </summary>
    private string? _content;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private BrumeProcess.Result Play(string data, int frames, string inputText, string shot)
    {
        // The frame count names the script, so runs of different lengths each keep their own file.
        var input = Path.Combine(_dir, "input-" + frames + ".txt");
        File.WriteAllText(input, inputText);
        _content ??= BrumeProcess.CopySampleWithoutServer(Path.Combine(_dir, "content"));
        var r = BrumeProcess.Run(["play", "--content", _content, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-server", "--data", data, "--input", input, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        return r;
    }

    /// <summary>
    /// Coordinates count from the top-left corner. The image is loaded anew on each call and
    /// released even if reading fails.
    /// </summary>
    private static (int R, int G, int B) Pixel(string shot, int x, int y)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            var c = Raylib.GetImageColor(image, x, y);
            return (c.R, c.G, c.B);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void TheFirstRunCirclesTheHeroesButtonAndAHeroPortraitOpensItsCard()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var data = Path.Combine(_dir, "data");
        var first = Path.Combine(_dir, "tutorial.png");
        var r = Play(data, 420, "# past the login, then no taps: the tutorial waits\n1 tap DlgCanvas/LoginDlg/StartButton\n", first);
        Assert.Contains("Brume: the tutorial points at the Heroes button", r.Output, StringComparison.Ordinal);
        // The Heroes button shows through the circle in its own colour; the far corner of the menu is dimmed.
        var button = Pixel(first, 100, 302);
        // The plain colour is (58, 74, 102); a dimmed button would fall below the lower bounds of
        // 39, 55 and 79.
        Assert.True(Math.Abs(button.R - 0x3A) < 20 && Math.Abs(button.G - 0x4A) < 20 && Math.Abs(button.B - 0x66) < 24, "the button is clear: " + button);
        var corner = Pixel(first, 1250, 700);
        Assert.True(corner.R + corner.G + corner.B < 150, "the corner is covered: " + corner);

        var card = Path.Combine(_dir, "card.png");
        // The same data folder as before: the tutorial is still open there, and this run's tap on
        // the Heroes button finishes it.
        r = Play(data, 460, "1 tap DlgCanvas/LoginDlg/StartButton\n200 tap DlgCanvas/MainDlg/Buttons/HeroesButton\n"
            + "260 tap DlgCanvas/HeroesDlg/Roster/Grid/Card3\n340 tap DlgCanvas/HeroesDlg/Pager/Viewport/Content/Hero3/Card/Portrait\n"
            + "390 tap DlgCanvas/HeroCardDlg/Card/Link\n", card);
        var heroes = r.Output.IndexOf("Brume: screen heroes", StringComparison.Ordinal);
        var opens = r.Output.IndexOf("Brume: the card of Mirelle opens", StringComparison.Ordinal);
        var tale = r.Output.IndexOf("Brume: the tale of Mirelle opens", StringComparison.Ordinal);
        Assert.True(heroes >= 0 && opens > heroes && tale > opens, r.Output);
        Assert.Contains("Brume: the tutorial is done", r.Output, StringComparison.Ordinal);
        // The round avatar's ring: its cream colour on the rim, the card behind its bounding box's corner.
        var ring = Pixel(card, 530, 137);
        Assert.True(ring.R > 200 && ring.G > 190 && ring.B > 160, "the ring's rim: " + ring);
        // This point lies 60 pixels left of the rim sample and almost level with it, so a square
        // frame would be bright here while a round one leaves it dark.
        var outside = Pixel(card, 470, 140);
        Assert.True(outside.R < 90, "outside the ring's circle: " + outside);

        // A second play remembers that the tutorial was done.
        r = Play(data, 300, "# again\n1 tap DlgCanvas/LoginDlg/StartButton\n", Path.Combine(_dir, "again.png"));
        // The text stops before the button's name, so a tutorial step pointing at anything fails
        // the test.
        Assert.DoesNotContain("Brume: the tutorial points", r.Output, StringComparison.Ordinal);
    }
}
