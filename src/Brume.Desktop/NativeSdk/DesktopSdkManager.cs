/*
 * Gives the game one object per plugin name and takes its lifecycle events. The plugins are built
 * once in the constructor over one shared context, so what a plugin keeps between calls lasts as
 * long as the manager. Reports end as log lines, while the privacy and exit calls queue a message
 * through the context that goes out on a later frame.
 */
using Brume.Platform.Logging;

namespace Brume.Desktop.NativeSdk;

/// <summary>The desktop's Java SDK manager: hands out the plugins and takes the game's events.</summary>
internal sealed class DesktopSdkManager
{
    private readonly DesktopSdkContext _sdk;
    private readonly Dictionary<string, object> _plugins;

    public DesktopSdkManager(DesktopSdkContext sdk)
    {
        _sdk = sdk;
        // Names match by exact case: "PAY_PLUGIN" finds its plugin, "pay_plugin" does not.
        _plugins = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["LOGIN_PLUGIN"] = new DesktopLoginPlugin(sdk),
            ["PAY_PLUGIN"] = new DesktopPayPlugin(sdk),
            ["SHARE_PLUGIN"] = new DesktopSharePlugin(sdk),
            ["CHANNEL_PLUGIN"] = new DesktopChannelPlugin(),
            ["SOCIAL_PLUGIN"] = new DesktopSocialPlugin(sdk),
            ["SYSTEM_PLUGIN"] = new DesktopSystemPlugin(sdk),
            ["OAID_PLUGIN"] = new DesktopOaidPlugin(sdk),
            ["GMS_PLUGIN"] = new DesktopGmsPlugin(sdk),
            ["APPSFLYER_PLUGIN"] = new DesktopAppsFlyerPlugin(sdk),
            ["SHUMEI_PLUGIN"] = new DesktopShuMeiPlugin(sdk),
            ["SPLIT_PACKAGE_PLUGIN"] = new DesktopSplitPackagePlugin(sdk),
            ["SCREEN_PLUGIN"] = new DesktopScreenPlugin(sdk),
        };
    }

    public IReadOnlyCollection<string> PluginNames => _plugins.Keys;

    /// <summary>
    /// An unknown name gives null and no exception, so the caller has to check.
    /// </summary>
    public object? getPlugin(string name) => _plugins.GetValueOrDefault(name);

    /// <summary>
    /// The indexer throws on a missing key, so this relies on the constructor's "CHANNEL_PLUGIN"
    /// entry.
    /// </summary>
    public object getChannelPlugin() => _plugins["CHANNEL_PLUGIN"];

    public void onEnterGame(string userInfoJson) => Note("onEnterGame", userInfoJson);

    public void onCreateRole(string userInfoJson) => Note("onCreateRole", userInfoJson);

    public void onChangeName(string userInfoJson) => Note("onChangeName", userInfoJson);

    public void onPlayerLevelUp(string userInfoJson) => Note("onPlayerLevelUp", userInfoJson);

    public void doLoginReport(string loginJson) => Note("doLoginReport", loginJson);

    public void doPayReport(string paymentInfo) => Note("doPayReport", paymentInfo);

    public void doLogGameEvent(string key, string values, string eventType) => EngineLog.Info("desktop SDK: game event " + key + " (" + eventType + ")");

    public void onAgreePrivacy(bool agreed) => _sdk.ReplyLater("onAgreePrivacy", "onAgreePrivacyCallback");

    /// <summary>Whether the SDK shows its own exit dialog; its answer follows as onExitFinished.</summary>
    public bool doExit()
    {
        _sdk.ReplyLater("doExit", "onExitFinished");
        // The message is queued whichever way this goes. By default the caller gets true and then
        // {"code":0}; with "fail" set it gets false, and the configured failReply still follows.
        return !_sdk.Settings.Answer("doExit").Fail;
    }

    // Reports carry player data; the log keeps only their size.
    private static void Note(string method, string? json) => EngineLog.Info("desktop SDK: " + method + " (" + (json?.Length ?? 0) + " characters)");
}
