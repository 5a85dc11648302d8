using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

/// <summary>
/// The game's first scene, by its asset path ("scenes/main.json"). Restarts that bring new content (a hot
/// update's restart, a live reload of a scene file) build it again from wherever the content now comes from.
/// </summary>
public static class GameScene
{
    /// <summary>The first scene's asset path, relative to the content; set by the program that starts the game.</summary>
    public static string? FirstScene { get; set; }

    /// <summary>The file the first scene is read from now: the current content version's copy, else the package's.</summary>
    public static string? FirstSceneFile() => FirstScene == null ? null : AssetLoaders.Resolve(FirstScene);

    /// <summary>Builds the first scene again (after the current frame when called during one); objects kept across scenes stay.</summary>
    public static void Rebuild()
    {
        var file = FirstSceneFile();
        if (file == null)
        {
            EngineLog.Warning("no first scene is known; nothing to rebuild");
            return;
        }
        Engine.Current.Scenes.LoadScene(file);
    }
}
