/*
 * Plays the sample's battle in a separate process with scripted taps, and checks both the printed
 * lines and a screenshot of the run. A test writes the script to a temporary folder, starts the
 * play command, looks up the battle's messages in the output, and loads the saved picture to
 * compare the colour of the ground. The tutorial test runs the game three times on one data
 * folder, so its runs depend on each other and on their order.
 */
using Brume.Desktop.Tests.Support;
using Raylib_cs;

namespace Brume.Desktop.Tests.Sample;

/// <summary>The sample's battle screen in a real window: reached from the menu, its spirits struck by scripted taps.</summary>
public sealed class BattleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-battle-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ThreeTapsOnTheMiddleSpiritEndItWithACriticalHitOverTheShore()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var input = Path.Combine(_dir, "input.txt");
        // The tap area's centre stands just above the middle spirit, inside its reach.
        File.WriteAllText(input, """
            1 tap DlgCanvas/LoginDlg/StartButton
            200 tap DlgCanvas/MainDlg/Buttons/BattleButton
            400 tap DlgCanvas/BattleFullScreenDlg/TapArea
            430 tap DlgCanvas/BattleFullScreenDlg/TapArea
            450 tap DlgCanvas/BattleFullScreenDlg/TapArea
            """);
        var shot = Path.Combine(_dir, "shot.png");

        // The 480 frames leave 30 after the third tap at 450 for the strike and the fall to be
        // printed.
        var r = BrumeProcess.Run(["play", "--content", BrumeProcess.CopySampleWithoutServer(Path.Combine(_dir, "content")), "--frames", "480", "--no-server", "--data", Path.Combine(_dir, "data"), "--input", input, "--screenshot", shot]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        var begins = r.Output.IndexOf("Brume: the battle begins: 3 spirits", StringComparison.Ordinal);
        var critical = r.Output.IndexOf("Brume: strike 3 on Enemy2, critical", StringComparison.Ordinal);
        var falls = r.Output.IndexOf("Brume: Enemy2 falls, 2 left", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line. With begins at 0 or more, the two comparisons also
        // fail if a later line is missing, so one check covers presence and order.
        Assert.True(begins >= 0 && critical > begins && falls > critical, r.Output);
        Assert.DoesNotContain("LuaException", r.Output + r.Error);
        // The world under the dialog: the sand of the shore where the menu had its fog.
        var image = Raylib.LoadImage(shot);
        // The loaded image holds native memory that the garbage collector does not free, so it is
        // unloaded even when the assertion throws.
        try
        {
            // Sand is recognised by its warm tone, red clearly above blue and not too dark, rather
            // than by an exact colour. Image coordinates count from the top-left corner here.
            var c = Raylib.GetImageColor(image, 640, 560);
            Assert.True(c.R > c.B + 40 && c.R > 120, "pixel (640, 560) is " + c.R + ", " + c.G + ", " + c.B);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void TheFirstBattleCirclesTheFirstSpiritUntilTheFirstStrikeAndNeverAgain()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var content = BrumeProcess.CopySampleWithoutServer(Path.Combine(_dir, "content"));
        // Shared by all three runs below: what the game saves here is how a later run knows that
        // the tutorial is done.
        var data = Path.Combine(_dir, "data");
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, "1 tap DlgCanvas/LoginDlg/StartButton\n200 tap DlgCanvas/MainDlg/Buttons/BattleButton\n");
        var shot = Path.Combine(_dir, "tutorial.png");

        // This script has no strike, so the tutorial is still showing at the end, when its circle
        // is needed in the screenshot, and it is left unfinished for the next run.
        var first = BrumeProcess.Run(["play", "--content", content, "--frames", "330", "--no-server", "--data", data, "--input", input, "--screenshot", shot]);

        Assert.True(first.ExitCode == 0, "exit " + first.ExitCode + ": " + first.Error);
        Assert.Contains("Brume: the battle's tutorial points at Enemy1", first.Output);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The sand beside the first spirit is lit inside the circle; the middle of the shore is dimmed.
            var inside = Raylib.GetImageColor(image, 280, 540);
            var outside = Raylib.GetImageColor(image, 640, 560);
            // Compares two spots of the same sand, so the test depends on the dimming and not on
            // the exact shade.
            Assert.True(inside.R > outside.R + 60, "inside " + inside.R + ", outside " + outside.R);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // A strike ends it (the clock starts then), and the next battle has none.
        File.WriteAllText(input, "1 tap DlgCanvas/LoginDlg/StartButton\n200 tap DlgCanvas/MainDlg/Buttons/BattleButton\n330 tap DlgCanvas/BattleFullScreenDlg/TapArea\n");
        // The tutorial appears again, as the first run never struck. The tap at 330 now ends it,
        // with 30 frames left to print the result.
        var strike = BrumeProcess.Run(["play", "--content", content, "--frames", "360", "--no-server", "--data", data, "--input", input]);
        Assert.True(strike.ExitCode == 0, "exit " + strike.ExitCode + ": " + strike.Error);
        var done = strike.Output.IndexOf("Brume: the battle's tutorial is done", StringComparison.Ordinal);
        // The tutorial must end before the strike is counted. A missing strike line gives -1 and
        // fails the comparison as well.
        Assert.True(done >= 0 && done < strike.Output.IndexOf("Brume: strike 1 on Enemy2", StringComparison.Ordinal), strike.Output);
        // The script still contains the tap at 330, but this run is given just 330 frames; it is
        // about whether the tutorial shows before any strike.
        var again = BrumeProcess.Run(["play", "--content", content, "--frames", "330", "--no-server", "--data", data, "--input", input]);
        // Confirms that the battle was reached, without which the missing tutorial line would say
        // nothing.
        Assert.Contains("Brume: the battle begins", again.Output);
        Assert.DoesNotContain("the battle's tutorial points", again.Output);
    }
}
