/*
 * Plays the sample as a separate process with a scripted list of taps and keys, then checks from
 * its printed lines what each Escape closed. A test writes the script into its temporary folder,
 * runs the play command there for a fixed number of frames, and passes the output to InOrder.
 * Since InOrder tolerates extra lines, further assertions cover what must not happen, such as one
 * Escape closing two things or a purchase going through.
 */
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Sample;

/// <summary>The phone's back key (Escape) in the sample's window: it closes what is on top before it steps back a screen.</summary>
public sealed class BackKeyWindowTests : IDisposable
{
    /// <summary>
    /// One folder per test case, holding the script, the content copy and the saved data. No run
    /// sees the player data of another test, and Dispose removes it all.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-back-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Fails unless the lines appear in the output in this order (other lines may come between).</summary>
    private static void InOrder(string output, params string[] lines)
    {
        // The search restarts behind each match, so a line listed twice must occur twice. In "A B
        // A", asking for A, A matches at 0 and then, starting from 1, at 4; asking for A, A, A
        // fails.
        var at = 0;
        foreach (var line in lines)
        {
            var found = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, "\"" + line + "\" does not follow in order:\n" + output);
            at = found + line.Length;
        }
    }

    [Fact]
    public void BackClosesTheTaleTheCardTheSettingsTheNoticesTheQuestionAndTheBattleBeforeEachScreen()
    {
        // Stops with a clear message when there is no display, instead of an obscure failure of
        // the child process.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        // Script lines start with the frame at which they act, in rising order, and the gaps leave
        // time for dialogs to open or close. The last frame number has to stay below the --frames
        // value of the run.
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, """
            1 tap DlgCanvas/LoginDlg/StartButton
            300 tap DlgCanvas/MainDlg/Buttons/HeroesButton
            340 tap DlgCanvas/HeroesDlg/Pager/Viewport/Content/Hero1/Card/Portrait
            390 tap DlgCanvas/HeroCardDlg/Card/Link
            430 key Escape
            460 key Escape
            490 key Escape
            520 tap DlgCanvas/MainDlg/Buttons/SettingsButton
            560 tap DlgCanvas/SettingsDlg/Panel/NameField
            590 text 雾岛
            # the field ends its edit and keeps this Escape from the game: the dialog stays
            600 key Escape
            630 key Escape
            670 tap DlgCanvas/MainDlg/Buttons/NoticeButton
            720 key Escape
            750 tap DlgCanvas/MainDlg/Buttons/ShopButton
            790 tap DlgCanvas/ShopDlg/Items/Viewport/Content/ShopItem1/BuyButton
            830 key Escape
            860 key Escape
            880 tap DlgCanvas/MainDlg/Buttons/BattleButton
            930 key Escape
            960 key Escape
            # the four-finger touch opens the statistics window's switches, which Escape closes first
            980 key F4
            1000 key Escape
            1020 key Escape
            """);

        // The run ends 20 frames after the last scripted key at 1020. Adding steps to the script
        // means raising --frames too.
        var r = BrumeProcess.Run(["play", "--content", BrumeProcess.CopySample(Path.Combine(_dir, "content")), "--frames", "1040", "--no-server", "--data", Path.Combine(_dir, "data"), "--input", input]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        // Each Escape is listed before the line it must cause, so every closing has to come after
        // a key press of its own. The name line expects the typed text appended to Guest-0001, the
        // name in a fresh data folder. At the main menu there is nothing left to close, and Escape
        // merely reports that.
        InOrder(r.Output,
            "Brume: the tale of Aldra opens", "input script: key Escape", "Brume: the tale of Aldra closes",
            "input script: key Escape", "Brume: the card of Aldra closes",
            "input script: key Escape", "Brume: back to the menu", "Brume: screen menu",
            "Brume: the settings dialog opens", "input script: key Escape", "Brume: the player's name is now Guest-0001雾岛",
            "input script: key Escape", "Brume: the settings dialog closes",
            "Brume: screen notices", "input script: key Escape", "Brume: the notices close",
            "Brume: screen shop", "input script: key Escape", "Brume: the question closes",
            "input script: key Escape", "Brume: back to the menu",
            "Brume: the battle begins", "input script: key Escape", "Brume: back to the menu", "Brume: the battle closes",
            "input script: key Escape", "Brume: back: already at the main menu",
            "input script: key F4", "input script: key Escape", "Brume: the statistics window closes",
            "input script: key Escape", "Brume: back: already at the main menu");
        // One Escape, one thing closed: the field's Escape closed nothing else.
        var afterName = r.Output[r.Output.IndexOf("Brume: the player's name is now", StringComparison.Ordinal)..];
        // The text is cut at the name line, so the first Escape found is the one after the edit
        // ended. Had the field's own Escape closed the dialog as well, the closing line would come
        // before that next Escape. InOrder has already shown that both lines exist, so neither
        // index is -1.
        Assert.True(afterName.IndexOf("Brume: the settings dialog closes", StringComparison.Ordinal) > afterName.IndexOf("input script: key Escape", StringComparison.Ordinal), r.Output);
        // The shop question was opened by a buy button and left with Escape, so no payment may
        // have been started.
        Assert.DoesNotContain("doPay", r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AQuestionClosedByBackNeverComesBackWithItsScreen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var input = Path.Combine(_dir, "input.txt");
        // Back twice from the question, into the shop again: a tap on the question's Buy waits for a question that
        // never shows.
        File.WriteAllText(input, """
            1 tap DlgCanvas/LoginDlg/StartButton
            300 tap DlgCanvas/MainDlg/Buttons/ShopButton
            340 tap DlgCanvas/ShopDlg/Items/Viewport/Content/ShopItem1/BuyButton
            380 key Escape
            390 key Escape
            430 tap DlgCanvas/MainDlg/Buttons/ShopButton
            470 tap DlgCanvas/ShopDlg/ConfirmDlg/Panel/BuyButton
            """);
        // The run goes on for 50 frames after the tap at 470, time in which a question that had
        // wrongly come back could still be tapped.
        var r = BrumeProcess.Run(["play", "--content", BrumeProcess.CopySample(Path.Combine(_dir, "content")), "--frames", "520", "--no-server", "--data", Path.Combine(_dir, "data"), "--input", input]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        // Ends with a second "screen shop", which proves that the shop was really entered again;
        // otherwise the missing lines checked below would prove nothing.
        InOrder(r.Output, "Brume: screen shop", "input script: key Escape", "Brume: the question closes", "Brume: back to the menu", "Brume: screen shop");
        Assert.DoesNotContain("doPay", r.Output, StringComparison.Ordinal);
        // The script's line for a tap would be printed if the tap had found its button, so its
        // absence shows that the question stayed closed.
        Assert.DoesNotContain("input script: tap DlgCanvas/ShopDlg/ConfirmDlg/Panel/BuyButton", r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void BackClosesTheOpenConsoleFirstAndLeavesTheScreenBehindItAsItWas()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var input = Path.Combine(_dir, "input.txt");
        // The console is opened over the shop, so the first Escape has two candidates to close,
        // and the second is left for the shop.
        File.WriteAllText(input, """
            1 tap DlgCanvas/LoginDlg/StartButton
            300 tap DlgCanvas/MainDlg/Buttons/ShopButton
            340 key Backquote
            370 key Escape
            400 key Escape
            """);
        var r = BrumeProcess.Run(["play", "--content", BrumeProcess.CopySample(Path.Combine(_dir, "content")), "--frames", "430", "--no-server", "--data", Path.Combine(_dir, "data"), "--input", input]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Error);
        InOrder(r.Output, "Brume: screen shop", "Brume: the console opens", "input script: key Escape", "Brume: the console closes",
            "input script: key Escape", "Brume: back to the menu");
        // The first Escape closed the console and nothing behind it.
        var first = r.Output[r.Output.IndexOf("Brume: the console closes", StringComparison.Ordinal)..];
        // Cut at the console's closing line, the rest must show another Escape before the return
        // to the menu. If one key press had done both, the menu line would come first.
        Assert.True(first.IndexOf("Brume: back to the menu", StringComparison.Ordinal) > first.IndexOf("input script: key Escape", StringComparison.Ordinal), r.Output);
    }
}
