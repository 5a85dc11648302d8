using Brume.Platform.Scene;
using SDK.Plugins;

namespace SDK;

/// <summary>
/// The component on which the Java side's messages arrive (method name and one text, on the main thread); each
/// message is handed at once to the class that waits for it.
/// </summary>
public sealed class SDKListener : Component
{
    public void onInitFinished(string result) => SDKManager.onInitFinished(result);

    public void onAppTrackComplete(string status) => SystemPlugin.onAppTrackComplete(status);

    public void onLoginFinished(string result) => LoginPlugin.onLoginFinished(result);

    public void onLoginStatusChange(string result) => LoginPlugin.onLoginStatusChange(result);

    public void onLogoutFinished(string result) => LoginPlugin.onLoginOutFinished(result);

    public void onExitFinished(string result) => SDKManager.onExitFinished(result);

    public void onShareFinished(string result) => SharePlugin.onShareFinished(result);

    public void onAntiAddictNotify(string result) => ChannelPlugin.onAntiAddictNotify(result);

    public void onAgreePrivacyCallback(string json) => SDKManager.onAgreePrivacyCallback(json);

    public void onInitAppItemFinished(string infoJson) => PayPlugin.onInitAppItemFinished(infoJson);

    public void onPayFinished(string result) => PayPlugin.onPayFinished(result);

    public void onConsumeFinished(string result) => PayPlugin.onConsumeFinished(result);

    public void onGetPayFinished(string result) => PayPlugin.onGetPayFinished(result);

    public void onDeepLinkNotify(string type) => SDKManager.onDeepLinkNotify(type);

    public void onSocialMessageNotify(string isNew) => SocialPlugin.onSocialMessageNotify(isNew);

    public void onCloseSocial(string ignored) => SocialPlugin.OnCloseSocial();
}
