using Brume.Platform.Core;

/// <summary>Operations for scripts that drive the game from outside, as `brume script` runs them.</summary>
public static class BrumeScript
{
    /// <summary>Ends the run after the current frame with the given exit code.</summary>
    public static void Quit(int exitCode) => Engine.Current.App.Quit(exitCode);

    /// <summary>The number of the frame being run (the first frame is 1).</summary>
    public static int Frame() => Engine.Current.Time.FrameCount;
}
