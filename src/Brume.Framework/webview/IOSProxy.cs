namespace ZRFramework.WebView;

/// <summary>The iOS web view's callback holder: made and wired on every platform, called only by an iOS backend.</summary>
public sealed class IOSProxy : NativeCallbackProxy
{
}
