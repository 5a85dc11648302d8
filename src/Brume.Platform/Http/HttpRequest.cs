using Brume.Platform.Core;

namespace Brume.Platform.Http;

/// <summary>
/// A reusable GET request. <see cref="Send"/> starts it on the shared client; progress and the one completion
/// arrive on the main thread, in the frame's queue step. <see cref="Timeout"/> limits the whole request,
/// headers and body. After completion, <see cref="Reset"/> makes the object ready for another address.
/// </summary>
public sealed class HttpRequest
{
    private const int ChunkSize = 64 * 1024;

    private CancellationTokenSource? _cancel;
    private int _generation;
    private volatile bool _aborted;
    private volatile HttpRequestState _state = HttpRequestState.Initial;

    public Uri? Uri { get; set; }

    /// <summary>The limit on the whole request; 60 seconds unless set.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public HttpRequestState State => _state;

    public HttpResponse? Response { get; private set; }

    /// <summary>What went wrong when the request ended in <see cref="HttpRequestState.Error"/>.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>Bytes of the body received so far and the expected length (-1 when the server did not say).</summary>
    public event Action<HttpRequest, long, long>? Progress;

    /// <summary>The request ended; the response is present when the server answered.</summary>
    public event Action<HttpRequest, HttpResponse?>? Finished;

    public bool IsInFlight => _state is HttpRequestState.Queued or HttpRequestState.Processing;

    /// <summary>Forgets the last address, response, error and handlers. A request in flight is aborted first.</summary>
    public void Reset()
    {
        if (IsInFlight) Abort();
        _generation++;
        Uri = null;
        Response = null;
        Exception = null;
        Progress = null;
        Finished = null;
        _aborted = false;
        _state = HttpRequestState.Initial;
    }

    public void Send()
    {
        if (Uri == null) throw new InvalidOperationException("the request has no address");
        if (IsInFlight) throw new InvalidOperationException("the request is already in flight");
        var queue = Engine.Current.MainThread;
        var generation = ++_generation;
        Response = null;
        Exception = null;
        _aborted = false;
        _cancel?.Dispose();
        _cancel = new CancellationTokenSource();
        _state = HttpRequestState.Queued;
        var uri = Uri;
        var timeout = Timeout;
        var cancel = _cancel;
        _ = Task.Run(() => RunAsync(uri, timeout, cancel, queue, generation));
    }

    /// <summary>Stops a request in flight; its completion still arrives, in state <see cref="HttpRequestState.Aborted"/>.</summary>
    public void Abort()
    {
        if (!IsInFlight) return;
        _aborted = true;
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(Uri uri, TimeSpan timeout, CancellationTokenSource cancel, MainThreadQueue queue, int generation)
    {
        HttpResponse? response = null;
        Exception? error = null;
        var end = HttpRequestState.Finished;
        try
        {
            if (timeout > TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan) cancel.CancelAfter(timeout);
            if (_aborted) throw new OperationCanceledException(cancel.Token);
            _state = HttpRequestState.Processing;
            using var message = await SharedHttpClient.Instance.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var expected = message.Content.Headers.ContentLength ?? -1;
            using var body = new MemoryStream(expected > 0 && expected < int.MaxValue ? (int)expected : 0);
            await using (var stream = await message.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false))
            {
                var buffer = new byte[ChunkSize];
                int read;
                while ((read = await stream.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0)
                {
                    body.Write(buffer, 0, read);
                    var received = body.Length;
                    queue.Post(() =>
                    {
                        if (generation == _generation && !_aborted) Progress?.Invoke(this, received, expected);
                    });
                }
            }
            if (expected >= 0 && body.Length != expected) throw new IOException("the connection closed after " + body.Length + " of " + expected + " bytes");
            response = new HttpResponse((int)message.StatusCode, message.ReasonPhrase ?? "", body.ToArray());
        }
        catch (OperationCanceledException) when (_aborted)
        {
            end = HttpRequestState.Aborted;
        }
        catch (OperationCanceledException e)
        {
            end = HttpRequestState.TimedOut;
            error = e;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            end = HttpRequestState.Error;
            error = e;
        }
        queue.Post(() =>
        {
            if (generation != _generation) return;
            Response = response;
            Exception = error;
            _state = _aborted ? HttpRequestState.Aborted : end;
            Finished?.Invoke(this, Response);
        });
    }
}
