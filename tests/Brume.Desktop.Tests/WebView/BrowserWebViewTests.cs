/*
 * Drives web views against a real browser and checks the callbacks the game sees: page events,
 * messages, script calls and destruction. A loopback server supplies small pages whose scripts
 * start acting on load, and a headless host supplies the frames. Each test sets its callbacks,
 * loads a page and calls RunUntil, which steps the host and updates the view until the expected
 * event has come. Nothing is delivered while a test is not pumping, and the flood test relies on
 * that.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Brume.Desktop.WebView;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Lua;
using Brume.Testing;
using ZRFramework.WebView;

namespace Brume.Desktop.Tests.WebView;

/// <summary>The desktop web view helper on the real browser, with pages served on loopback, on the headless host.</summary>
public sealed class BrowserWebViewTests : IDisposable
{
    private readonly TempFolders _folders = new("brume-web-");
    private readonly HeadlessHost _host;
    private readonly DesktopWebViews _webViews;
    private readonly LoopbackServer _server;

    public BrowserWebViewTests()
    {
        EngineLog.ConsoleOutput = false;
        _host = new HeadlessHost(new EngineOptions { Folders = _folders.Folders, Reachability = NetworkReachability.ReachableViaLocalAreaNetwork }, 640, 480);
        // Registration needs the host's engine, so the host is made first; the views a test
        // creates with new ZRWebView() are then backed by the browser.
        _webViews = DesktopWebViews.Register(_host.Engine);
        _server = new LoopbackServer(Serve);
    }

    public void Dispose()
    {
        // The web views go first, while the server and the engine they work with still exist. The
        // temporary folders go last because the host was given them.
        _webViews.Dispose();
        _server.Dispose();
        _host.Dispose();
        _folders.Dispose();
    }

    /// <summary>
    /// Picks the answer by path alone; the query is ignored and unknown paths fall through to the
    /// 404 at the end, which the missing-page test uses.
    /// </summary>
    private static Task Serve(HttpListenerContext c)
    {
        var path = c.Request.Url!.AbsolutePath;
        if (path == "/page.html")
        {
            c.Response.ContentType = "text/html; charset=utf-8";
            return LoopbackServer.Send(c, 200, Encoding.UTF8.GetBytes("<!doctype html><title>p</title><body style='background:#00ff00'>page</body>"));
        }
        if (path == "/talk.html")
        {
            c.Response.ContentType = "text/html; charset=utf-8";
            return LoopbackServer.Send(c, 200, Encoding.UTF8.GetBytes("<!doctype html><body><script>window.addEventListener('load', () => brume.postMessage('ready'));</script></body>"));
        }
        if (path == "/agent.html")
        {
            c.Response.ContentType = "text/html; charset=utf-8";
            // The page reports its user agent through brume.call, which reaches ActionOnJsFuncCall
            // and not the message callback.
            return LoopbackServer.Send(c, 200, Encoding.UTF8.GetBytes("<!doctype html><body><script>window.addEventListener('load', () => brume.call(navigator.userAgent));</script></body>"));
        }
        if (path is "/open.html" or "/link.html")
        {
            c.Response.ContentType = "text/html; charset=utf-8";
            // Two ways for a page to ask for a new window: open.html calls window.open from
            // script, first without an address to report what it returns, and link.html clicks a
            // link with target _blank.
            var opens = path == "/open.html"
                ? "brume.postMessage('open() gave ' + window.open()); window.open('/page.html');"
                : "document.getElementById('a').click();";
            return LoopbackServer.Send(c, 200, Encoding.UTF8.GetBytes(
                "<!doctype html><body><a id='a' href='/page.html' target='_blank'>next</a><script>window.addEventListener('load', () => { " + opens + " });</script></body>"));
        }
        if (path == "/flood.html")
        {
            c.Response.ContentType = "text/html; charset=utf-8";
            // Sends 'start', 100,000 short messages m0 to m99999 and ten of about 10 MB, b0 to b9.
            // 'done' repeats every 200 ms because a single one could be dropped with the rest and
            // the test would wait in vain.
            return LoopbackServer.Send(c, 200, Encoding.UTF8.GetBytes("""
                <!doctype html><body><script>
                window.addEventListener('load', () => {
                  brume.postMessage('start');
                  for (let i = 0; i < 100000; i++) brume.postMessage('m' + i);
                  const big = 'x'.repeat(10000000);
                  for (let k = 0; k < 10; k++) brume.postMessage('b' + k + big);
                  setInterval(() => brume.postMessage('done'), 200);
                });
                </script></body>
                """));
        }
        return LoopbackServer.Send(c, 404, Encoding.UTF8.GetBytes("missing"));
    }

    /// <summary>Runs frames, delivering the view's events, until the condition holds (or fails after 30 s).</summary>
    private void RunUntil(ZRWebView view, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // Checked inside the loop so that an event that never comes fails the test with a
            // message instead of hanging the run.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the page's events did not arrive in time");
            // Both calls are needed in each round: the host runs the engine's frame and the view's
            // Update hands over its events.
            _host.Step();
            view.Update();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Turns the callbacks into one list of prefixed texts, so a test can check order across
    /// different kinds of event. Call it before Load, or early events are missed. Script calls and
    /// destruction are not recorded; tests that need them set those callbacks themselves.
    /// </summary>
    private static List<string> Record(ZRWebView view)
    {
        var seen = new List<string>();
        view.ActionOnPageStart = url => seen.Add("start " + url);
        view.ActionOnPageProgressChanged = (_, p) => seen.Add("progress " + p);
        view.ActionOnPageFinish = url => seen.Add("finish " + url);
        view.ActionOnPageError = (url, code, msg) => seen.Add("error " + code + " " + url);
        view.ActionOnMessageReceived = msg => seen.Add("message " + msg);
        return seen;
    }

    [BrowserFact]
    public void APageReportsStartProgressAndFinishInOrder()
    {
        var view = new ZRWebView();
        var seen = Record(view);
        var url = _server.Prefix + "page.html";
        view.Load(url);
        RunUntil(view, () => seen.Contains("finish " + url));

        Assert.Equal("start " + url, seen[0]);
        var progress = seen.Where(s => s.StartsWith("progress", StringComparison.Ordinal)).ToList();
        // Compares the whole list, so a repeated, extra or missing progress step fails too.
        Assert.Equal(["progress 10", "progress 60", "progress 100"], progress);
        Assert.True(seen.IndexOf("progress 100") < seen.IndexOf("finish " + url));
        Assert.DoesNotContain(seen, s => s.StartsWith("error", StringComparison.Ordinal));
        view.Destroy();
    }

    [BrowserFact]
    public void AMissingPageAndAnUnreachableHostReportErrors()
    {
        var view = new ZRWebView();
        var seen = Record(view);
        var missing = _server.Prefix + "nothing.html";
        view.Load(missing);
        RunUntil(view, () => seen.Any(s => s.StartsWith("error", StringComparison.Ordinal)));
        Assert.Contains("error 404 " + missing, seen);

        // A port nobody listens on.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. Stopping the listener after reading the
        // number leaves an address where a connection is refused.
        probe.Start();
        var closed = "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port + "/";
        probe.Stop();
        view.Load(closed);
        // The list still holds the 404 from the first load, so the wait names the new address
        // instead of accepting any error.
        RunUntil(view, () => seen.Contains("error -6 " + closed));
        view.Destroy();
    }

    [BrowserFact]
    public void APageTalksToALuaCallbackAndTheGameCallsIntoThePage()
    {
        using var lua = new LuaEnv();
        // The callback answers 'ready' by running script in the page, and that script posts the
        // new title back. A second message therefore proves the whole round trip from page to Lua
        // to page to Lua.
        lua.DoString("""
            received = {}
            view = CLR.ZRFramework.WebView.ZRWebView()
            view.ActionOnMessageReceived = function(msg)
              received[#received + 1] = msg
              if msg == 'ready' then view:CallJsFunc("document.title = 'changed by the game'; brume.postMessage(document.title)") end
            end
            """);
        var view = (ZRWebView)lua.Global.Get<object>("view")!;
        lua.DoString("view:Load('" + _server.Prefix + "talk.html')");
        // The count comes back from Lua as a long; any other result counts as not ready yet.
        RunUntil(view, () => lua.DoString("return #received")[0] is long n && n >= 2);

        Assert.Equal("ready", lua.DoString("return received[1]")[0]);
        Assert.Equal("changed by the game", lua.DoString("return received[2]")[0]);
        lua.DoString("view:Destroy()");
    }

    [BrowserFact]
    public void TheProgramsOwnTestPageIsServedToAComponentWithoutAUrl()
    {
        var view = new ZRWebView();
        var seen = Record(view);
        view.Load(ZRWebViewComponent.ResolveUrl(ZRWebViewComponent.TestPageUrl));
        RunUntil(view, () => seen.Any(s => s.StartsWith("finish", StringComparison.Ordinal)));

        // Skips the six characters of "start " to leave the address, which must be on loopback
        // though the test named no server.
        Assert.StartsWith("http://127.0.0.1:", seen[0]["start ".Length..]);
        Assert.DoesNotContain(seen, s => s.StartsWith("error", StringComparison.Ordinal));
        view.Destroy();
    }

    [BrowserFact]
    public void TheUserAgentAndTheHistoryActOnTheRealPage()
    {
        var view = new ZRWebView();
        var seen = Record(view);
        var calls = new List<string>();
        view.ActionOnJsFuncCall = calls.Add;
        // Set before the first load so that the page's request and script already see it.
        view.SetUserAgent("BrumeTest/1.0");
        Assert.Equal("BrumeTest/1.0", view.GetUserAgent());
        var first = _server.Prefix + "agent.html";
        var second = _server.Prefix + "page.html";
        view.Load(first);
        // Waits for both, because the page's call and the finish event need not arrive in a fixed
        // order.
        RunUntil(view, () => seen.Contains("finish " + first) && calls.Count > 0);
        Assert.Equal("BrumeTest/1.0", calls[0]);

        var native = (AndroidWebViewNative)view.IWebView!;
        view.Load(second);
        RunUntil(view, () => seen.Contains("finish " + second));
        RunUntil(view, () => native.IsCanBack());
        seen.Clear();
        RunUntil(view, () => seen.Contains("finish " + first));
        view.Destroy();
    }

    [BrowserFact]
    public void AFloodingPageIsHeldToTheBoundWhileTheGameStallsAndWhatArrivesKeepsItsOrder()
    {
        var view = new ZRWebView();
        var received = new List<string>();
        view.ActionOnMessageReceived = received.Add;
        using var log = EngineLog.Capture();
        view.Load(_server.Prefix + "flood.html");
        RunUntil(view, () => received.Contains("start"));
        // Single also checks that exactly one native view is registered at this point.
        var native = _webViews.Snapshot().Single();

        // A game that takes no messages for a while (a long frame, a loading screen) while the page floods it.
        Thread.Sleep(3000);
        RunUntil(view, () => received.Contains("done"));

        var bound = native.MessageBound;
        // The lower limit of 1 shows that the bound counted something; the upper one shows that
        // the queue never grew past its maximum.
        Assert.InRange(bound.PeakBytes, 1, bound.MaxBytes);
        var numbered = received.Where(m => m.StartsWith('m')).Select(m => int.Parse(m[1..])).ToList();
        // Each number must be greater than the one before. Gaps from dropped messages are fine: 0,
        // 1, 5 passes, while 0, 5, 1 or a repeated 5 fails.
        Assert.True(numbered.Zip(numbered.Skip(1)).All(p => p.First < p.Second), "the messages that arrived are out of order");
        // The character after 'b' is the digit of k, so b3xxx… gives 3. Ten messages need only one
        // digit.
        var big = received.Where(m => m.StartsWith('b')).Select(m => m[1] - '0').ToList();
        Assert.Equal(big.Order(), big);
        // 'b', one digit and 10,000,000 times 'x' make 10,000,002 characters: a large message
        // arrives whole or not at all.
        Assert.All(received.Where(m => m.StartsWith('b')), m => Assert.Equal(10_000_002, m.Length));
        var drops = log.Texts(LogLevel.Warning).Where(t => t.Contains("dropped", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(drops);
        // The page sent 100,000 numbered and 10 large messages, 100,010 together; 'start' and
        // 'done' are in neither list.
        Assert.True(numbered.Count + big.Count < 100_010, "nothing was dropped");
        view.Destroy();
    }

    [BrowserFact]
    public void ABrowserThatDiesDestroysItsViewsAndTheGameGoesOn()
    {
        var view = new ZRWebView();
        var seen = Record(view);
        object? destroyed = null;
        view.ActionOnDestroy = o => destroyed = o;
        var url = _server.Prefix + "page.html";
        view.Load(url);
        RunUntil(view, () => seen.Contains("finish " + url));

        // Kills the process from outside, so the views learn of it only through the lost browser.
        // The Result does not wait here, since a page has already finished in it.
        _webViews.Browser.Browser.Result.Process!.Kill();
        RunUntil(view, () => destroyed != null);
        Assert.Same(view, destroyed);
        // Calls on a view that is already destroyed must not throw, nor may the frame after them.
        view.Load(url);
        view.Destroy();
        _host.Step();

        // The next view starts a new browser.
        var next = new ZRWebView();
        var nextSeen = Record(next);
        object? nextDestroyed = null;
        next.ActionOnDestroy = o => nextDestroyed = o;
        next.Load(url);
        // Ends on destruction as well, so a failed restart is reported by the assertion below at
        // once and not by the 30 s timeout.
        RunUntil(next, () => nextSeen.Contains("finish " + url) || nextDestroyed != null);
        Assert.Null(nextDestroyed);
        next.Destroy();
    }

    [BrowserFact]
    public void AViewCreatedRightAfterAnotherWasDestroyedOpensItsPage()
    {
        var url = _server.Prefix + "page.html";
        var failures = new List<string>();
        // Creating a view straight after destroying one is a matter of timing, so it is repeated
        // 200 times to give a rare clash the chance to show.
        for (var loop = 0; loop < 200; loop++)
        {
            var view = new ZRWebView();
            var seen = Record(view);
            var destroyed = false;
            view.ActionOnDestroy = _ => destroyed = true;
            view.Load(url);
            RunUntil(view, () => seen.Contains("finish " + url) || destroyed || seen.Any(s => s.StartsWith("error", StringComparison.Ordinal)));
            // Failures are collected with their events, so the final assertion shows which loops
            // failed and how. Only a loop with no outcome at all stops the test early, through
            // RunUntil.
            if (!seen.Contains("finish " + url)) failures.Add("loop " + loop + ": " + string.Join(", ", seen) + (destroyed ? ", destroyed" : ""));
            view.Destroy();
        }
        Assert.Empty(failures);
    }

    [BrowserFact]
    public void APagesNewWindowsOpenInTheViewItselfAndNoHiddenWindowStays()
    {
        foreach (var opener in new[] { "open.html", "link.html" })
        {
            var view = new ZRWebView();
            var seen = Record(view);
            var target = _server.Prefix + "page.html";
            view.Load(_server.Prefix + opener);
            RunUntil(view, () => seen.Contains("finish " + target));
            if (opener == "open.html") Assert.Contains("message open() gave null", seen);
            // The browser's first tab stays blank; the view's page is the only other one.
            var browser = _webViews.Browser.Browser.Result;
            // Polled over several frames, as the extra window may close a little after the page
            // has finished.
            RunUntil(view, () => browser.PagesAsync().Result.Count(p => p.Url != "about:blank") == 1);
            Assert.Equal(target, browser.PagesAsync().Result.Single(p => p.Url != "about:blank").Url);
            view.Destroy();
            // Runs a frame after the destruction before the second opener starts. A page left over
            // from the first would break its count of one.
            _host.Step();
        }
    }
}
