namespace ZRFramework.WebView;

/// <summary>
/// The web view that scripts and the web view component drive: page and setting operations go to the backend,
/// page events come back through the callback fields when <see cref="Update"/> delivers them. After
/// <see cref="Destroy"/> every operation does nothing and the getters answer the empty text.
/// </summary>
public sealed class ZRWebView : ZRWebViewBase, IDisposable
{
    public Action<string>? ActionOnPageStart;

    public Action<string, float>? ActionOnPageProgressChanged;

    public Action<string, int, string>? ActionOnPageError;

    public Action<string>? ActionOnPageFinish;

    public Action<string>? ActionOnMessageReceived;

    public Action<string>? ActionOnJsFuncCall;

    /// <summary>Called with this web view when its native view was destroyed.</summary>
    public Action<object>? ActionOnDestroy;

    /// <summary>Called with this web view when its native view was hidden.</summary>
    public Action<object>? ActionOnHide;

    /// <summary>Set and read by scripts; the framework never calls it.</summary>
    public Action<bool>? SupportTurnWindowAction;

    /// <summary>Set and read by scripts; the framework never calls it.</summary>
    public Action? IsCanBackAction;

    /// <summary>Set and read by scripts; the framework never calls it.</summary>
    public Action? WebNeedRotate;

    public IWebView? IWebView;

    public IWebViewSetting? IWebViewSetting;

    public bool disposed;

    public ZRWebView()
    {
        var native = FactoryManager.Instance.CreateNative<AndroidWebViewNative>();
        InitCallback(native);
        IWebView = native;
        IWebViewSetting = native;
        IWebView?.Initialize();
    }

    public void Load(string url) => IWebView?.Load(url);

    public string GetUrl() => IWebView?.GetUrl() ?? "";

    public void Show(bool hideNavigationBar) => IWebView?.Show(hideNavigationBar);

    public void Refresh() => IWebView?.Refresh();

    public void Hide() => IWebView?.Hide();

    /// <summary>Delivers the page events that arrived since the last call, on the calling (main) thread.</summary>
    public void Update() => IWebView?.Update();

    public void Stop() => IWebView?.Stop();

    public void GoForward() => IWebView?.GoForward();

    public void GoBack() => IWebView?.GoBack();

    public void SetPoint(float x, float y) => IWebViewSetting?.SetPoint(x, y);

    public void SetSize(int w, int h) => IWebViewSetting?.SetSize(w, h);

    public void SetUserAgent(string userAgent) => IWebViewSetting?.SetUserAgent(userAgent);

    public string GetUserAgent() => IWebViewSetting?.GetUserAgent() ?? "";

    public void SetDefaultFontSize(float size) => IWebViewSetting?.SetDefaultFontSize(size);

    public void SetZoomable(bool able) => IWebViewSetting?.SetZoomable(able);

    public void CallJsFunc(string msg) => IWebViewSetting?.CallJsFunc(msg);

    public void CanGoBack(bool goBack) => IWebViewSetting?.CanGoBack(goBack);

    public void SetOrientation(bool flag) => IWebViewSetting?.SetOrientation(flag ? 1 : 0);

    public void ShowBackAndForwardBtn(bool isShow) => IWebViewSetting?.ShowBackAndForwardBtn(isShow);

    public void Destroy() => Dispose(true);

    public void Dispose() => Dispose(true);

    public override void OnPageStart(string url) => ActionOnPageStart?.Invoke(url);

    public override void OnPageProgressChanged(string url, float process) => ActionOnPageProgressChanged?.Invoke(url, process);

    public override void OnPageError(string url, int code, string msg) => ActionOnPageError?.Invoke(url, code, msg);

    public override void OnPageFinish(string url) => ActionOnPageFinish?.Invoke(url);

    public override void OnMessageReceived(string msg) => ActionOnMessageReceived?.Invoke(msg);

    public override void OnJsFuncCall(string msg) => ActionOnJsFuncCall?.Invoke(msg);

    public override void OnDestroy(object obj) => OnDestroy();

    public override void OnDestroy()
    {
        IWebView?.OnDestroy();
        ActionOnDestroy?.Invoke(this);
    }

    public override void OnHide() => ActionOnHide?.Invoke(this);

    private void InitCallback(NativeBase native)
    {
        if (native.androidProxy is { } android)
        {
            android.onPageStartAction = OnPageStart;
            android.onPageProgressChangedAction = OnPageProgressChanged;
            android.onPageErrorAction = OnPageError;
            android.onPageFinishAction = OnPageFinish;
            android.onMessageReceivedAction = OnMessageReceived;
            android.onJsFuncCallAction = OnJsFuncCall;
            android.onHideAction = OnHide;
            android.onDestroyAction = OnDestroy;
        }
        if (native.iosProxy is { } ios) Wire(ios);
        if (native.macOSProxy is { } mac) Wire(mac);
    }

    private void Wire(NativeCallbackProxy proxy)
    {
        proxy.onPageStartAction = OnPageStart;
        proxy.onPageProgressChangedAction = OnPageProgressChanged;
        proxy.onPageErrorAction = OnPageError;
        proxy.onPageFinishAction = OnPageFinish;
        proxy.onMessageReceivedAction = OnMessageReceived;
        proxy.onJsFuncCallAction = OnJsFuncCall;
        proxy.onHideAction = OnHide;
        proxy.onDestroyAction = OnDestroy;
    }

    private void Dispose(bool disposing)
    {
        if (disposed) return;
        if (disposing)
        {
            IWebView?.Dispose();
            IWebView = null;
            IWebViewSetting = null;
        }
        disposed = true;
    }
}
