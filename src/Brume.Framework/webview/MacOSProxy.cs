namespace ZRFramework.WebView;

/// <summary>The macOS web view's callback holder: made and wired on every platform, called only by a macOS backend.</summary>
public sealed class MacOSProxy : NativeCallbackProxy
{
}
