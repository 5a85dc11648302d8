namespace Brume.Desktop.NativeSdk;

/// <summary>"SHUMEI_PLUGIN" on the desktop: the ShuMei device identifier, as configured.</summary>
internal sealed class DesktopShuMeiPlugin(DesktopSdkContext sdk)
{
    public string? getSmID() => sdk.AnswerNow("getSmID");
}
