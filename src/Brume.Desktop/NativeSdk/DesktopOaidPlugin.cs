namespace Brume.Desktop.NativeSdk;

/// <summary>"OAID_PLUGIN" on the desktop: the OAID, AAID and VAID, as configured.</summary>
internal sealed class DesktopOaidPlugin(DesktopSdkContext sdk)
{
    public string? getOAID() => sdk.AnswerNow("getOAID");

    public string? getAAID() => sdk.AnswerNow("getAAID");

    public string? getVAID() => sdk.AnswerNow("getVAID");
}
