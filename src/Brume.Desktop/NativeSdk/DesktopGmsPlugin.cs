namespace Brume.Desktop.NativeSdk;

/// <summary>"GMS_PLUGIN" on the desktop: the Google advertising identifier, as configured.</summary>
internal sealed class DesktopGmsPlugin(DesktopSdkContext sdk)
{
    public string? getGAID() => sdk.AnswerNow("getGAID");
}
