/*
 * Each test writes a script of frame-numbered taps, keys and text, plays a copy of the sample with
 * it in a separate process, and then reads the captured output. Most of the proof is in the order
 * of log lines: each position found must lie after the one before, so a step that happened too
 * early or not at all fails. One test also checks a pixel of the final screenshot, and the last
 * plays twice on the same content and data folders to see what was kept.
 */
using Brume.Desktop.Tests.Support;
using Raylib_cs;

namespace Brume.Desktop.Tests.Sample;

/// <summary>The sample's main menu in a real window, driven by scripted taps through the desktop input.</summary>
public sealed class MainMenuWindowTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each has its own folder, removed
    /// by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-menu-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TappingTheHeroesButtonOfTheMainMenuShowsTheHeroesScreen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, "# waits for the login after the update check, then for the menu\n1 tap DlgCanvas/LoginDlg/StartButton\n200 tap DlgCanvas/MainDlg/Buttons/HeroesButton\n");
        var shot = Path.Combine(_dir, "shot.png");

        var r = BrumeProcess.Run(["play", "--content", BrumeProcess.CopySampleWithoutServer(Path.Combine(_dir, "content")), "--frames", "360", "--no-server", "--data", Path.Combine(_dir, "data"), "--input", input, "--screenshot", shot]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        // This line comes from the input script itself, so it marks the moment of the tap in the
        // same log as the game's screens.
        var tapped = r.Output.IndexOf("input script: tap DlgCanvas/MainDlg/Buttons/HeroesButton", StringComparison.Ordinal);
        var menu = r.Output.IndexOf("Brume: screen menu", StringComparison.Ordinal);
        var heroes = r.Output.IndexOf("Brume: screen heroes", StringComparison.Ordinal);
        // The menu must be up before the tap and the heroes screen must follow it, which rules out
        // a screen that opened by itself. Only the first position needs a test against -1, as the
        // others must be greater.
        Assert.True(menu >= 0 && tapped > menu && heroes > tapped, r.Output);
        // Nothing is bought without the player asking.
        Assert.DoesNotContain("doPay", r.Output, StringComparison.Ordinal);
        // The heroes screen's back button stands where the menu's dark top bar was.
        var image = Raylib.LoadImage(shot);
        try
        {
            var c = Raylib.GetImageColor(image, 50, 80);
            // The button's colour is (58, 74, 102), and each channel may differ by up to 23.
            Assert.True(Math.Abs(c.R - 0x3A) < 24 && Math.Abs(c.G - 0x4A) < 24 && Math.Abs(c.B - 0x66) < 24, "pixel (50, 80) is " + c.R + ", " + c.G + ", " + c.B);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void EscapeIsTheBackKeyTheHeroesScreenGoesBackToTheMenuAndTheGameRunsOn()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var input = Path.Combine(_dir, "input.txt");
        // The first Escape is meant for the heroes screen, and the second, 30 frames later, for
        // the menu it returned to.
        File.WriteAllText(input, "1 tap DlgCanvas/LoginDlg/StartButton\n200 tap DlgCanvas/MainDlg/Buttons/HeroesButton\n320 key Escape\n350 key Escape\n");

        var r = BrumeProcess.Run(["play", "--content", BrumeProcess.CopySampleWithoutServer(Path.Combine(_dir, "content")), "--frames", "380", "--no-server", "--data", Path.Combine(_dir, "data"), "--input", input]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        var heroes = r.Output.IndexOf("Brume: screen heroes", StringComparison.Ordinal);
        var back = r.Output.IndexOf("Brume: back to the menu", StringComparison.Ordinal);
        var stays = r.Output.IndexOf("Brume: back: already at the main menu", StringComparison.Ordinal);
        // Raylib closes a window on Escape by default; the answer to the second key shows that the
        // game outlived the first.
        Assert.True(heroes >= 0 && back > heroes && stays > back, r.Output);
    }

    [Fact]
    public void TheClickTesterGoesOnWithTheMenuOnceItHasClosedTheSettings()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var input = Path.Combine(_dir, "input.txt");
        // The last scripted tap is at frame 240, so what happens in the remaining 660 frames is
        // the tester's own clicking.
        File.WriteAllText(input, "1 tap DlgCanvas/LoginDlg/StartButton\n200 tap DlgCanvas/MainDlg/Buttons/SettingsButton\n240 tap DlgCanvas/SettingsDlg/Panel/AutoClickToggle\n");

        var r = BrumeProcess.Run(["play", "--content", BrumeProcess.CopySample(Path.Combine(_dir, "content")), "--frames", "900", "--no-server", "--data", Path.Combine(_dir, "data"), "--input", input]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        var on = r.Output.IndexOf("Brume: auto-click on", StringComparison.Ordinal);
        // If the first line is missing, on + 1 is 0, still a valid start, so the assertion below
        // reports the output instead of the search throwing.
        var closed = r.Output.IndexOf("Brume: the settings dialog closes", on + 1, StringComparison.Ordinal);
        Assert.True(on >= 0 && closed > on, r.Output);
        // The hidden settings stay the canvas's last child: the tester clicks the menu under them all the same.
        Assert.True(r.Output.IndexOf("Brume: screen ", closed, StringComparison.Ordinal) > closed, r.Output);
    }

    [Fact]
    public void TheSettingsChoicesAndTheChosenNameAreThereAgainOnTheNextRun()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var content = BrumeProcess.CopySample(Path.Combine(_dir, "content"));
        // Both runs get this folder, which is how the first run's choices reach the second.
        var data = Path.Combine(_dir, "data");
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, """
            1 tap DlgCanvas/LoginDlg/StartButton
            200 tap DlgCanvas/MainDlg/Buttons/SettingsButton
            240 tap DlgCanvas/SettingsDlg/Panel/NameField
            260 text 雾岛
            270 key Enter
            290 tap DlgCanvas/SettingsDlg/Panel/MusicToggle
            310 tap DlgCanvas/SettingsDlg/Panel/HardToggle
            320 tap DlgCanvas/SettingsDlg/Panel/ChineseToggle
            """);
        // The run ends 20 frames after the last tap. The process has exited before the script is
        // rewritten for the second run.
        var first = BrumeProcess.Run(["play", "--content", content, "--frames", "340", "--no-server", "--data", data, "--input", input]);
        Assert.True(first.ExitCode == 0, "exit " + first.ExitCode + ": " + first.Error);
        Assert.Contains("Brume: MusicToggle off", first.Output, StringComparison.Ordinal);
        // The word in brackets comes out in Chinese, so the texts changed along with the language
        // code.
        Assert.Contains("Brume: language zh (关闭)", first.Output, StringComparison.Ordinal);

        // The second run finds music off (a tap turns it on), Hard chosen (a tap on it asks nothing) and the name.
        File.WriteAllText(input, """
            1 tap DlgCanvas/LoginDlg/StartButton
            200 tap DlgCanvas/MainDlg/Buttons/SettingsButton
            240 tap DlgCanvas/SettingsDlg/Panel/MusicToggle
            260 tap DlgCanvas/SettingsDlg/Panel/HardToggle
            280 tap DlgCanvas/SettingsDlg/Panel/NameField
            300 text !
            310 key Enter
            320 tap DlgCanvas/SettingsDlg/Panel/EnglishToggle
            """);
        var second = BrumeProcess.Run(["play", "--content", content, "--frames", "340", "--no-server", "--data", data, "--input", input]);

        Assert.True(second.ExitCode == 0, "exit " + second.ExitCode + ": " + second.Error);
        // The tap flips the saved state: off becomes on. Had the choice been lost, the same tap
        // would log "off", as in the first run.
        Assert.Contains("Brume: MusicToggle on", second.Output, StringComparison.Ordinal);
        // A tap on the difficulty already chosen logs nothing, so a difficulty line here would
        // mean that Hard had not been kept.
        Assert.DoesNotContain("Brume: difficulty", second.Output, StringComparison.Ordinal);
        // Typed text is added to the end of the name: Guest-0001 gained 雾岛 in the first run and
        // "!" in this one, so the full name proves that the first part was saved.
        Assert.Contains("Brume: the player's name is now Guest-0001雾岛!", second.Output, StringComparison.Ordinal);
        // The dialog reports zh as it opens, before this run has touched a language toggle.
        Assert.Contains("Brume: the settings dialog opens (language zh)", second.Output, StringComparison.Ordinal);
        Assert.Contains("Brume: language en (Close)", second.Output, StringComparison.Ordinal);
    }
}
