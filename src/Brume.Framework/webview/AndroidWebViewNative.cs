using Brume.Platform.Java;

namespace ZRFramework.WebView;

/// <summary>
/// The web view backend on the Java web view helper: each operation calls the helper's method of that name, and
/// does nothing once there is no helper. The helper's calls are not wrapped: a failure of the Java side reaches
/// the caller. Page events come back through the Android proxy's queue and are delivered by <see cref="Update"/>.
/// </summary>
public sealed class AndroidWebViewNative : NativeBase, IWebView, IWebViewSetting
{
    public JavaObject? nativeWebView;

    public bool disposed;

    public string url = "";

    private AndroidProxy Proxy => androidProxy ?? throw new InvalidOperationException("the backend was not created");

    /// <summary>Makes the helper and gives it the observer; a failure leaves the backend without a helper, silently.</summary>
    public void Initialize()
    {
        if (nativeWebView != null) return;
        try
        {
            nativeWebView = new JavaObject(Proxy.CallClassName);
            nativeWebView.Call(Proxy.NativeCreate);
            nativeWebView.Call(Proxy.NativeSetMessageObserver, Proxy);
        }
        catch (Exception)
        {
            // Without a helper every call does nothing; the Java side has already said why, if it could.
        }
    }

    public void Load(string url)
    {
        this.url = url;
        Helper(Proxy.NativeLoad, url);
    }

    public string GetUrl() => url;

    public void Show(bool hideNavigationBar) => Helper(Proxy.NativeShow, hideNavigationBar);

    public void Refresh() => Helper(Proxy.NativeRefresh);

    public void Stop() => Helper(Proxy.NativeStop);

    public void GoForward() => Helper(Proxy.NativeGoForward);

    public void GoBack() => Helper(Proxy.NativeGoBack);

    public void Hide() => Helper(Proxy.NativeHide);

    public void Update() => androidProxy?.threadModule?.Update();

    public void SetSize(int width, int height) => Helper(Proxy.NativeSetSize, width, height);

    public void SetPoint(float x, float y) => Helper(Proxy.NativeSetPoint, x, y);

    public void SetUserAgent(string userAgent) => Helper(Proxy.NativeSetUserAgent, userAgent);

    public string GetUserAgent() => nativeWebView?.Call<string>(Proxy.NativeGetUserAgent) ?? "";

    public void SetDefaultFontSize(float size) => Helper(Proxy.NativeSetDefaultFontSize, size);

    public void SetZoomable(bool able) => Helper(Proxy.NativeSetZoomable, able);

    public void CallJsFunc(string msg) => Helper(Proxy.NativeCallJsFunc, msg);

    public void CanGoBack(bool goBack) => Helper(Proxy.NativeCanGoBack, goBack);

    public void SetOrientation(int orientation) => Helper(Proxy.NativeSetOrientation, orientation);

    public void ShowBackAndForwardBtn(bool isShow) => Helper(Proxy.NativeShowBackAndForwardBtn, isShow);

    /// <summary>Asks the helper whether the page can go back, and if so goes back; answers what the helper said.</summary>
    public bool IsCanBack()
    {
        if (nativeWebView == null || !nativeWebView.Call<bool>(Proxy.NativeIsCanBack)) return false;
        Helper(Proxy.NativeBackDown);
        return true;
    }

    public void Dispose() => Dispose(true);

    /// <summary>The helper destroyed its view by itself: let go of it without telling it to destroy.</summary>
    public void OnDestroy()
    {
        if (disposed) return;
        nativeWebView = null;
        disposed = true;
    }

    private void Dispose(bool disposing)
    {
        if (disposed) return;
        if (disposing && nativeWebView != null)
        {
            nativeWebView.Call(Proxy.NativeDestroy);
            nativeWebView = null;
        }
        disposed = true;
    }

    private void Helper(string method, params object?[] args) => nativeWebView?.Call(method, args);
}
