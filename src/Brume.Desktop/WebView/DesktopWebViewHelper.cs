using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Brume.Platform.Java;
using Brume.Platform.Logging;
using PuppeteerSharp;
using StbImageSharp;

namespace Brume.Desktop.WebView;

/// <summary>
/// The desktop's web view helper, one per view, as the game's Java bridge sees it: a page of the run's Chromium,
/// rendered off screen at the helper's size and drawn by the window at its point while shown. The Java-side
/// methods are called on the main thread and only queue work for the page; page events reach the observer on
/// the helper's own event thread, as the phone's helper reports them from its Java thread.
/// </summary>
public sealed class DesktopWebViewHelper
{
    // Page-to-game messages: a page calls brume.postMessage(text) or brume.call(text).
    private const string BridgeScript = """
        (() => {
          if (window.brume) return;
          const send = (kind, text) => window.__brumeSend(JSON.stringify({ type: 'brume', kind, text: String(text) }));
          Object.defineProperty(window, 'brume', {
            value: Object.freeze({ postMessage: text => send('message', text), call: text => send('call', text) }),
          });
          // A view has no second window to show: a page's new window opens in the view itself, or not at all.
          window.open = (url) => {
            if (url === undefined || url === null || String(url) === '') return null;
            const target = new URL(String(url), location.href);
            if (target.protocol !== 'http:' && target.protocol !== 'https:') return null;
            location.href = target.href;
            return null;
          };
        })();
        """;

    private const string BindingName = "__brumeSend";

    // A page that has not loaded by then reports its error; the view stays usable.
    private const int NavigationTimeoutMs = 30_000;

    private readonly DesktopWebViews _owner;
    private readonly Channel<Func<IPage, Task>> _commands = Channel.CreateUnbounded<Func<IPage, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly BlockingCollection<(string Method, object?[] Args)> _events = new();
    private readonly PageMessageBound _bound = new();
    private JavaProxy? _observer;
    private Task? _worker;
    private IPage? _page;
    private ICDPSession? _screencast;
    private PageFrame? _frame;
    private long _frameSequence;
    private string _userAgent = "";
    private string _navigationUrl = "";
    private volatile bool _historyCanGoBack;
    private volatile bool _gone;

    /// <summary>
    /// The page takes the whole screen until setSize says otherwise.
    /// </summary>
    internal DesktopWebViewHelper(DesktopWebViews owner)
    {
        _owner = owner;
        var (w, h) = owner.ScreenSize();
        Width = w;
        Height = h;
    }

    /// <summary>Where the page's top-left corner sits, in window pixels from the window's top-left.</summary>
    internal float X { get; private set; }

    internal float Y { get; private set; }

    internal int Width { get; private set; }

    internal int Height { get; private set; }

    internal bool Visible { get; private set; }

    /// <summary>
    /// Stays true after destroy, because _worker is not cleared; show therefore tests Destroyed as
    /// well.
    /// </summary>
    internal bool Created => _worker != null;

    internal bool Destroyed { get; private set; }

    internal bool BackKeyGoesBack { get; private set; }

    internal bool ZoomWithWheel { get; private set; }

    internal bool ShowsNavigationButtons { get; private set; }

    internal bool HistoryCanGoBack => _historyCanGoBack;

    /// <summary>What the page has sent that the scripts have not taken yet, and its limits.</summary>
    internal PageMessageBound MessageBound => _bound;

    /// <summary>The newest decoded picture of the page, or null before the first paint.</summary>
    internal PageFrame? Frame => Volatile.Read(ref _frame);

    // ---- the helper's Java methods --------------------------------------------------------------------------

    public void create()
    {
        // A view starts once, and a destroyed one cannot be started again.
        if (_worker != null || Destroyed) return;
        _owner.Add(this);
        _owner.Java.StartThread("web view events", DeliverEvents);
        // Until this is assigned, Post drops commands: a load before create is lost. Size and user
        // agent survive, because they are kept in fields that PreparePage applies.
        _worker = Task.Run(RunAsync);
    }

    public void setMessageObserver(JavaProxy observer) => _observer = observer;

    public void load(string url)
    {
        _navigationUrl = url;
        Post(page => Navigate(page, () => page.GoToAsync(url, NavigationTimeoutMs, [WaitUntilNavigation.Load])));
    }

    /// <summary>
    /// Has no effect before create or after destroy; the view then stays hidden.
    /// </summary>
    public void show(bool hideNavigationBar) => Visible = !Destroyed && Created;

    public void hide()
    {
        // Hiding a hidden view reports nothing, so the observer gets one OnHide for each time the
        // view was shown.
        if (!Visible) return;
        Visible = false;
        _owner.DropFocus(this);
        Report("OnHide");
    }

    public void refresh() => Post(page => Navigate(page, () => page.ReloadAsync(NavigationTimeoutMs, [WaitUntilNavigation.Load])));

    public void stop() => Post(page => page.Client.SendAsync("Page.stopLoading"));

    public void goForward() => Post(page => Navigate(page, () => page.GoForwardAsync(new NavigationOptions { Timeout = NavigationTimeoutMs })));

    public void goBack() => Post(page => Navigate(page, () => page.GoBackAsync(new NavigationOptions { Timeout = NavigationTimeoutMs })));

    public void destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Visible = false;
        _owner.Remove(this);
        Post(async page =>
        {
            _gone = true;
            await _owner.Browser.ClosePageAsync(page).ConfigureAwait(false);
        });
        _commands.Writer.TryComplete();
        _events.CompleteAdding();
    }

    public void setSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            EngineLog.Warning("web view: size " + width + "x" + height + " refused; the page keeps " + Width + "x" + Height);
            return;
        }
        // The new size is visible to the window at once, while the page follows when the worker
        // reaches the command.
        Width = width;
        Height = height;
        Post(page => ApplySize(page, width, height));
    }

    public void setPoint(float x, float y)
    {
        X = x;
        Y = y;
    }

    public void setUserAgent(string userAgent)
    {
        _userAgent = userAgent ?? "";
        Post(page => page.SetUserAgentAsync(_userAgent));
    }

    public string getUserAgent()
    {
        // An agent set by the game wins over the browser's.
        if (_userAgent.Length > 0) return _userAgent;
        // The browser's own agent is known once it has started; the first view starts it.
        try
        {
            // Blocks the calling thread for up to 10 seconds. If the browser is slow or fails to
            // launch, the result may still be empty.
            _owner.Browser.Browser.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        return _owner.Browser.UserAgent;
    }

    public void setDefaultFontSize(float size)
    {
        // Sizes that round below 1 are ignored, so 0.4 changes nothing. Halves round to the even
        // number: 12.5 becomes 12.
        var pixels = (int)MathF.Round(size);
        if (pixels < 1) return;
        Post(page => page.Client.SendAsync("Page.setFontSizes", new { fontSizes = new { standard = pixels } }));
    }

    public void setZoomable(bool able) => ZoomWithWheel = able;

    /// <summary>
    /// The script's result is discarded. Errors are caught here so that the warning names
    /// callJsFunc, and later commands still run.
    /// </summary>
    public void callJsFunc(string script) => Post(async page =>
    {
        try
        {
            await page.EvaluateExpressionAsync(script).ConfigureAwait(false);
        }
        catch (Exception e) when (e is EvaluationFailedException or PuppeteerException)
        {
            EngineLog.Warning("web view: callJsFunc failed: " + e.Message);
        }
    });

    public void canGoBack(bool goBack) => BackKeyGoesBack = goBack;

    /// <summary>The window does not turn; the orientation is taken and ignored.</summary>
    public void setOrientation(int orientation)
    {
    }

    public void showBackAndForwardBtn(bool isShow) => ShowsNavigationButtons = isShow;

    /// <summary>
    /// Answers from the state noted after the last finished load, without asking the page.
    /// </summary>
    public bool isCanBack() => _historyCanGoBack;

    public void backDown() => goBack();

    // ---- input from the window ------------------------------------------------------------------------------

    internal void MouseMove(float x, float y) => Post(page => page.Mouse.MoveAsync((decimal)x, (decimal)y));

    internal void MouseButton(bool down) => Post(page => down ? page.Mouse.DownAsync() : page.Mouse.UpAsync());

    internal void Wheel(float dx, float dy) => Post(page => page.Mouse.WheelAsync((decimal)dx, (decimal)dy));

    internal void Zoom(float factor) => Post(page => page.Client.SendAsync("Emulation.setPageScaleFactor", new { pageScaleFactor = factor }));

    internal void TypeText(string text) => Post(page => page.Keyboard.SendCharacterAsync(text));

    internal void PressKey(string key) => Post(page => page.Keyboard.PressAsync(key));

    // ---- the page -------------------------------------------------------------------------------------------

    private void Post(Func<IPage, Task> command)
    {
        // Commands are dropped before create, and TryWrite refuses them after destroy, so callers
        // need no checks of their own.
        if (_worker == null) return;
        _commands.Writer.TryWrite(command);
    }

    private async Task RunAsync()
    {
        IPage page;
        try
        {
            page = await _owner.Browser.NewPageAsync().ConfigureAwait(false);
            _page = page;
            await PreparePage(page).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error("web view: the page could not be opened: " + e.Message);
            Report("OnPageError", _navigationUrl, -1, "the browser could not open a page: " + e.Message);
            Gone();
            return;
        }
        await foreach (var command in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await command(page).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (_gone) break;
                EngineLog.Warning("web view: " + e.Message);
            }
        }
    }

    private async Task PreparePage(IPage page)
    {
        page.Request += (_, e) =>
        {
            if (!e.Request.IsNavigationRequest || e.Request.Frame != page.MainFrame) return;
            _navigationUrl = e.Request.Url;
            Report("OnPageStart", e.Request.Url);
            Report("OnPageProgressChanged", e.Request.Url, 10f);
        };
        page.DOMContentLoaded += (_, _) => Report("OnPageProgressChanged", _navigationUrl, 60f);
        page.Load += (_, _) =>
        {
            Report("OnPageProgressChanged", _navigationUrl, 100f);
            Report("OnPageFinish", _navigationUrl);
            Post(RefreshHistory);
        };
        page.Response += (_, e) =>
        {
            var request = e.Response.Request;
            if (!request.IsNavigationRequest || request.Frame != page.MainFrame || (int)e.Response.Status < 400) return;
            Report("OnPageError", e.Response.Url, (int)e.Response.Status, e.Response.StatusText ?? "");
        };
        page.RequestFailed += (_, e) =>
        {
            if (!e.Request.IsNavigationRequest || e.Request.Frame != page.MainFrame) return;
            var reason = e.Request.FailureText ?? "net::ERR_FAILED";
            // A navigation cut short by the next one is not an error of the page.
            if (reason.Contains("ERR_ABORTED", StringComparison.Ordinal)) return;
            Report("OnPageError", e.Request.Url, ErrorCode(reason), reason);
        };
        page.Error += (_, e) =>
        {
            EngineLog.Error("web view: the page crashed: " + e.Error);
            Report("OnPageError", _navigationUrl, -1, "the page crashed");
            Gone();
            _ = page.CloseAsync();
        };
        page.Close += (_, _) => Gone();
        // What still opens a window (a link or a form aimed at a new one) is closed at once and, when it names a
        // page, loaded in this view instead.
        page.Popup += (_, e) => _ = TakeOverPopup(e.PopupPage);
        // A plain binding, not an exposed function: the page's call answers nothing, so a page that sends in a loop
        // costs one event each, not a round trip each.
        page.Client.MessageReceived += OnBindingCalled;
        await page.Client.SendAsync("Runtime.addBinding", new { name = BindingName }).ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(BridgeScript).ConfigureAwait(false);
        if (_userAgent.Length > 0) await page.SetUserAgentAsync(_userAgent).ConfigureAwait(false);
        _screencast = await page.CreateCDPSessionAsync().ConfigureAwait(false);
        _screencast.MessageReceived += OnScreencastMessage;
        await ApplySize(page, Width, Height).ConfigureAwait(false);
    }

    private async Task TakeOverPopup(IPage popup)
    {
        try
        {
            var url = popup.Url;
            await popup.CloseAsync().ConfigureAwait(false);
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                EngineLog.Info("web view: a new window the page opened is shown in the view: " + url);
                load(url);
            }
            else
            {
                EngineLog.Info("web view: a new window the page opened was closed (" + (url.Length == 0 ? "no address" : url) + ")");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Warning("web view: a new window the page opened could not be closed: " + ex.Message);
        }
    }

    private void OnBindingCalled(object? sender, MessageEventArgs e)
    {
        if (e.MessageID != "Runtime.bindingCalled" || e.MessageData.GetProperty("name").GetString() != BindingName) return;
        // The payload is JSON of a type the browser library's own bindings leave alone.
        string kind, text;
        try
        {
            using var payload = JsonDocument.Parse(e.MessageData.GetProperty("payload").GetString() ?? "");
            kind = payload.RootElement.GetProperty("kind").GetString() ?? "";
            text = payload.RootElement.GetProperty("text").GetString() ?? "";
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return;
        }
        // A page can send far faster than a frame takes messages: past the bound they are dropped, counted.
        if (_bound.TryAdmit(text)) Report(kind == "call" ? "OnJsFuncCall" : "OnMessageReceived", text);
    }

    private async Task ApplySize(IPage page, int width, int height)
    {
        await page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height }).ConfigureAwait(false);
        if (_screencast == null) return;
        // The picture limits are fixed when a screencast starts, so a new size needs a stop and a
        // new start.
        await _screencast.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        await _screencast.SendAsync("Page.startScreencast", new { format = "jpeg", quality = 90, maxWidth = width, maxHeight = height, everyNthFrame = 1 }).ConfigureAwait(false);
    }

    private void OnScreencastMessage(object? sender, MessageEventArgs e)
    {
        if (e.MessageID != "Page.screencastFrame") return;
        var data = e.MessageData;
        var session = data.GetProperty("sessionId").GetInt32();
        _ = _screencast?.SendAsync("Page.screencastFrameAck", new { sessionId = session });
        var arrived = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var image = ImageResult.FromMemory(Convert.FromBase64String(data.GetProperty("data").GetString() ?? ""), ColorComponents.RedGreenBlueAlpha);
            // The decoder's array is the one the texture uploads: its rows stay top first.
            Volatile.Write(ref _frame, new PageFrame(image.Data, image.Width, image.Height, Interlocked.Increment(ref _frameSequence), arrived));
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Warning("web view: a page picture could not be read: " + ex.Message);
        }
    }

    /// <summary>
    /// The continuation reads the task's exception, which marks it as observed, so a failed
    /// navigation does not surface later as an unobserved task error.
    /// </summary>
    private static Task Navigate(IPage page, Func<Task<IResponse>> navigation)
    {
        // The page's own events report start, progress, finish and errors; the command only starts the
        // navigation, so a slow page never holds up the commands behind it.
        _ = navigation().ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        return Task.CompletedTask;
    }

    private async Task RefreshHistory(IPage page)
    {
        var history = await page.Client.SendAsync<JsonElement>("Page.getNavigationHistory").ConfigureAwait(false);
        // The blank page every view starts on is not a page to go back to.
        var current = history.GetProperty("currentIndex").GetInt32();
        // With the entries about:blank, A and B, index 1 gives false because about:blank lies
        // before it, and index 2 gives true. At index 0 the first test fails, so no entry before
        // the start is read.
        _historyCanGoBack = current > 0 && history.GetProperty("entries")[current - 1].GetProperty("url").GetString() != "about:blank";
    }

    /// <summary>The view is gone by its own side's doing (a crash, the browser's end): tell the observer once.</summary>
    internal void Gone()
    {
        // Silent after destroy and after an earlier call. The queues stay open here; closing them
        // is left to destroy.
        if (_gone || Destroyed) return;
        _gone = true;
        Visible = false;
        Report("OnDestroy");
    }

    private void Report(string method, params object?[] args)
    {
        // The test avoids most exceptions after destroy; the catch covers a destroy that falls
        // between the test and Add.
        if (!_events.IsAddingCompleted)
        {
            try
            {
                _events.Add((method, args));
            }
            catch (InvalidOperationException)
            {
                // Destroyed meanwhile: nobody listens any more.
            }
        }
    }

    private void DeliverEvents()
    {
        var messages = 0;
        long bytes = 0;
        foreach (var (method, args) in _events.GetConsumingEnumerable())
        {
            try
            {
                _observer?.Invoke(method, args);
            }
            catch (JavaException e)
            {
                EngineLog.Warning("web view: the observer failed on " + method + ": " + e.Message);
            }
            if (method is "OnMessageReceived" or "OnJsFuncCall")
            {
                messages++;
                bytes += PageMessageBound.Size((string)args[0]!);
            }
            // The observer only queues each message for the main thread: the page's messages count as waiting
            // until the main thread has come round once after this batch was handed over.
            if (messages > 0 && _events.Count == 0)
            {
                WaitForMainThread();
                _bound.Release(messages, bytes);
                messages = 0;
                bytes = 0;
            }
        }
        _bound.Flush();
    }

    private void WaitForMainThread()
    {
        using var done = new ManualResetEventSlim();
        _owner.MainThread.Post(done.Set);
        while (!done.Wait(100))
        {
            if (_events.IsAddingCompleted || _owner.Disposed) return;
        }
    }


    /// <summary>The phone web view's error codes for the browser's network failures.</summary>
    private static int ErrorCode(string reason) => reason switch
    {
        _ when reason.Contains("NAME_NOT_RESOLVED", StringComparison.Ordinal) => -2,
        _ when reason.Contains("CONNECTION_REFUSED", StringComparison.Ordinal) || reason.Contains("ADDRESS_UNREACHABLE", StringComparison.Ordinal) => -6,
        _ when reason.Contains("TIMED_OUT", StringComparison.Ordinal) => -8,
        _ when reason.Contains("SSL", StringComparison.Ordinal) || reason.Contains("CERT", StringComparison.Ordinal) => -11,
        _ => -1,
    };

    /// <summary>
    /// Invariant formatting gives the same log text under any culture, such as "web view 1280x720".
    /// </summary>
    public override string ToString() => "web view " + Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);
}
