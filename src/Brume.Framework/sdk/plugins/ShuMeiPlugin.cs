using Brume.Platform.Java;

namespace SDK.Plugins;

/// <summary>The ShuMei device identifier, through the Java plugin "SHUMEI_PLUGIN".</summary>
public static class ShuMeiPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_SHUMEI);

    public static JavaObject? getInstance() => Plugin.Get();

    public static string? GetSmID() => Utils.CallJavaFuncString(getInstance(), "getSmID");

    internal static void Reset() => Plugin.Reset();
}
