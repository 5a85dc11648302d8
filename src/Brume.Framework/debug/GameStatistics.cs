using Brume.Platform.Scene;

/// <summary>The testers' statistics window; start-up decides whether it may work at all.</summary>
public class GameStatistics : Component
{
#pragma warning disable CA2211 // a switch the scripts and start-up set by name
    public static bool ShowStatistics = true;
#pragma warning restore CA2211

    /// <summary>Back to the value at class initialisation (tests only).</summary>
    internal static void Reset() => ShowStatistics = true;
}
