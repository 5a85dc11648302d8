/*
 * Tests the web view wrapper and its scene component against a scripted helper that stands in for
 * the Java class. Calls go down from ZRWebView or ZRWebViewComponent through the Android backend
 * to the helper, which records them as text in Calls. Events come up through the proxy on another
 * thread, are queued, and reach the ActionOn... callbacks when the view's Update runs. The first
 * half drives a ZRWebView directly; the second builds a canvas and a component and steps the host.
 */
using Brume.Testing;
using System.Numerics;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;
using ZRFramework.WebView;

namespace Brume.Framework.Tests.WebView;

public sealed class WebViewTests : IDisposable
{
    /// <summary>
    /// The constructor defines a class under this name and one test removes it again; it must equal
    /// the name the backend looks up.
    /// </summary>
    private const string HelperClass = "com.zr.plexa.function.webview.manager.ZrWebViewHelper";

    private readonly TempHost _host = new();
    /// <summary>
    /// Its Calls list starts with "create" and "setMessageObserver" once a view is made, which is
    /// why several tests skip two entries.
    /// </summary>
    private readonly ScriptedWebViewHelper _helper = new();

    /// <summary>
    /// The factory returns this one instance, so what a view does to its helper can be read from
    /// the field. It has to be defined before a test makes a view.
    /// </summary>
    public WebViewTests() => _host.Engine.Java.DefineClass(HelperClass, newInstance: () => _helper);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Works only for a view whose backend is the Android one and already has its proxy.
    /// </summary>
    private static AndroidProxy Proxy(ZRWebView view) => ((AndroidWebViewNative)view.IWebView!).androidProxy!;

    /// <summary>Reports an event the way the helper does: from a thread of the Java side, by method name.</summary>
    private void Report(ZRWebView view, string method, params object?[] args)
    {
        var proxy = Proxy(view);
        // Join waits until the call has been handed over, so events reported in turn are queued in
        // that order even though each comes from its own thread.
        _host.Engine.Java.StartThread("helper", () => proxy.Invoke(method, args)).Join();
    }

    [Fact]
    public void MakingAWebViewCreatesTheHelperAndGivesItTheObserver()
    {
        var view = new ZRWebView();

        Assert.Equal(["create", "setMessageObserver"], _helper.Calls);
        Assert.Same(Proxy(view), _helper.Observer);
        // One backend object serves both interfaces.
        Assert.Same(view.IWebView, view.IWebViewSetting);
    }

    [Fact]
    public void EventsWaitForUpdateAndArriveTogetherInOrder()
    {
        var view = new ZRWebView();
        var seen = new List<string>();
        view.ActionOnPageStart = url => seen.Add("start " + url);
        view.ActionOnPageProgressChanged = (url, p) => seen.Add("progress " + p);
        view.ActionOnPageError = (url, code, msg) => seen.Add("error " + code + " " + msg);
        view.ActionOnPageFinish = url => seen.Add("finish " + url);
        view.ActionOnMessageReceived = msg => seen.Add("message " + msg);
        view.ActionOnJsFuncCall = msg => seen.Add("call " + msg);
        view.ActionOnHide = o => seen.Add("hide " + (o == view));

        Report(view, "OnPageStart", "http://a/");
        Report(view, "OnPageProgressChanged", "http://a/", 50f);
        Report(view, "OnPageError", "http://a/", 404, "Not Found");
        Report(view, "OnPageFinish", "http://a/");
        Report(view, "OnMessageReceived", "hi");
        Report(view, "OnJsFuncCall", "fn");
        Report(view, "OnHide");
        // Stepping the host doesn't deliver events; only the view's own Update does.
        _host.Step(3);
        Assert.Empty(seen);

        view.Update();
        Assert.Equal(["start http://a/", "progress 50", "error 404 Not Found", "finish http://a/", "message hi", "call fn", "hide True"], seen);
        // The queue was emptied by the first Update, so a second one must not repeat the 7 events.
        view.Update();
        Assert.Equal(7, seen.Count);
    }

    [Fact]
    public void AnEventReportedDuringADrainWaitsForTheNextUpdate()
    {
        var view = new ZRWebView();
        var seen = new List<string>();
        view.ActionOnPageStart = url =>
        {
            seen.Add("start");
            // Called from within the drain, this adds to the queue while a batch is being run. The
            // new event must not join that batch, or a callback that keeps reporting could hold
            // Update in an endless loop.
            Proxy(view).OnPageFinish(url);
        };
        view.ActionOnPageFinish = _ => seen.Add("finish");
        Report(view, "OnPageStart", "u");

        view.Update();
        Assert.Equal(["start"], seen);
        view.Update();
        Assert.Equal(["start", "finish"], seen);
    }

    [Fact]
    public void AFailingTaskEndsItsDrainAndTheRestOfItsBatchIsDropped()
    {
        var module = new MainThreadModule();
        var ran = new List<int>();
        module.RunOnMainThread(() => ran.Add(1));
        module.RunOnMainThread(() => throw new InvalidOperationException("boom"));
        module.RunOnMainThread(() => ran.Add(3));

        Assert.Throws<InvalidOperationException>(module.Update);
        // The task after the failing one is already lost: a second Update runs nothing, so ran
        // stays [1] and no callback is pending.
        module.Update();
        Assert.Equal([1], ran);
        Assert.False(module.CallbacksPending);
    }

    [Fact]
    public void SettingsReachTheHelperAsTheJavaSideTakesThem()
    {
        var view = new ZRWebView();
        view.SetOrientation(true);
        view.SetOrientation(false);
        view.SetSize(300, 200);
        view.SetPoint(4.5f, 6f);

        // The Java side takes orientation as a number, so true arrives as 1 and false as 0. Sizes
        // are whole numbers and points keep their fraction.
        Assert.Equal(["setOrientation 1", "setOrientation 0", "setSize 300 200", "setPoint 4.5 6"], _helper.Calls.Skip(2));
        Assert.Equal("scripted agent", view.GetUserAgent());
    }

    [Fact]
    public void IsCanBackGoesBackOnlyWhenTheHelperSaysItCan()
    {
        var view = new ZRWebView();
        var native = (AndroidWebViewNative)view.IWebView!;

        Assert.False(native.IsCanBack());
        _helper.CanBack = true;
        Assert.True(native.IsCanBack());
        // Asking isn't a pure query: when the helper can go back, IsCanBack also sends backDown.
        // The first, refused call sent nothing.
        Assert.Equal(["backDown"], _helper.Calls.Skip(2));
    }

    [Fact]
    public void DestroyTwiceDestroysTheHelperOnceAndLeavesEveryOperationInert()
    {
        var view = new ZRWebView();
        view.Destroy();
        view.Destroy();
        view.Dispose();
        // A late call on a destroyed view is ignored, so callers needn't check first; the getters
        // answer empty text instead of throwing.
        view.Load("http://late/");

        Assert.Equal(["create", "setMessageObserver", "destroy"], _helper.Calls);
        Assert.True(view.disposed);
        Assert.Equal("", view.GetUserAgent());
        Assert.Equal("", view.GetUrl());
    }

    [Fact]
    public void AViewDestroyedByTheJavaSideIsNotDestroyedAgainAndTellsTheScript()
    {
        var view = new ZRWebView();
        object? destroyed = null;
        view.ActionOnDestroy = o => destroyed = o;
        Report(view, "OnDestroy");
        view.Update();
        // The backend object is still there after the event, yet Dispose below must not send
        // destroy to a helper that is already gone.
        Assert.NotNull(view.IWebView);
        view.Dispose();

        Assert.Same(view, destroyed);
        Assert.DoesNotContain("destroy", _helper.Calls);
    }

    [Fact]
    public void OnDestroyWithoutAScriptCallbackStillLetsTheBackendGo()
    {
        var view = new ZRWebView();
        var native = (AndroidWebViewNative)view.IWebView!;
        // ActionOnDestroy was never set, so the clean-up must not depend on a callback being
        // there.
        view.OnDestroy();

        Assert.True(native.disposed);
        Assert.Null(native.nativeWebView);
    }

    [Fact]
    public void WithoutAHelperTheBackendKeepsTheUrlAndAnswersEmpty()
    {
        // Must come before the view is made, since the helper is created in the view's
        // constructor.
        _host.Engine.Java.RemoveClass(HelperClass);
        var view = new ZRWebView();
        view.Load("http://kept/");
        view.Show(true);

        Assert.Null(((AndroidWebViewNative)view.IWebView!).nativeWebView);
        // The URL is kept on the managed side, so it can be answered without a helper, while the
        // user agent can come only from the helper.
        Assert.Equal("http://kept/", view.GetUrl());
        Assert.Equal("", view.GetUserAgent());
        Assert.Empty(_helper.Calls);
    }

    // ---- the component --------------------------------------------------------------------------------------

    private SceneObject Canvas(CanvasMode mode = CanvasMode.Overlay)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>().Mode = mode;
        return canvas;
    }

    private static SceneObject Element(SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject("Web");
        // Inactive from the start, so a test can add the component and set its fields before
        // SetActive(true) lets it start.
        o.SetActive(false);
        var rect = o.AddComponent<UIRect>();
        // The parent is set before the anchors, because anchors and offsets are measured against
        // the parent's rectangle.
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        // Pivot (0, 1) is the top-left corner, so AnchoredPosition moves that corner. With anchors
        // at (0, 1), position (100, -50) means 100 right and 50 down from the parent's top left.
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// Columns are x, y, width, height, fullscreen and the expected calls. UI coordinates grow
    /// upwards while the web view counts down from the top, so y = -50 is sent as 50. In fullscreen
    /// nothing is sent, even for the rectangle that is placed otherwise.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, string[]> Placements => new()
    {
        // A 400 x 300 rectangle whose top-left corner is 100 px from the left and 50 px from the top.
        { 100, -50, 400, 300, false, ["setSize 400 300", "setPoint 100 50"] },
        // Past the left edge: the point's x is taken as its size.
        { -3, -50, 400, 300, false, ["setSize 400 300", "setPoint 3 50"] },
        // Stretched to fill its parent exactly: nothing is sent.
        { 0, 0, 0, 0, false, [] },
        { 100, -50, 400, 300, true, [] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void StartUpPlacesTheViewOverTheRectangle(float x, float y, float w, float h, bool fullscreen, string[] expected)
    {
        var canvas = Canvas();
        // Zero width and height select anchors from (0, 0) to (1, 1). SizeDelta then adds nothing
        // to the parent's size, so the rectangle fills it exactly.
        var stretched = w == 0 && h == 0;
        var o = Element(canvas, stretched ? Vector2.Zero : new Vector2(0, 1), stretched ? Vector2.One : new Vector2(0, 1), new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<ZRWebViewComponent>().fullscreen = fullscreen;
        o.SetActive(true);
        // Placement is done in start-up, which needs a frame after activation.
        _host.Step();

        var placement = _helper.Calls.Where(c => c.StartsWith("setSize", StringComparison.Ordinal) || c.StartsWith("setPoint", StringComparison.Ordinal));
        Assert.Equal(expected, placement.ToArray());
    }

    [Fact]
    public void AShowAskedForBeforeStartUpHappensAtStartUpWithTheTemplatesSetting()
    {
        var o = Element(Canvas(), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var component = o.AddComponent<ZRWebViewComponent>();
        component.HideNavigationBar = true;
        component.urlText = "http://game/notice.html";
        o.SetActive(true);
        // The component hasn't started, so the request is only remembered. The argument is false,
        // yet the helper later hears "show True", because HideNavigationBar decides at start-up.
        component.Show(false);
        Assert.DoesNotContain(_helper.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
        _host.Step();

        // The rectangle fills its parent, so no setSize or setPoint stands between the calls. The
        // page is loaded before it is shown.
        Assert.Equal(["create", "setMessageObserver", "load http://game/notice.html", "show True"], _helper.Calls);
        Assert.Equal(ZRWebViewComponent.State.Show, component.currentState);
    }

    [Fact]
    public void DisablingHidesAndEnablingShowsAgain()
    {
        var o = Element(Canvas(), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var component = o.AddComponent<ZRWebViewComponent>();
        o.SetActive(true);
        _host.Step();
        // Drops the calls made by start-up, so that only those caused by toggling Enabled are
        // compared.
        _helper.Calls.Clear();

        component.Enabled = false;
        component.Enabled = true;
        Assert.Equal(["hide", "show False"], _helper.Calls);
    }

    [Fact]
    public void AnEmptyUrlLoadsTheTestPageFoundBelowThePageBase()
    {
        // Set before the step, since start-up joins this base with brume/test.html when urlText is
        // empty.
        ZRWebViewComponent.PageBaseUrl = "http://127.0.0.1:9/";
        var o = Element(Canvas(), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        o.AddComponent<ZRWebViewComponent>();
        o.SetActive(true);
        _host.Step();

        Assert.Contains("load http://127.0.0.1:9/brume/test.html", _helper.Calls);
    }

    [Fact]
    public void DestroyingTheObjectClosesTheView()
    {
        var o = Element(Canvas(), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var component = o.AddComponent<ZRWebViewComponent>();
        o.SetActive(true);
        _host.Step();
        SceneObject.Destroy(o);
        // Destroy takes effect as the frame runs, so the helper is closed only after this step.
        _host.Step();

        Assert.Equal("destroy", _helper.Calls[^1]);
        Assert.False(component.HasZRWebView());
        // The component object can still be asked after its end and answers empty text rather than
        // failing.
        Assert.Equal("", component.GetUrl());
    }

    [Fact]
    public void ACameraCanvasWithoutACameraWarnsAndUsesTheMainCamera()
    {
        using var log = EngineLog.Capture();
        var cameraObject = new SceneObject("Main Camera");
        // The canvas is in camera mode but has no camera of its own, so there has to be a main
        // camera to fall back on before the object is activated.
        cameraObject.AddComponent<Camera>();
        var o = Element(Canvas(CanvasMode.Camera), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        o.AddComponent<ZRWebViewComponent>();
        o.SetActive(true);

        // No frame is stepped here: the warning already comes while the object is being activated.
        Assert.Contains("Canvas did not set the camera will use Camera.main as default camera", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void AnOverlayCanvasPlacesByTheRectanglesOwnPixelsWithoutAWarningThoughAMainCameraExists()
    {
        using var log = EngineLog.Capture();
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.AddComponent<Camera>();
        // Away from the origin, the camera would shift the numbers if placement went through it.
        // An overlay canvas must still give 400 x 300 at (100, 50).
        cameraObject.Transform.Position = new Vector3(30, -20, -10);
        var o = Element(Canvas(), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -50), new Vector2(400, 300));
        o.AddComponent<ZRWebViewComponent>();
        o.SetActive(true);
        _host.Step();

        Assert.Equal(["setSize 400 300", "setPoint 100 50"], _helper.Calls.Where(c => c.StartsWith("setSize", StringComparison.Ordinal) || c.StartsWith("setPoint", StringComparison.Ordinal)));
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void AComponentWithoutAUIRectangleFailsItsStartUpBeforeLoading()
    {
        using var log = EngineLog.Capture();
        var o = new SceneObject("Plain");
        // The object is active and has no UIRect, so start-up fails at the next step. The error
        // reaches the log rather than the test, and the load that would follow is never sent.
        o.AddComponent<ZRWebViewComponent>();
        _host.Step();

        Assert.True(log.Contains("rectTransform was be null!"));
        Assert.DoesNotContain(_helper.Calls, c => c.StartsWith("load", StringComparison.Ordinal));
    }
}
