using Brume.Platform.Scene;

/// <summary>The random-click tester on "Global". <see cref="AutoTest"/> carries the launch setting for the scripts.</summary>
public class AutoClick : Component
{
    public static bool AutoTest;
    public static bool startAutoClick;

    public float autoInterval = 0.2f;

    /// <summary>Back to the switches at class initialisation (tests only).</summary>
    internal static void Reset() => AutoTest = startAutoClick = false;
}
