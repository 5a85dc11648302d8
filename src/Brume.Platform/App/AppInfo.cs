using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Brume.Platform.Core;
using Brume.Platform.Logging;

namespace Brume.Platform.App;

/// <summary>Facts about the application and the device it runs on, and the requests to open a URL or quit.</summary>
public sealed class AppInfo
{
    private readonly NetworkReachability? _fixedReachability;
    private readonly Action<string>? _urlOpener;
    private const long ReachabilityCacheMilliseconds = 1000;

    private string? _deviceId;
    private volatile NetworkReachability _reachability;
    private long _reachabilityReadAt = long.MinValue / 2;

    internal AppInfo(EngineOptions options)
    {
        Platform = options.Platform;
        VersionName = options.VersionName;
        PackageIdentifier = options.PackageIdentifier;
        _fixedReachability = options.Reachability;
        _urlOpener = options.UrlOpener;
    }

    public RunPlatform Platform { get; }

    public bool IsEditor => Platform is RunPlatform.MacEditor or RunPlatform.WindowsEditor or RunPlatform.LinuxEditor;

    public string VersionName { get; }

    public string PackageIdentifier { get; }

    /// <summary>A stable identifier of this device for this game: a digest of the machine's id and the package id.</summary>
    public string DeviceIdentifier => _deviceId ??= MakeDeviceId();

    public string DeviceName => Environment.MachineName;

    public string DeviceModel => "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// How the device reaches the network. The system's answer is kept for up to a second, since asking costs
    /// a walk over the network interfaces and callers such as a download loop ask once per file.
    /// </summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (_fixedReachability is { } fixedValue) return fixedValue;
            var now = Environment.TickCount64;
            if (now - Volatile.Read(ref _reachabilityReadAt) > ReachabilityCacheMilliseconds)
            {
                _reachability = NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
                Volatile.Write(ref _reachabilityReadAt, now);
            }
            return _reachability;
        }
    }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
        {
            EngineLog.Warning("not opening " + url + ": only http, https and file addresses are opened");
            return;
        }
        EngineLog.Info("open url " + uri.AbsoluteUri);
        _urlOpener?.Invoke(uri.AbsoluteUri);
    }

    /// <summary>Asks the host to stop after the current frame with the given exit code.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    private string MakeDeviceId()
    {
        string machine;
        try
        {
            machine = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (IOException)
        {
            machine = Environment.MachineName;
        }
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(machine + "/" + PackageIdentifier));
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }
}
