using System.Collections.Concurrent;
using System.Net;
using Brume.Testing;

namespace Brume.Framework.Tests.HotUpdate;

/// <summary>How the server answers one request.</summary>
public enum Answer
{
    Ok,
    NotFound,
    ServerError,
    NotModified,
    WrongBytes,
    Truncated,
    Stall,
    Drop,

    /// <summary>Announces 2,000,000,000 bytes, sends the file and then nothing more.</summary>
    HugeLength,

    /// <summary>Sends <see cref="ContentServer.Oversize"/> bytes, announced, whatever the file's size.</summary>
    Oversized,

    /// <summary>Sends <see cref="ContentServer.Oversize"/> bytes in chunks without announcing a length.</summary>
    OversizedChunked,

    /// <summary>A 404 whose error page (100,000 bytes, announced) is longer than the file.</summary>
    NotFoundLongPage,

    /// <summary>A 500 whose error page goes on for <see cref="ContentServer.Oversize"/> bytes, unannounced.</summary>
    ServerErrorEndless,
}

/// <summary>
/// A content server on 127.0.0.1: files by MD5 name, and a rule per request that can make it misbehave. It
/// counts requests per name and the most requests it held at once. Stalls end when the server is disposed.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _attempts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _order = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly LoopbackServer _server;
    private int _inFlight;
    private int _maxInFlight;

    /// <summary>The length of an oversized answer: far past the least bound a download accepts.</summary>
    public const long Oversize = 3 * Vellix.HotUpdate.Downloader.BODY_BOUND_FLOOR;

    public ContentServer()
    {
        _server = new LoopbackServer(ServeAsync);
    }

    public string Prefix => _server.Prefix;

    /// <summary>The answer to the given attempt (1 for the first) at the given name; Ok unless set.</summary>
    public Func<string, int, Answer> Rule { get; set; } = (_, _) => Answer.Ok;

    /// <summary>How long each answer waits before it is sent.</summary>
    public TimeSpan Delay { get; set; }

    private volatile TaskCompletionSource _gate = Open();

    /// <summary>Makes every request from now on wait until <see cref="Release"/>.</summary>
    public void Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => _gate.TrySetResult();

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public int Requests => _order.Count;

    /// <summary>Names in the order their requests arrived.</summary>
    public IReadOnlyList<string> Order => _order.ToArray();

    public void Add(string md5, byte[] data) => _files[md5] = data;

    public int AttemptsAt(string md5) => _attempts.GetValueOrDefault(md5);

    public void Dispose()
    {
        _stop.Cancel();
        Release();
        _server.Dispose();
    }

    private async Task ServeAsync(HttpListenerContext c)
    {
        var name = c.Request.Url!.AbsolutePath.TrimStart('/');
        var attempt = _attempts.AddOrUpdate(name, 1, (_, n) => n + 1);
        _order.Enqueue(name);
        var now = Interlocked.Increment(ref _inFlight);
        int max;
        while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max)
        {
        }
        try
        {
            await _gate.Task.WaitAsync(_stop.Token);
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token);
            var answer = _files.TryGetValue(name, out var data) ? Rule(name, attempt) : Answer.NotFound;
            switch (answer)
            {
                case Answer.Ok:
                    await Send(c, 200, data!);
                    break;
                case Answer.NotModified:
                    await Send(c, 304, data!);
                    break;
                case Answer.NotFound:
                    await Send(c, 404, "no such file"u8.ToArray());
                    break;
                case Answer.ServerError:
                    await Send(c, 500, "broken"u8.ToArray());
                    break;
                case Answer.WrongBytes:
                    var wrong = (byte[])data!.Clone();
                    wrong[0] ^= 0xff;
                    await Send(c, 200, wrong);
                    break;
                case Answer.Truncated:
                    c.Response.ContentLength64 = data!.Length;
                    await c.Response.OutputStream.WriteAsync(data.AsMemory(0, data.Length / 2));
                    await c.Response.OutputStream.FlushAsync();
                    c.Response.Abort();
                    break;
                case Answer.Stall:
                    try
                    {
                        await Task.Delay(TimeSpan.FromSeconds(30), _stop.Token);
                    }
                    finally
                    {
                        c.Response.Abort();
                    }
                    break;
                case Answer.Drop:
                    c.Response.Abort();
                    break;
                case Answer.HugeLength:
                    c.Response.ContentLength64 = 2_000_000_000;
                    await c.Response.OutputStream.WriteAsync(data);
                    await c.Response.OutputStream.FlushAsync();
                    goto case Answer.Stall;
                case Answer.Oversized:
                case Answer.OversizedChunked:
                case Answer.ServerErrorEndless:
                    if (answer == Answer.Oversized) c.Response.ContentLength64 = Oversize;
                    else c.Response.SendChunked = true;
                    if (answer == Answer.ServerErrorEndless) c.Response.StatusCode = 500;
                    var chunk = new byte[64 * 1024];
                    for (long sent = 0; sent < Oversize; sent += chunk.Length) await c.Response.OutputStream.WriteAsync(chunk, _stop.Token);
                    c.Response.Close();
                    break;
                case Answer.NotFoundLongPage:
                    await Send(c, 404, new byte[100_000]);
                    break;
            }
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource();
        open.SetResult();
        return open;
    }

    private static async Task Send(HttpListenerContext c, int status, byte[] body)
    {
        c.Response.StatusCode = status;
        // A 304 has no body by HTTP's rules; the listener sends none, so the client receives an empty one.
        if (status != 304)
        {
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
        }
        c.Response.Close();
    }
}
