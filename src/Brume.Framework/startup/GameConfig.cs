/// <summary>Two fixed identity values that the scripts read.</summary>
public static class GameConfig
{
    public static string Version = "1.0.0";

    public static string GameName = "Brume";

    /// <summary>Back to the fixed values (tests only).</summary>
    internal static void Reset()
    {
        Version = "1.0.0";
        GameName = "Brume";
    }
}
