using Brume.Platform.Logging;

/// <summary>Start-up's use of the launch settings.</summary>
public static partial class InitParams
{
    /// <summary>Starts the native side with the settings in place and writes the settings line.</summary>
    public static void Init()
    {
        SDK.SDKManager.Init();
        GameStatistics.ShowStatistics = DEBUG;
        AutoClick.AutoTest = AUTO_CLICK_TEST;
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "DEBUG = {0},HOST = {1},PORT = {2},ERROR_REPORT = {3}OPEN_FORCED_TUTORIAL = {4},OPEN_CONDITIONAL_TUTORIAL = {5},AUTO_CLICK_TEST = {6},ChanelName = {7},CNDEBUG = {8}",
            DEBUG, HOST, PORT, ERROR_REPORT, OPEN_FORCED_TUTORIAL, OPEN_CONDITIONAL_TUTORIAL, AUTO_CLICK_TEST, ChanelName, CNDEBUG));
    }
}
