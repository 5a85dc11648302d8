namespace ZRFramework.WebView;

/// <summary>The callback slots and main-thread queue that the iOS and macOS web views share.</summary>
public abstract class NativeCallbackProxy : IWebViewCallback
{
    public readonly MainThreadModule threadModule = new();

    public Action<string>? onPageStartAction;

    public Action<string, float>? onPageProgressChangedAction;

    public Action<string, int, string>? onPageErrorAction;

    public Action<string>? onPageFinishAction;

    public Action<string>? onMessageReceivedAction;

    public Action<string>? onJsFuncCallAction;

    public Action<object>? onDestroyAction;

    public Action? onHideAction;
}
