/*
 * Answers the community calls from the settings alone: the user data and open calls return a
 * configured true or false at once, while the red dot checks queue a message for a later frame.
 */
using Brume.Platform.Logging;

namespace Brume.Desktop.NativeSdk;

/// <summary>"SOCIAL_PLUGIN" on the desktop: the community opens nowhere; its red dot answers as configured.</summary>
internal sealed class DesktopSocialPlugin(DesktopSdkContext sdk)
{
    public bool setSocialUserData(string json) => sdk.AnswerNowBool("setSocialUserData");

    public bool openSocialAlone(string url) => Open("openSocialAlone");

    public bool openSocial(string url) => Open("openSocial");

    public bool checkSocialNewWithUrl(string url, string gameId, string userData)
    {
        sdk.ReplyLater("checkSocialNewWithUrl", "onSocialMessageNotify");
        // Says only that the request was taken; the red dot's state comes with the message.
        return true;
    }

    public bool checkSocialNew(string gameId, string userData)
    {
        sdk.ReplyLater("checkSocialNew", "onSocialMessageNotify");
        return true;
    }

    private bool Open(string method)
    {
        // A configured failure throws here, before anything is logged.
        var opened = sdk.AnswerNowBool(method);
        EngineLog.Info("desktop SDK: " + method + ": the community has no view on the desktop" + (opened ? "" : " (answering false)"));
        return opened;
    }
}
