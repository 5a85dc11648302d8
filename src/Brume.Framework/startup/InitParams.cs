using Brume.Platform.Scene;

/// <summary>
/// The launch settings as the framework and the scripts read them: copied once, at the first use of the class,
/// from the <see cref="InitConfig"/> of the active object "Main". Without it every value keeps its default.
/// </summary>
public static partial class InitParams
{
    public static string? ChanelName;
    public static string? HOST;
    public static int PORT;
    public static bool OPEN_FORCED_TUTORIAL;
    public static bool OPEN_CONDITIONAL_TUTORIAL;
    public static bool DEBUG;
    public static bool ERROR_REPORT;
    public static bool AUTO_CLICK_TEST;
    public static bool CNDEBUG;
    public static bool CHDEBUG;
    public static bool SKIPSTORY;
    public static int LAST_VSN_STAGE;

    static InitParams() => CopyFromScene();

    /// <summary>The class initialisation: copies the eleven launch settings, or leaves the defaults.</summary>
    internal static void CopyFromScene()
    {
        ChanelName = null;
        HOST = null;
        PORT = 0;
        OPEN_FORCED_TUTORIAL = OPEN_CONDITIONAL_TUTORIAL = DEBUG = ERROR_REPORT = AUTO_CLICK_TEST = CNDEBUG = CHDEBUG = SKIPSTORY = false;
        LAST_VSN_STAGE = 0;
        var main = SceneObject.Find("Main");
        var config = main?.GetComponent<InitConfig>();
        if (config == null) return;
        ChanelName = config.ChanelName;
        HOST = config.Host;
        PORT = config.Port;
        OPEN_FORCED_TUTORIAL = config.ForcedTutorial;
        OPEN_CONDITIONAL_TUTORIAL = config.ConditionTutorial;
        DEBUG = config.Debug;
        AUTO_CLICK_TEST = config.AutoClickTesting;
        CNDEBUG = config.CNDebug;
        CHDEBUG = config.CHDebug;
        SKIPSTORY = config.SkipStory;
        LAST_VSN_STAGE = config.LastVsnStage;
    }
}
