/*
 * Drives HttpRequest against a loopback server in the same process and checks the state, response
 * and callbacks each request ends with. Serve picks a behaviour by path: a full answer, an error
 * page, a stall, a broken body or a false length. Run sends one request and steps the host's
 * frames until Finished has been raised, because callbacks are expected on the main thread, which
 * is the test's own. The tests compare the tuple it returns, and some also look at the request's
 * Exception.
 */
using System.Net;
using Brume.Platform.Http;
using Brume.Testing;

namespace Brume.Platform.Tests.Http;

public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// Each byte depends on its position (index 37 gives 259, stored as 3), so lost or misplaced
    /// pieces show up in a comparison.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    private readonly TempHost _t = new();
    private readonly LoopbackServer _server = new(Serve);

    public void Dispose()
    {
        _server.Dispose();
        _t.Dispose();
    }

    private static async Task Serve(HttpListenerContext c)
    {
        switch (c.Request.Url!.AbsolutePath)
        {
            case "/ok":
                await LoopbackServer.Send(c, 200, Body);
                break;
            case "/missing":
                await LoopbackServer.Send(c, 404, "no such file"u8.ToArray());
                break;
            case "/stall":
                // Far longer than the timeouts the tests set, so the client always gives up first.
                await Task.Delay(TimeSpan.FromSeconds(30));
                c.Response.Abort();
                break;
            case "/huge":
                // Within the default bound, so only a request that trusted it would allocate it.
                c.Response.ContentLength64 = 200_000_000;
                await c.Response.OutputStream.WriteAsync(Body.AsMemory(0, 100));
                await c.Response.OutputStream.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds(30));
                c.Response.Abort();
                break;
            case "/chunked":
                // A chunked answer announces no length, so a bound can only be applied by counting
                // the bytes as they arrive.
                c.Response.SendChunked = true;
                await c.Response.OutputStream.WriteAsync(Body);
                c.Response.Close();
                break;
            case "/missing-long":
                await LoopbackServer.Send(c, 404, Body);
                break;
            case "/error-chunked":
            case "/error-short-chunked":
                c.Response.StatusCode = 500;
                c.Response.SendChunked = true;
                await c.Response.OutputStream.WriteAsync(c.Request.Url.AbsolutePath == "/error-chunked" ? Body : Body.AsMemory(0, 100));
                c.Response.Close();
                break;
            case "/error-broken":
                c.Response.StatusCode = 503;
                // Announces 1000 bytes, sends 100 and cuts the connection. With an error status
                // this still counts as an answer; "/truncated" does the same without one and ends
                // in Error.
                c.Response.ContentLength64 = 1000;
                await c.Response.OutputStream.WriteAsync(Body.AsMemory(0, 100));
                await c.Response.OutputStream.FlushAsync();
                c.Response.Abort();
                break;
            case "/truncated":
                c.Response.ContentLength64 = 1000;
                await c.Response.OutputStream.WriteAsync(Body.AsMemory(0, 100));
                await c.Response.OutputStream.FlushAsync();
                c.Response.Abort();
                break;
        }
    }

    /// <summary>
    /// Sends the request and steps frames until it completes. The counters are locals captured by
    /// the handlers, so each call counts from zero, and MainThreadCalls covers progress and
    /// completion together.
    /// </summary>
    private (HttpRequestState State, HttpResponse? Response, List<long> Progress, int Completions, int MainThreadCalls) Run(HttpRequest r, string path, TimeSpan? timeout = null, Action<HttpRequest>? afterSend = null)
    {
        var progress = new List<long>();
        var completions = 0;
        var onMain = 0;
        var main = Environment.CurrentManagedThreadId;
        r.Uri = new Uri(_server.Prefix + path.TrimStart('/'));
        if (timeout != null) r.Timeout = timeout.Value;
        r.Progress += (_, received, _) =>
        {
            progress.Add(received);
            if (Environment.CurrentManagedThreadId == main) onMain++;
        };
        r.Finished += (_, _) =>
        {
            completions++;
            if (Environment.CurrentManagedThreadId == main) onMain++;
        };
        r.Send();
        // Runs before any frame is stepped, so an abort made here comes before the request could
        // have reported completion.
        afterSend?.Invoke(r);
        _t.Host.StepUntil(() => completions > 0, TimeSpan.FromSeconds(20));
        // Three more frames give a wrongly repeated Finished the chance to be counted.
        _t.Step(3);
        return (r.State, r.Response, progress, completions, onMain);
    }

    [Fact]
    public void ABodyArrivesWithProgressAndOneCompletionOnTheMainThread()
    {
        var r = new HttpRequest();
        Assert.Equal(HttpRequestState.Initial, r.State);
        var (state, response, progress, completions, onMain) = Run(r, "/ok");
        Assert.Equal(HttpRequestState.Finished, state);
        Assert.Equal(200, response!.StatusCode);
        Assert.Equal(Body, response.Data);
        Assert.Equal(Body.Length, progress[^1]);
        Assert.Equal(1, completions);
        // Every progress call plus the single completion must have run on the main thread.
        Assert.Equal(progress.Count + 1, onMain);
    }

    [Theory]
    [InlineData("/missing", HttpRequestState.Finished, 404)]
    [InlineData("/stall", HttpRequestState.TimedOut, 0)]
    [InlineData("/truncated", HttpRequestState.Error, 0)]
    public void FailuresEndInTheirOwnStates(string path, HttpRequestState expected, int status)
    {
        var (state, response, _, completions, _) = Run(new HttpRequest(), path, TimeSpan.FromMilliseconds(300));
        Assert.Equal(expected, state);
        // Without a response the status is taken as 0, which is what the timed-out and broken
        // cases expect.
        Assert.Equal(status, response?.StatusCode ?? 0);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// The bound is inclusive: 300,000 bytes pass a bound of 300,000 and fail one of 299,999.
    /// "/huge" sends only 100 bytes, so its error under a bound of 1000 can come only from the
    /// announced 200,000,000.
    /// </summary>
    [Theory]
    [InlineData("/ok", 300_000L, HttpRequestState.Finished)]
    [InlineData("/ok", 299_999L, HttpRequestState.Error)]
    [InlineData("/chunked", 300_000L, HttpRequestState.Finished)]
    [InlineData("/chunked", 299_999L, HttpRequestState.Error)]
    [InlineData("/chunked", null, HttpRequestState.Finished)]
    [InlineData("/huge", 1000L, HttpRequestState.Error)]
    [InlineData("/huge", null, HttpRequestState.TimedOut)]
    public void ABodyIsHeldOnlyUpToItsBoundAndAnAnnouncedLengthIsNotAllocatedOnTrust(string path, long? bound, HttpRequestState expected)
    {
        var r = new HttpRequest { MaxBodyLength = bound };
        // This counter is cumulative for the whole process, so a collection in between does not
        // lower it, and the server's allocations are included.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var (state, response, _, completions, _) = Run(r, path, TimeSpan.FromSeconds(1));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal((expected, 1), (state, completions));
        if (expected == HttpRequestState.Finished) Assert.Equal(Body, response!.Data);
        if (expected == HttpRequestState.Error) Assert.IsType<HttpBodyTooLongException>(r.Exception);
        // Leaves room for both ends of the exchange, yet lies far below the 200,000,000 bytes that
        // "/huge" announces.
        Assert.InRange(allocated, 0, 8_000_000);
    }

    /// <summary>
    /// Truncated means that part of the page is missing, for either reason: "/missing" under a
    /// bound of 0 keeps none of its 12 bytes, and "/error-broken" keeps the 100 that came before
    /// the connection broke. A page exactly as long as its bound is complete.
    /// </summary>
    [Theory]
    [InlineData("/missing", null, 404, 12, false)]
    [InlineData("/missing", 0L, 404, 0, true)]
    [InlineData("/missing-long", null, 404, HttpRequest.DefaultMaxErrorBodyLength, true)]
    [InlineData("/missing-long", 300_000L, 404, 300_000, false)]
    [InlineData("/error-chunked", null, 500, HttpRequest.DefaultMaxErrorBodyLength, true)]
    [InlineData("/error-chunked", 1000L, 500, 1000, true)]
    [InlineData("/error-short-chunked", null, 500, 100, false)]
    [InlineData("/error-broken", null, 503, 100, true)]
    public void AnErrorAnswerKeepsItsStatusAndOnlyTheFirstBytesOfItsPage(string path, long? bound, int status, int kept, bool truncated)
    {
        // The body bound is for content; an error page longer than it is still an answer with its status.
        var r = new HttpRequest { MaxBodyLength = 10, MaxErrorBodyLength = bound };
        var (state, response, _, completions, _) = Run(r, path, TimeSpan.FromSeconds(5));
        Assert.Equal((HttpRequestState.Finished, 1, status), (state, completions, response!.StatusCode));
        Assert.Equal((kept, truncated), (response.Data.Length, response.Truncated));
        Assert.Equal(path == "/missing" ? "no such file"u8.ToArray().AsSpan(0, kept).ToArray() : Body.AsSpan(0, kept).ToArray(), response.Data);
        // A page cut short is no failure of the request, so no exception is left on it.
        Assert.Null(r.Exception);
    }

    [Fact]
    public void AnAbortedRequestStillCompletesAndCanBeReused()
    {
        var r = new HttpRequest();
        var (state, response, _, completions, _) = Run(r, "/stall", afterSend: req => req.Abort());
        Assert.Equal((HttpRequestState.Aborted, null, 1), (state, response, completions));
        // Takes the request out of its Aborted state before it is sent a second time.
        r.Reset();
        var again = Run(r, "/ok");
        Assert.Equal(HttpRequestState.Finished, again.State);
        Assert.Equal(Body.Length, again.Response!.Data.Length);
    }

    [Fact]
    public void ARefusedConnectionIsAnError()
    {
        // Run is not used here because it would point the request at the live server.
        var r = new HttpRequest { Uri = new Uri("http://127.0.0.1:" + LoopbackServer.ClosedPort() + "/nothing") };
        var done = false;
        r.Finished += (_, _) => done = true;
        r.Send();
        _t.Host.StepUntil(() => done, TimeSpan.FromSeconds(10));
        Assert.Equal(HttpRequestState.Error, r.State);
        Assert.NotNull(r.Exception);
    }
}
