using System.Net;
using System.Net.Sockets;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using BackgroundWorker = System.ComponentModel.BackgroundWorker;
using DoWorkEventArgs = System.ComponentModel.DoWorkEventArgs;

/// <summary>
/// Device and network utilities for the scripts: host lookups with a time-out, MD5 digests and the test for
/// absent engine objects. A component so that start-up can place it on "Global"; every operation is static.
/// </summary>
public class Util : Component
{
    /// <summary>
    /// Looks the address up on a worker and calls luafunc with the answer on the calling (main) thread.
    /// Returns at once.
    /// </summary>
    public static void GetHostIpAddress(string address, Action<HostInfo> luafunc, float timeout)
    {
        ArgumentNullException.ThrowIfNull(luafunc);
        EngineLog.Info("GetHostIpAddress, address is " + address);
        var worker = new BackgroundWorker { WorkerSupportsCancellation = true };
        worker.DoWork += DNSWork;
        worker.RunWorkerCompleted += (_, e) =>
        {
            worker.Dispose();
            if (e.Error != null)
            {
                // The script waits for an answer whatever went wrong: a failed lookup is a failure status.
                EngineLog.Error("GetHostIpAddress " + address + ": " + e.Error.Message + ":" + e.Error.StackTrace);
                luafunc(new HostInfo { status = HostInfo.NetworkError });
                return;
            }
            luafunc((HostInfo)e.Result!);
        };
        worker.RunWorkerAsync(new DNSWorkInfo(address, timeout));
    }

    /// <summary>The lookup worker: waits at most the time-out for the system's answer.</summary>
    public static void DNSWork(object? sender, DoWorkEventArgs e)
    {
        var work = (DNSWorkInfo)e.Argument!;
        var info = new HostInfo();
        // Not disposed: after a time-out the lookup still sets it when it ends. It holds no kernel handle.
        var done = new ManualResetEventSlim();
        Task<IPAddress[]> lookup;
        try
        {
            lookup = Dns.GetHostAddressesAsync(work.address);
        }
        catch (Exception ex) when (ex is ArgumentException or SocketException)
        {
            // A name the resolver refuses before asking anyone (too long, absent): the lookup failed.
            info.status = HostInfo.NetworkError;
            e.Result = info;
            return;
        }
        // Also observes the outcome of a lookup that no one waits for any more.
        lookup.ContinueWith(static (t, state) =>
        {
            _ = t.Exception;
            ((ManualResetEventSlim)state!).Set();
        }, done, TaskScheduler.Default);

        var wait = TimeSpan.FromSeconds(Math.Max(0f, work.timeout));
        if (!lookup.IsCompleted && !done.Wait(wait))
        {
            info.status = HostInfo.TimedOut;
            e.Result = info;
            return;
        }

        try
        {
            var addresses = lookup.GetAwaiter().GetResult();
            if (addresses == null || addresses.Length == 0)
            {
                info.status = HostInfo.NoAddress;
            }
            else
            {
                info.status = HostInfo.Found;
                info.ip = addresses[0].ToString();
                info.ipType = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? 1 : 0;
            }
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            info.status = HostInfo.NetworkError;
        }
        e.Result = info;
    }

    /// <summary>The MD5 digest of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
    }

    /// <summary>Whether o is absent or an engine object that was destroyed.</summary>
    public static bool IsNull(object? o) => SceneObject.IsNullOrDestroyed(o);
}
