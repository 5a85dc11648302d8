/*
 * Reads three advertising identifiers, each with its own string call on the shared plugin handle.
 * No identifier is stored here, so each getter makes its call anew, and Reset concerns the handle
 * alone.
 */
using Brume.Platform.Java;

namespace SDK.Plugins;

/// <summary>The OAID, AAID and VAID advertising identifiers, through the Java plugin "OAID_PLUGIN".</summary>
public static class OAIDPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_OAID);

    public static JavaObject? getInstance() => Plugin.Get();

    public static string? GetOAID() => Utils.CallJavaFuncString(getInstance(), "getOAID");

    public static string? GetAAID() => Utils.CallJavaFuncString(getInstance(), "getAAID");

    public static string? GetVAID() => Utils.CallJavaFuncString(getInstance(), "getVAID");

    internal static void Reset() => Plugin.Reset();
}
