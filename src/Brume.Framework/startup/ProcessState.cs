using Brume.Framework.Crypto;
using SDK;
using Vellix.HotUpdate;

/// <summary>
/// The framework's process-wide state as one thing to put back: a test run starts each engine as a new process
/// would, whatever the test before it left behind. A game never calls it.
/// </summary>
internal static class ProcessState
{
    /// <summary>Calls every subsystem's own reset; the Lua host first, since it closes the environment.</summary>
    public static void ResetForTests()
    {
        // Lua host.
        LuaBehaviour.ResetProcessState();
        SchedulerUtil.Reset();
        LuaUtil.Reset();

        // Start-up and configuration. InitParams is left alone: its class initialisation copies the launch
        // settings from the running scene at its first use, and a reset here would be that first use.
        GameConfig.Reset();

        // Hot update.
        VersionUtil.Reset();
        ManifestSignature.Reset();
        Downloader.Reset();

        // Ciphers.
        CipherKeys.Reset();

        // Native SDK.
        SdkState.Reset();

        // Debugging tools.
        ZRLogManager.Reset();
        ConsoleLogManager.Reset();
        GameStatistics.Reset();
        AutoClick.Reset();
        LuaErrorConsole.Reset();

        // Web view.
        ZRFramework.WebView.ZRWebViewComponent.Reset();
    }
}
