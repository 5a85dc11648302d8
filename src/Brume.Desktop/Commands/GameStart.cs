using Brume.Desktop.Packing;
using Brume.Platform.App;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Vellix.HotUpdate;

namespace Brume.Desktop.Commands;

/// <summary>The start of a game run shared by `play` and `script`: the current content version, then the first scene.</summary>
internal static class GameStart
{
    /// <summary>Fails when neither the content nor its package holds the first scene.</summary>
    public static void CheckFirstScene(LaunchOptions launch)
    {
        var source = Path.Combine(launch.Content.Folder, launch.Content.FirstScene);
        var packed = Path.Combine(launch.Engine.Folders.PackageData, "Vellix", launch.Content.FirstScene);
        if (!File.Exists(source) && !File.Exists(packed)) throw new UsageException("the first scene " + source + " does not exist");
    }

    /// <summary>
    /// Starts reading what a game run needs from the content on a worker: the launch options (the content's
    /// settings), the first scene's presence, and whether the package is as fresh as the sources (true when it
    /// need not be packed). The runtime's start-up profile starts as soon as the data folder is known.
    /// </summary>
    public static Task<(LaunchOptions Launch, bool Fresh)> CheckContent(CommandLine line, string command) => Task.Run(() =>
    {
        // The package's freshness is read beside the settings; a fault in the settings is the one reported first.
        var freshness = Task.Run(() =>
        {
            var content = ContentLocator.Find(line.Get("content"));
            return ContentPacker.IsShipped(content) || !ContentPacker.IsStale(content, Folders.PackageDataFor(content));
        });
        var launch = LaunchOptions.From(line);
        JitProfile.Start(launch.Engine.Folders.WritableData, command);
        CheckFirstScene(launch);
        return (launch, freshness.GetAwaiter().GetResult());
    });

    /// <summary>Waits for <see cref="CheckContent"/>; a fault in the content is thrown as it was raised.</summary>
    public static (LaunchOptions Launch, bool Fresh) Finish(Task<(LaunchOptions Launch, bool Fresh)> check) => check.GetAwaiter().GetResult();

    /// <summary>
    /// Decides the current content version (so a hot-updated scene is found) and loads the first scene from
    /// where the run reads content; false, with the reason in the log, when the scene is missing or wrong.
    /// </summary>
    public static bool LoadFirstScene(Host host, ContentSettings content)
    {
        VersionUtil.Init();
        GameScene.FirstScene = content.FirstScene;
        var file = GameScene.FirstSceneFile()!;
        if (!File.Exists(file))
        {
            EngineLog.Error("the first scene " + file + " does not exist");
            return false;
        }
        try
        {
            StartupTrace.Mark("first scene: loading");
            host.LoadScene(file);
            StartupTrace.Mark("first scene: built");
            return true;
        }
        catch (SceneFileException e)
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }
}
