using SDK.Plugins;

namespace SDK;

/// <summary>Puts every SDK class back in its state at class initialisation, so that each test starts afresh.</summary>
internal static class SdkState
{
    public static void Reset()
    {
        SDKManager.Reset();
        LoginPlugin.Reset();
        PayPlugin.Reset();
        ChannelPlugin.Reset();
        SharePlugin.Reset();
        SocialPlugin.Reset();
        SystemPlugin.Reset();
        ScreenPlugin.Reset();
        OAIDPlugin.Reset();
        GMSPlugin.Reset();
        AppsflyerPlugin.Reset();
        ShuMeiPlugin.Reset();
        SplitPackagePlugin.Reset();
    }
}
