namespace Brume.Desktop.NativeSdk;

/// <summary>"LOGIN_PLUGIN" on the desktop: logins and logouts answer with the configured results.</summary>
internal sealed class DesktopLoginPlugin(DesktopSdkContext sdk)
{
    public void doLoginIn(string loginInfoJson) => sdk.ReplyLater("doLoginIn", "onLoginFinished");

    public void doLoginOut(string platform) => sdk.ReplyLater("doLoginOut", "onLogoutFinished");
}
