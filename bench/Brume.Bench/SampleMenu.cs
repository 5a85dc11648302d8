using Brume.Desktop.Commands;
using Brume.Desktop.Packing;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Bench;

/// <summary>
/// The sample's main menu as `brume play` brings it up, for the benchmarks that measure its frames: the content
/// packed into the benchmark's own folder, and a player who has seen the first-run tutorial (its circle follows
/// the button and is not idle) and taps the login screen's start button.
/// </summary>
internal static class SampleMenu
{
    /// <summary>The sample's launch settings and the engine options of a run under <paramref name="root"/>, the sample packed there.</summary>
    public static (LaunchOptions Launch, EngineOptions Options) Prepare(string root)
    {
        var launch = LaunchOptions.From(Brume.Desktop.Commands.CommandLine.Parse(["play"], new HashSet<string>()));
        var options = new EngineOptions
        {
            Folders = new Folders(Path.Combine(root, "package"), Path.Combine(root, "data"), launch.Content.Folder),
            Platform = launch.Engine.Platform,
            VersionName = launch.Engine.VersionName,
            PackageIdentifier = launch.Engine.PackageIdentifier,
            Reachability = NetworkReachability.NotReachable,
        };
        ContentPacker.Pack(launch.Content.Folder, options.Folders.PackageData, compiled: false);
        return (launch, options);
    }

    /// <summary>
    /// Loads the first scene on the host and runs frames (<paramref name="frame"/> runs one as the host would) to
    /// the login, taps its start, runs on to the menu, then 180 frames more for its entrance.
    /// </summary>
    public static void BringUp(Brume.Platform.Hosting.Host host, LaunchOptions launch, LogCapture log, Action frame)
    {
        host.Engine.Settings.SetInt("brume.tutorial.heroes", 1);
        host.LoadScene(Path.Combine(launch.Content.Folder, launch.Content.FirstScene));
        RunUntil(frame, () => log.Contains("Brume: screen login"), "login");
        SceneObject.Find("DlgCanvas")!.Transform.Find("LoginDlg/StartButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        RunUntil(frame, () => log.Contains("Brume: screen menu"), "menu");
        for (var i = 0; i < 180; i++) host.RunFrame(1f / 60f);
    }

    private static void RunUntil(Action frame, Func<bool> done, string screen)
    {
        for (var i = 0; i < 3000 && !done(); i++) frame();
        if (!done()) throw new InvalidOperationException("the sample's " + screen + " did not come in");
    }
}
