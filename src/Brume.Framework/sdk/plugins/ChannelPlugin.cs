/*
 * Passes anti-addiction results to a single listener and holds the latest result while none is
 * set. setAntiAddictListener hands a held result to the new listener at once, so the notice and
 * the registration may come in either order.
 */
using Brume.Platform.Java;

namespace SDK.Plugins;

/// <summary>The distribution channel through the Java plugin "CHANNEL_PLUGIN": anti-addiction notices and app updates.</summary>
public static class ChannelPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_CHANNEL);
    private static Action<string>? antiAddictListener;
    private static string? cacheAntiResult;

    public static JavaObject? getInstance() => Plugin.Get();

    public static void setAntiAddictListener(Action<string>? callback)
    {
        antiAddictListener = callback;
        if (cacheAntiResult == null || callback == null) return;
        callback(cacheAntiResult);
        cacheAntiResult = null;
    }

    public static void onAntiAddictNotify(string result)
    {
        // A second result without a listener replaces the first: after "a" and then "b", a later
        // listener hears "b" alone.
        if (antiAddictListener != null) antiAddictListener(result);
        else cacheAntiResult = result;
    }

    public static void DoUpdateApp() => Utils.CallJavaFunc(getInstance(), "doUpdateApp");

    internal static void Reset()
    {
        Plugin.Reset();
        antiAddictListener = null;
        cacheAntiResult = null;
    }
}
