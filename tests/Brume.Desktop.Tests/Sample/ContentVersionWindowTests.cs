/*
 * Runs the built program as a player would: a temp folder holds an installed copy of the sample, a
 * published version and the data folder, and a loopback server hands out the published files. The
 * order matters, since publishing fills the folder the server reads and the server's address
 * exists only once it runs, so the installed settings are written last before play. Play follows a
 * script of frame-numbered taps, and the tests judge it by exit code, log lines, server requests
 * and a screenshot pixel.
 */
using Brume.Desktop.Servers;
using Brume.Desktop.Tests.Support;
using Raylib_cs;

namespace Brume.Desktop.Tests.Sample;

/// <summary>A shipped game reads its content from the package and the content versions, never from the sources.</summary>
public sealed class ContentVersionWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-version-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string relative) => Path.Combine(_dir, relative);

    [Fact]
    public void AHotUpdateThatChangesAnImageAndASceneShowsBothAfterItsRestart()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        SampleContent.CopyTo(P("installed"));
        SampleContent.CopyTo(P("next"));
        // The next version paints the backdrop white and tints it green in the scene: only both together give pure green.
        var white = Raylib.GenImageColor(8, 8, new Color(255, 255, 255, 255));
        Raylib.ExportImage(white, P("next/images/fog.png"));
        Raylib.UnloadImage(white);
        SampleContent.TintBackdrop(P("next"), "#00C000");
        var published = BrumeProcess.Run(["publish", "--content", P("next"), "--version", "1.0.1", "--out", P("out")]);
        Assert.True(published.ExitCode == 0, published.Error);
        using var server = new ContentHttpServer(P("out"), 0, _ => { });
        // Only the installed copy learns the address, so the new look can reach the screen only
        // through the published version.
        SampleContent.SetServer(P("installed"), server.Prefix);

        // Past the login to the heroes screen, which leaves the backdrop's lower-left corner in view.
        File.WriteAllText(P("input.txt"), "1 tap DlgCanvas/LoginDlg/StartButton\n300 tap DlgCanvas/MainDlg/Buttons/HeroesButton\n");
        var r = BrumeProcess.Run(["play", "--content", P("installed"), "--no-server", "--data", P("data"), "--frames", "600", "--input", P("input.txt"), "--screenshot", P("shot.png")]);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("Brume: restart on content version 1.0.1", r.Output, StringComparison.Ordinal);
        var image = Raylib.LoadImage(P("shot.png"));
        try
        {
            // Row 0 is the top of the image, so this is 20 pixels in from the left and 20 up from
            // the bottom.
            var c = Raylib.GetImageColor(image, 20, image.Height - 20);
            // White times the tint #00C000 leaves the tint itself, 0xC0 = 192, so green from 177
            // to 207 passes. White without the tint would fail on red at 255.
            Assert.True(c.R < 16 && Math.Abs(c.G - 0xC0) < 16 && c.B < 16, "the backdrop is " + c.R + ", " + c.G + ", " + c.B);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void CheckForUpdateInTheSettingsAsksTheServerAgainAndSaysItIsUpToDate()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        SampleContent.CopyTo(P("installed"));
        // Publishing the installed content as 1.0.0 leaves nothing newer to fetch, so the check
        // must end in "up to date".
        var published = BrumeProcess.Run(["publish", "--content", P("installed"), "--version", "1.0.0", "--out", P("out")]);
        Assert.True(published.ExitCode == 0, published.Error);
        var manifests = 0;
        using var server = new ContentHttpServer(P("out"), 0, line =>
        {
            // The space after the name keeps manifest.json.sig out of the count. The increment is
            // atomic because the server may log from another thread.
            if (line.Contains("/manifest.json ", StringComparison.Ordinal)) Interlocked.Increment(ref manifests);
        });
        SampleContent.SetServer(P("installed"), server.Prefix);
        File.WriteAllText(P("input.txt"), "1 tap DlgCanvas/LoginDlg/StartButton\n300 tap DlgCanvas/MainDlg/Buttons/SettingsButton\n340 tap DlgCanvas/SettingsDlg/Panel/CheckUpdateButton\n");

        var r = BrumeProcess.Run(["play", "--content", P("installed"), "--no-server", "--data", P("data"), "--frames", "420", "--input", P("input.txt")]);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var asked = r.Output.IndexOf("Brume: check for update from the settings", StringComparison.Ordinal);
        // The second search starts at the first hit, so an earlier "up to date" from the start-up
        // check cannot pass for the button's answer.
        Assert.True(asked >= 0 && r.Output.IndexOf("Brume: check for update: up to date", asked, StringComparison.Ordinal) > asked, r.Output);
        // One request comes from the start-up check and one from the button.
        Assert.Equal(2, Volatile.Read(ref manifests));
    }
}
