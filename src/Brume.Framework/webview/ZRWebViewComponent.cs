using System.Numerics;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace ZRFramework.WebView;

/// <summary>
/// Shows a web page over the area of its UI rectangle: makes a web view when created, places it over the
/// rectangle and loads the page at start-up, shows and hides it with the component, delivers its page events
/// every frame and closes it when destroyed.
/// </summary>
public sealed class ZRWebViewComponent : Component
{
    public enum State
    {
        Idle = 0,
        Load = 1,
        Show = 2,
        Hide = 3,
        Destroyed = 4,
    }

    /// <summary>
    /// The page loaded for every component whose <see cref="urlText"/> is empty. The default is the test page that
    /// the program serves itself below <see cref="PageBaseUrl"/>.
    /// </summary>
    public static string TestPageUrl = DefaultTestPage;

    /// <summary>
    /// Where a page address without a scheme (<c>notices/index.html</c>) is found, so templates name the pages
    /// the content ships without knowing the address they are served from. Empty: such addresses stay as given.
    /// </summary>
    public static string PageBaseUrl = "";

    private const string DefaultTestPage = "brume/test.html";

    /// <summary>The address loaded at start-up; the test page when empty.</summary>
    public string urlText = "";

    /// <summary>When set, no size or position is sent: the view keeps the extent the native side gives it.</summary>
    public bool fullscreen;

    /// <summary>Passed to the web view's show whenever the component shows it by itself.</summary>
    public bool HideNavigationBar;

    public State currentState = State.Idle;

    private ZRWebView? webView;
    private UIRect? rectTransform;
    private Camera? mainCamera;
    private Canvas? canvas;
    private bool isActive;
    private bool pendingShow;

    public ZRWebView? WebView => webView;

    /// <summary>The class's settings as a new process has them (tests only).</summary>
    internal static void Reset()
    {
        TestPageUrl = DefaultTestPage;
        PageBaseUrl = "";
    }

    /// <summary>An address without a scheme resolved against <see cref="PageBaseUrl"/>; any other address as it is.</summary>
    public static string ResolveUrl(string url)
    {
        if (PageBaseUrl.Length == 0 || url.Length == 0 || Uri.TryCreate(url, UriKind.Absolute, out _)) return url;
        return Uri.TryCreate(new Uri(PageBaseUrl, UriKind.Absolute), url, out var resolved) ? resolved.AbsoluteUri : url;
    }

    public bool HasZRWebView() => webView != null;

    public void Load(string url) => webView?.Load(url);

    public void Refresh() => webView?.Refresh();

    public void Hide() => webView?.Hide();

    public void Stop() => webView?.Stop();

    public void GoForward() => webView?.GoForward();

    public void GoBack() => webView?.GoBack();

    public void SetUserAgent(string userAgent) => webView?.SetUserAgent(userAgent);

    public void SetDefaultFontSize(float size) => webView?.SetDefaultFontSize(size);

    public void SetZoomable(bool able) => webView?.SetZoomable(able);

    public void CallJsFunc(string msg) => webView?.CallJsFunc(msg);

    public void CanGoBack(bool goBack) => webView?.CanGoBack(goBack);

    public void SetOrientation(bool flag) => webView?.SetOrientation(flag);

    public void ShowBackAndForwardBtn(bool isShow) => webView?.ShowBackAndForwardBtn(isShow);

    public string GetUrl() => webView?.GetUrl() ?? "";

    public string GetUserAgent() => webView?.GetUserAgent() ?? "";

    /// <summary>Shows the view once start-up is done; before that only asks for the show (with <see cref="HideNavigationBar"/>).</summary>
    public void Show(bool hideNavigationBar)
    {
        if (currentState > State.Load) webView?.Show(hideNavigationBar);
        else pendingShow = true;
    }

    /// <summary>Closes the web view and lets go of it.</summary>
    public void Destroy()
    {
        if (webView == null) return;
        webView.Dispose();
        webView = null;
    }

    protected override void OnCreate()
    {
        isActive = false;
        if (webView == null)
        {
            webView = new ZRWebView();
            currentState = State.Load;
        }
        rectTransform = SceneObject.Transform as UIRect;
        canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.RootCanvas;
        if (root.Mode != CanvasMode.Camera) return;
        mainCamera = root.Camera;
        if (mainCamera == null)
        {
            mainCamera = Camera.Main;
            EngineLog.Warning("Canvas did not set the camera will use Camera.main as default camera");
        }
    }

    protected override void OnEnable()
    {
        if (currentState is State.Idle or State.Load)
        {
            pendingShow = true;
        }
        else if (isActive && webView != null)
        {
            webView.Show(HideNavigationBar);
            isActive = false;
        }
    }

    protected override void OnStart()
    {
        if (webView == null) return;
        if (rectTransform == null) throw new InvalidOperationException("rectTransform was be null!");
        // The canvases are placed in the frame's UI step, after this start: place them now to read the corners.
        UISystem.Of(SceneObject.Engine).ForceUpdateCanvases();
        var corners = ScreenCorners(rectTransform);
        var sizeDelta = rectTransform.SizeDelta;
        if (!fullscreen && (sizeDelta.X != 0f || sizeDelta.Y != 0f))
        {
            var (bottomLeft, topLeft, topRight) = (corners[0], corners[1], corners[2]);
            webView.SetSize((int)(topRight.X - topLeft.X), (int)(topLeft.Y - bottomLeft.Y));
            var screenHeight = Camera.ScreenSize.Height;
            webView.SetPoint(MathF.Abs(topLeft.X), MathF.Abs(screenHeight - topLeft.Y));
        }
        webView.Load(ResolveUrl(urlText.Length > 0 ? urlText : TestPageUrl));
        isActive = true;
        currentState = State.Show;
        if (pendingShow)
        {
            webView.Show(HideNavigationBar);
            pendingShow = false;
        }
    }

    protected override void OnUpdate() => webView?.Update();

    protected override void OnDisable()
    {
        if (webView == null) return;
        webView.Hide();
        isActive = true;
    }

    protected override void OnDestroy() => Destroy();

    /// <summary>
    /// The rectangle's corners in screen pixels (origin bottom-left), bottom-left, top-left, top-right, bottom-right.
    /// A camera canvas maps through its camera; an overlay canvas (and an element outside any canvas without a
    /// main camera) already lies in screen pixels.
    /// </summary>
    private Vector3[] ScreenCorners(UIRect rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = mainCamera ?? (canvas == null ? Camera.Main : null);
        if (camera == null) return corners;
        for (var i = 0; i < 4; i++) corners[i] = camera.WorldToScreenPoint(corners[i]);
        return corners;
    }
}
