using Brume.Platform.Scene;

/// <summary>The testers' statistics window; start-up decides whether it may work at all.</summary>
public class GameStatistics : Component
{
    public static bool ShowStatistics = true;

    /// <summary>Back to the value at class initialisation (tests only).</summary>
    internal static void Reset() => ShowStatistics = true;
}
