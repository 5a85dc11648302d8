namespace Brume.Desktop.NativeSdk;

/// <summary>"APPSFLYER_PLUGIN" on the desktop: the AppsFlyer user identifier, as configured.</summary>
internal sealed class DesktopAppsFlyerPlugin(DesktopSdkContext sdk)
{
    public string? getAppsFlyerUID() => sdk.AnswerNow("getAppsFlyerUID");
}
