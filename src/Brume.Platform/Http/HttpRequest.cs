using Brume.Platform.Core;

namespace Brume.Platform.Http;

/// <summary>
/// A reusable GET request. <see cref="Send"/> starts it on the shared client; progress and the one completion
/// arrive on the main thread, in the frame's queue step. <see cref="Timeout"/> limits the whole request,
/// headers and body. After completion, <see cref="Reset"/> makes the object ready for another address.
/// </summary>
public sealed class HttpRequest
{
    /// <summary>The bound on a body when the caller sets none: no answer may make a request hold more.</summary>
    public const long DefaultMaxBodyLength = 256L * 1024 * 1024;

    private const int ChunkSize = 64 * 1024;

    private CancellationTokenSource? _cancel;
    private int _generation;
    private volatile bool _aborted;
    private volatile HttpRequestState _state = HttpRequestState.Initial;
    private long _progressReceived;
    private int _progressPending;

    public Uri? Uri { get; set; }

    /// <summary>The limit on the whole request; 60 seconds unless set.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The longest body accepted (<see cref="DefaultMaxBodyLength"/> when not set); a longer answer, announced or
    /// received, ends the request in an error.
    /// </summary>
    public long? MaxBodyLength { get; set; }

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
        var limit = Math.Min(MaxBodyLength ?? DefaultMaxBodyLength, Array.MaxLength);
        var bounded = MaxBodyLength != null;
        var cancel = _cancel;
        _progressPending = 0;
        _ = Task.Run(() => RunAsync(uri, timeout, limit, bounded, cancel, queue, generation));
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

    private async Task RunAsync(Uri uri, TimeSpan timeout, long limit, bool bounded, CancellationTokenSource cancel, MainThreadQueue queue, int generation)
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
            // Refused before a byte of the body is read: the announced length is never allocated.
            if (expected > limit) throw new HttpBodyTooLongException(expected, limit);
            await using var stream = await message.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(stream, expected, limit, bounded, queue, generation, cancel.Token).ConfigureAwait(false);
            response = new HttpResponse((int)message.StatusCode, message.ReasonPhrase ?? "", body);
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
        catch (Exception e)
        {
            // Whatever went wrong, the attempt ends and says so: a caller waiting for the completion never hangs.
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

    /// <summary>
    /// Reads the body into the one array that the response keeps. An announced length is allocated at once only
    /// when the caller set the bound (it knows what it asks for, as the downloader knows a file's size) or when
    /// it is small; otherwise the array grows with what arrives, so an answer cannot make the request allocate
    /// what it merely announces. Past the bound, or short of the announced length, the read fails.
    /// </summary>
    private async Task<byte[]> ReadBodyAsync(Stream stream, long expected, long limit, bool bounded, MainThreadQueue queue, int generation, CancellationToken token)
    {
        var cap = expected >= 0 ? expected : limit;
        var body = new byte[expected >= 0 && (bounded || expected <= ChunkSize * 16) ? expected : Math.Min(ChunkSize, cap)];
        var received = 0;
        while (true)
        {
            if (received == body.Length)
            {
                if (received >= cap)
                {
                    if (expected >= 0) break;
                    // One byte more than allowed tells a body at the bound from a longer one.
                    var probe = new byte[1];
                    if (await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0) break;
                    throw new HttpBodyTooLongException(-1, limit);
                }
                Array.Resize(ref body, (int)Math.Min((long)body.Length * 2, cap));
            }
            var read = await stream.ReadAsync(body.AsMemory(received, Math.Min(ChunkSize, body.Length - received)), token).ConfigureAwait(false);
            if (read == 0) break;
            received += read;
            ReportProgress(received, expected, queue, generation);
        }
        if (expected >= 0 && received != expected) throw new IOException("the connection closed after " + received + " of " + expected + " bytes");
        if (received != body.Length) Array.Resize(ref body, received);
        return body;
    }

    /// <summary>Posts the bytes received so far; while one report waits for the main thread, later ones only update it.</summary>
    private void ReportProgress(long received, long expected, MainThreadQueue queue, int generation)
    {
        Volatile.Write(ref _progressReceived, received);
        if (Interlocked.Exchange(ref _progressPending, 1) == 1) return;
        queue.Post(() =>
        {
            Volatile.Write(ref _progressPending, 0);
            var latest = Volatile.Read(ref _progressReceived);
            if (generation == _generation && !_aborted) Progress?.Invoke(this, latest, expected);
        });
    }
}
