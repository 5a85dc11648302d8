/*
 * Carries page events from a Java web view over to C# handlers on the main thread. The Java side
 * calls the On methods; each one wraps its arguments and the matching action slot in a closure and
 * hands it to threadModule. The class also holds the Java class and method names as strings. Its
 * user fills the slots, and an event whose slot is null is dropped without an error.
 */
using Brume.Platform.Java;

namespace ZRFramework.WebView;

/// <summary>
/// The Java observer the web view helper reports page events to, on the helper's own thread. Each report only
/// queues a task for the main thread; the task calls the slot that is set when it runs.
/// </summary>
public sealed class AndroidProxy : JavaProxy, IWebViewCallback
{
    /// <summary>
    /// Has to be a constant or static, since the base constructor receives it before any instance
    /// field can be read.
    /// </summary>
    public const string CallBackClassName = "com.zr.plexa.function.webview.interfaces.IWebViewMessage";

    public readonly MainThreadModule threadModule;

    public string CallClassName = "com.zr.plexa.function.webview.manager.ZrWebViewHelper";

    /// <summary>
    /// These method names are instance fields, so changing one affects this proxy alone.
    /// </summary>
    public string NativeCreate = "create";
    public string NativeLoad = "load";
    public string NativeShow = "show";
    public string NativeRefresh = "refresh";
    public string NativeHide = "hide";
    public string NativeDestroy = "destroy";
    public string NativeSetMessageObserver = "setMessageObserver";
    public string NativeSetSize = "setSize";
    public string NativeSetPoint = "setPoint";
    public string NativeStop = "stop";
    public string NativeGoForward = "goForward";
    public string NativeGoBack = "goBack";
    public string NativeSetUserAgent = "setUserAgent";
    public string NativeGetUserAgent = "getUserAgent";
    public string NativeSetDefaultFontSize = "setDefaultFontSize";
    public string NativeSetZoomable = "setZoomable";
    public string NativeCallJsFunc = "callJsFunc";
    public string NativeCanGoBack = "canGoBack";
    public string NativeSetOrientation = "setOrientation";
    public string NativeShowBackAndForwardBtn = "showBackAndForwardBtn";
    public string NativeIsCanBack = "isCanBack";
    public string NativeBackDown = "backDown";

    /// <summary>
    /// The slots may be set or replaced at any time, and an exception thrown by a handler surfaces
    /// in the queued task, not in the Java call.
    /// </summary>
    public Action<string>? onPageStartAction;

    public Action<string, float>? onPageProgressChangedAction;

    public Action<string, int, string>? onPageErrorAction;

    public Action<string>? onPageFinishAction;

    public Action<string>? onMessageReceivedAction;

    public Action<string>? onJsFuncCallAction;

    public Action? onDestroyAction;

    public Action? onHideAction;

    public AndroidProxy()
        : base(CallBackClassName)
    {
        // Assigned after the base constructor returns; every report goes through this one module.
        threadModule = new MainThreadModule();
    }

    /// <summary>
    /// The url is captured now but the slot is read later: if the slot is cleared between the
    /// report and the task, the queued event reaches nobody.
    /// </summary>
    public void OnPageStart(string url) => threadModule.RunOnMainThread(() => onPageStartAction?.Invoke(url));

    public void OnPageProgressChanged(string url, float process) => threadModule.RunOnMainThread(() => onPageProgressChangedAction?.Invoke(url, process));

    public void OnPageError(string url, int code, string msg) => threadModule.RunOnMainThread(() => onPageErrorAction?.Invoke(url, code, msg));

    public void OnPageFinish(string url) => threadModule.RunOnMainThread(() => onPageFinishAction?.Invoke(url));

    public void OnMessageReceived(string msg) => threadModule.RunOnMainThread(() => onMessageReceivedAction?.Invoke(msg));

    public void OnJsFuncCall(string msg) => threadModule.RunOnMainThread(() => onJsFuncCallAction?.Invoke(msg));

    public void OnDestroy() => threadModule.RunOnMainThread(() => onDestroyAction?.Invoke());

    public void OnHide() => threadModule.RunOnMainThread(() => onHideAction?.Invoke());
}
