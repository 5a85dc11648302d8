/*
 * Sends login and logout requests to the Java plugin and routes the answers to callbacks held in
 * static fields. A login answer goes to the callback given to DoLoginIn, else to the one from
 * setLoginListener, else into a cache that the next non-null setLoginListener call empties. A
 * logout answer has a one-shot callback and no cache, and status changes go to a standing
 * listener.
 */
using Brume.Platform.Java;

namespace SDK.Plugins;

/// <summary>Account login and logout through the Java plugin "LOGIN_PLUGIN", and the login state notices.</summary>
public static class LoginPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_LOGIN);
    private static Action<string>? loginListener;
    private static Action<string>? loginGlobalListener;
    private static string? cacheResult;
    private static Action<string>? logoutListener;
    private static Action<string>? loginStatusListener;

    public static JavaObject? getInstance() => Plugin.Get();

    public static void DoLoginIn(string loginInfoJson, Action<string>? callback)
    {
        // There is one slot for all login requests: a new callback replaces a waiting one, while
        // null leaves the waiting one in place to receive the next result.
        if (callback != null) loginListener = callback;
        Utils.CallJavaFunc(getInstance(), "doLoginIn", loginInfoJson);
    }

    /// <summary>The login result: to the request's callback, else the standing listener, else the cache.</summary>
    public static void onLoginFinished(string result)
    {
        if (loginListener != null)
        {
            loginListener(result);
            loginListener = null;
        }
        else if (loginGlobalListener != null)
        {
            loginGlobalListener(result);
        }
        else
        {
            cacheResult = result;
        }
    }

    public static void setLoginListener(Action<string>? callback)
    {
        loginGlobalListener = callback;
        if (cacheResult == null || callback == null) return;
        callback(cacheResult);
        cacheResult = null;
    }

    public static void DoLoginOut(string platform, Action<string>? callback)
    {
        if (callback != null) logoutListener = callback;
        Utils.CallJavaFunc(getInstance(), "doLoginOut", platform);
    }

    public static void onLoginOutFinished(string result)
    {
        // Without a waiting callback the result is dropped, unlike a login result, which is
        // cached.
        if (logoutListener == null) return;
        logoutListener(result);
        logoutListener = null;
    }

    public static void setLoginStatusListener(Action<string>? callback) => loginStatusListener = callback;

    public static void onLoginStatusChange(string result) => loginStatusListener?.Invoke(result);

    internal static void Reset()
    {
        Plugin.Reset();
        loginListener = null;
        loginGlobalListener = null;
        cacheResult = null;
        logoutListener = null;
        loginStatusListener = null;
    }
}
