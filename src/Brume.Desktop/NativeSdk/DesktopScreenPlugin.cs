namespace Brume.Desktop.NativeSdk;

/// <summary>"SCREEN_PLUGIN" on the desktop: the notch record, as configured.</summary>
internal sealed class DesktopScreenPlugin(DesktopSdkContext sdk)
{
    public string? getNotchPropertyJson() => sdk.AnswerNow("getNotchPropertyJson");
}
