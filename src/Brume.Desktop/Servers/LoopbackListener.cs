using System.Net;
using System.Net.Sockets;

namespace Brume.Desktop.Servers;

/// <summary>What the program's loopback HTTP servers share: a free port, the accept loop and the stop.</summary>
internal static class LoopbackListener
{
    /// <summary>A port on 127.0.0.1 that nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Accepts requests until the listener stops, answering each on the thread pool.</summary>
    public static async Task AcceptAsync(HttpListener listener, Func<HttpListenerContext, Task> answer)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => answer(context));
        }
    }

    /// <summary>Stops the listener and waits a moment for its loop to end.</summary>
    public static void Stop(HttpListener listener, Task loop)
    {
        listener.Stop();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
