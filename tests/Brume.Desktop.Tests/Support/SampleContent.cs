using Brume.Desktop.Commands;
using Brume.Desktop.Packing;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Testing;

namespace Brume.Desktop.Tests.Support;

/// <summary>Copies of the sample content in temporary folders, for tests that change or serve it.</summary>
public static class SampleContent
{
    /// <summary>The sample's own folder in the checkout (read, never written, by the tests).</summary>
    public static string Folder => Brume.Testing.Repository.SampleContent;

    /// <summary>Copies the sample's sources (not what pack wrote) into the target folder.</summary>
    public static void CopyTo(string target) => Brume.Testing.Repository.CopySample(target);

    /// <summary>Points the content's hot update at a server prefix ("" for none).</summary>
    public static void SetServer(string contentDir, string prefix)
    {
        var file = Path.Combine(contentDir, "settings.json");
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"http://127.0.0.1:8642/\"", "\"" + prefix + "\"", StringComparison.Ordinal));
    }

    /// <summary>Tints the first scene's backdrop (the fog image behind every screen) with a colour "#RRGGBB".</summary>
    public static void TintBackdrop(string contentDir, string color)
    {
        var scene = Path.Combine(contentDir, "scenes", "main.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace(
            "\"Texture\": { \"asset\": \"images/fog.png\" }, \"RaycastTarget\": false",
            "\"Texture\": { \"asset\": \"images/fog.png\" }, \"Color\": \"" + color + "\", \"RaycastTarget\": false", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sample as `brume play` would start it, for a host a test makes itself: a copy in the folder whose
    /// content server is closed (the update check fails at once and the login comes in), packed, with the data
    /// folder beside it and the terminal's log switched off.
    /// </summary>
    internal static LaunchOptions Launch(string dir)
    {
        var content = BrumeProcess.CopySampleWithoutServer(Path.Combine(dir, "content"));
        ProcessState.ResetForTests();
        var launch = LaunchOptions.From(CommandLine.Parse(["play", "--content", content, "--data", Path.Combine(dir, "data")], new HashSet<string>()));
        ContentPacker.Pack(content, launch.Engine.Folders.PackageData, compiled: false);
        EngineLog.ConsoleOutput = false;
        return launch;
    }

    /// <summary>Runs frames as the window does (the next as soon as work is posted, at the latest a frame later) until the condition holds.</summary>
    public static void RunUntil(Host host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the sample's screen did not come in within 30 s");
            host.Engine.MainThread.WaitForWork(TimeSpan.FromSeconds(1f / 60f));
            host.RunFrame(1f / 60f);
        }
    }
}
