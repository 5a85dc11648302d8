using Brume.Platform.Java;

namespace SDK.Plugins;

/// <summary>The name of the installed sub-package through the Java plugin "SPLIT_PACKAGE_PLUGIN"; the empty text when the plugin is missing.</summary>
public static class SplitPackagePlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_SPLIT_PACKAGE);

    public static JavaObject? getInstance() => Plugin.Get();

    public static string? GetSubPackage()
    {
        var plugin = getInstance();
        return plugin == null ? "" : Utils.CallJavaFuncString(plugin, "getSubPackage");
    }

    internal static void Reset() => Plugin.Reset();
}
