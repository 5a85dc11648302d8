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

    /// <summary>How much of an error answer's body is kept when the caller sets no other bound.</summary>
    public const long DefaultMaxErrorBodyLength = 64 * 1024;

    private const int ChunkSize = 64 * 1024;

    /// <summary>An announced length this small is allocated at once even when the caller expects nothing.</summary>
    private const long TrustedLength = ChunkSize * 16;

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

    /// <summary>
    /// The body length the caller expects, when it knows one. An announced length up to it (or up to 1 MiB) is
    /// allocated at once; a longer one is believed only as far as bytes arrive.
    /// </summary>
    public long? ExpectedBodyLength { get; set; }

    /// <summary>
    /// How much of the body of an answer whose status is not a success is read (<see
    /// cref="DefaultMaxErrorBodyLength"/> when not set). The rest is not read: the response keeps its status and
    /// the first bytes, marked <see cref="HttpResponse.Truncated"/>. An error page is never held like content.
    /// </summary>
    public long? MaxErrorBodyLength { get; set; }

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
        var limits = new BodyLimits(
            Math.Min(MaxBodyLength ?? DefaultMaxBodyLength, Array.MaxLength),
            Math.Max(ExpectedBodyLength ?? 0, TrustedLength),
            Math.Min(MaxErrorBodyLength ?? DefaultMaxErrorBodyLength, Array.MaxLength));
        var cancel = _cancel;
        _progressPending = 0;
        _ = Task.Run(() => RunAsync(uri, timeout, limits, cancel, queue, generation));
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

    private async Task RunAsync(Uri uri, TimeSpan timeout, BodyLimits limits, CancellationTokenSource cancel, MainThreadQueue queue, int generation)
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
            var status = (int)message.StatusCode;
            var reason = message.ReasonPhrase ?? "";
            var expected = message.Content.Headers.ContentLength ?? -1;
            await using var stream = await message.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            if (HttpResponse.IsSuccessStatus(status))
            {
                // Refused before a byte of the body is read: the announced length is never allocated.
                if (expected > limits.Body) throw new HttpBodyTooLongException(status, expected, limits.Body);
                var body = await ReadBodyAsync(stream, status, expected, limits, queue, generation, cancel.Token).ConfigureAwait(false);
                response = new HttpResponse(status, reason, body);
            }
            else
            {
                // The status is the answer; of the body only a small bound is read, and a short one is no fault.
                var (body, truncated) = await ReadErrorBodyAsync(stream, expected, limits.ErrorBody, queue, generation, cancel.Token).ConfigureAwait(false);
                response = new HttpResponse(status, reason, body, truncated);
            }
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
    /// when the caller expects that much (it knows what it asks for, as the downloader knows a file's size) or
    /// when it is small; otherwise the array grows with what arrives, so an answer cannot make the request
    /// allocate what it merely announces. Past the bound, or short of the announced length, the read fails.
    /// </summary>
    private async Task<byte[]> ReadBodyAsync(Stream stream, int status, long expected, BodyLimits limits, MainThreadQueue queue, int generation, CancellationToken token)
    {
        var cap = expected >= 0 ? expected : limits.Body;
        var body = new byte[expected >= 0 && expected <= limits.Trusted ? expected : Math.Min(ChunkSize, cap)];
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
                    throw new HttpBodyTooLongException(status, -1, limits.Body);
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

    /// <summary>
    /// Reads at most <paramref name="bound"/> bytes of an error answer's body. Whatever stops it (the bound, or a
    /// connection that breaks off) leaves the bytes read so far, marked truncated; the status stands either way.
    /// </summary>
    private async Task<(byte[] Body, bool Truncated)> ReadErrorBodyAsync(Stream stream, long expected, long bound, MainThreadQueue queue, int generation, CancellationToken token)
    {
        var limit = expected >= 0 ? Math.Min(expected, bound) : bound;
        var body = new byte[Math.Min(limit, ChunkSize)];
        var received = 0;
        var truncated = false;
        try
        {
            while (true)
            {
                if (received == body.Length)
                {
                    if (received >= limit)
                    {
                        // At the bound: the announced length, or one more byte, tells a page that ends here from one that goes on.
                        truncated = expected >= 0 ? received < expected : await stream.ReadAsync(new byte[1], token).ConfigureAwait(false) > 0;
                        break;
                    }
                    Array.Resize(ref body, (int)Math.Min((long)body.Length * 2, limit));
                }
                var read = await stream.ReadAsync(body.AsMemory(received, Math.Min(ChunkSize, body.Length - received)), token).ConfigureAwait(false);
                if (read == 0)
                {
                    truncated = expected >= 0 && received < expected;
                    break;
                }
                received += read;
                ReportProgress(received, expected, queue, generation);
            }
        }
        catch (IOException)
        {
            truncated = true;
        }
        if (received != body.Length) Array.Resize(ref body, received);
        return (body, truncated);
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

    /// <summary>The bounds of one send: the longest body, the announced length believed at once, the error page kept.</summary>
    private readonly record struct BodyLimits(long Body, long Trusted, long ErrorBody);
}
