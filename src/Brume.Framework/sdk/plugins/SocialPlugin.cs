/*
 * Opens the player community through the Java plugin and relays two notices, the red dot and the
 * closing, to callbacks held in static fields. initSocialListener sets both callbacks, and they
 * stay for later notices until replaced or cleared by Reset. A notice that comes while its
 * callback is null is logged and then dropped, so the callbacks must be registered before a red
 * dot check is made.
 */
using Brume.Platform.Java;
using Brume.Platform.Logging;

namespace SDK.Plugins;

/// <summary>The player community through the Java plugin "SOCIAL_PLUGIN": opening it, its red dot, its closing.</summary>
public static class SocialPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_SOCIAL);
    private static Action<string>? notifyListener;
    private static Action? closeListener;

    public static JavaObject? getInstance() => Plugin.Get();

    public static void initSocialListener(Action<string>? luaNotifyListener, Action? luaCloseListener)
    {
        EngineLog.Warning("初始化社区回调：" + luaNotifyListener + ":" + luaCloseListener);
        // Each callback is replaced on its own and only by a non-null one: a call with null and a
        // close callback changes the closing and keeps the red dot callback. Passing null
        // therefore does not unregister; Reset does.
        if (luaNotifyListener != null) notifyListener = luaNotifyListener;
        if (luaCloseListener != null) closeListener = luaCloseListener;
    }

    public static bool SetSocialUserData(string json)
    {
        EngineLog.Warning("设置社区玩家信息：" + json);
        return Utils.CallJavaFuncBool(getInstance(), "setSocialUserData", json);
    }

    public static bool OpenSocial(string url)
    {
        EngineLog.Warning("打开社区OpenSocial：" + url);
        return Utils.CallJavaFuncBool(getInstance(), "openSocialAlone", url);
    }

    public static bool OpenSocialPopUp(string url)
    {
        EngineLog.Warning("打开社区OpenSocialPopUp：" + url);
        // The names cross here: this method calls the Java method "openSocial", while OpenSocial
        // calls "openSocialAlone".
        return Utils.CallJavaFuncBool(getInstance(), "openSocial", url);
    }

    /// <summary>Asks for the red dot; the answer arrives later as <see cref="onSocialMessageNotify"/>.</summary>
    public static void CheckSocialNewWithUrl(string url, string gameID, string userData)
    {
        EngineLog.Warning(string.Format("检查社区红点CheckSocialNewWithUrl：url = {0},gameID = {1},userData = {2}", url, gameID, userData));
        Utils.CallJavaFuncBool(getInstance(), "checkSocialNewWithUrl", url, gameID, userData);
    }

    public static void CheckSocialNew(string gameID, string userData)
    {
        EngineLog.Warning(string.Format("检查社区红点CheckSocialNew：gameID = {0},userData = {1}", gameID, userData));
        Utils.CallJavaFuncBool(getInstance(), "checkSocialNew", gameID, userData);
    }

    public static void onSocialMessageNotify(string isNew)
    {
        EngineLog.Warning("社区红点Notify：" + isNew);
        notifyListener?.Invoke(isNew);
    }

    public static void OnCloseSocial()
    {
        EngineLog.Warning("关闭社区");
        closeListener?.Invoke();
    }

    internal static void Reset()
    {
        Plugin.Reset();
        notifyListener = null;
        closeListener = null;
    }
}
