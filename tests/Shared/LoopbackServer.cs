/*
 * Accepts HTTP requests on a background loop and passes them to the handler given by the test. The
 * constructor picks a port, starts the listener and then the loop; the loop counts a request and
 * starts its handler without awaiting it, so a slow answer does not hold up the next request.
 * Handlers can therefore overlap, and state they share needs its own synchronisation.
 */
using System.Net;
using System.Net.Sockets;

namespace Brume.Testing;

/// <summary>An HTTP server on 127.0.0.1 whose answers a test scripts per request path.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        Port = ClosedPort();
        Prefix = "http://127.0.0.1:" + Port + "/";
        _listener.Prefixes.Add(Prefix);
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string Prefix { get; }

    public int Requests;

    /// <summary>A loopback port the system just handed out and nobody listens on now.</summary>
    public static int ClosedPort()
    {
        // Port 0 lets the system choose; the number is known once the listener has started, so it
        // is read before the stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task Send(HttpListenerContext c, int status, byte[] body)
    {
        c.Response.StatusCode = status;
        // The length must be set before the first write, which sends the headers.
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync throw, which LoopAsync takes as its signal to
        // return; the wait below covers the loop, not handlers still running.
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref Requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
                {
                }
            });
        }
    }
}
