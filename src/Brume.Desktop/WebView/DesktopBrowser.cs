using Brume.Platform.Logging;
using PuppeteerSharp;

namespace Brume.Desktop.WebView;

/// <summary>
/// The one Chromium process of the run, started off screen on the first web view and closed with the game. It
/// is found as $BRUME_CHROMIUM or as chromium (or a usual alternative name) on the PATH.
/// </summary>
internal sealed class DesktopBrowser : IAsyncDisposable
{
    public const string PathVariable = "BRUME_CHROMIUM";

    private static readonly string[] ExecutableNames = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "chrome"];

    private readonly string _executable;
    private readonly object _gate = new();
    private Task<IBrowser>? _launch;
    private string? _profile;

    private DesktopBrowser(string executable) => _executable = executable;

    /// <summary>Raised when the browser process went away while it was in use (crashed or killed).</summary>
    public event Action? Died;

    /// <summary>The browser's own user agent, known once it has started.</summary>
    public string UserAgent { get; private set; } = "";

    /// <summary>The browser for this machine, or null (with the reason) when no Chromium is installed.</summary>
    public static DesktopBrowser? Find(out string reason)
    {
        reason = "";
        if (Environment.GetEnvironmentVariable(PathVariable) is { Length: > 0 } configured)
        {
            if (File.Exists(configured)) return new DesktopBrowser(configured);
            reason = "$" + PathVariable + " names " + configured + ", which does not exist";
            return null;
        }
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in ExecutableNames)
            {
                var candidate = Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
                if (File.Exists(candidate)) return new DesktopBrowser(candidate);
            }
        }
        reason = "no Chromium on the PATH (install the package \"chromium\", or set $" + PathVariable + " to the browser)";
        return null;
    }

    /// <summary>The running browser; the first call starts it.</summary>
    public Task<IBrowser> Browser
    {
        get
        {
            lock (_gate) return _launch ??= LaunchAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task<IBrowser>? launch;
        lock (_gate)
        {
            launch = _launch;
            _launch = Task.FromException<IBrowser>(new ObjectDisposedException(nameof(DesktopBrowser)));
        }
        if (launch != null)
        {
            try
            {
                var browser = await launch.ConfigureAwait(false);
                browser.Disconnected -= OnDisconnected;
                await browser.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
                browser.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A browser that failed to start or already died has nothing left to close.
            }
        }
        if (_profile != null)
        {
            try
            {
                Directory.Delete(_profile, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private async Task<IBrowser> LaunchAsync()
    {
        _profile = Directory.CreateTempSubdirectory("brume-browser-").FullName;
        var args = new List<string>
        {
            "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--hide-scrollbars", "--mute-audio",
            // A page restored from the back-forward cache loads without events; a phone's web view reports every load.
            "--disable-features=BackForwardCache",
        };
        // Chromium refuses to start as root with its sandbox; a player's account is not root.
        if (!OperatingSystem.IsWindows() && Environment.UserName == "root") args.Add("--no-sandbox");
        var browser = await Puppeteer.LaunchAsync(new PuppeteerSharp.LaunchOptions
        {
            ExecutablePath = _executable,
            Headless = true,
            UserDataDir = _profile,
            Args = args.ToArray(),
            DefaultViewport = null,
        }).ConfigureAwait(false);
        UserAgent = await browser.GetUserAgentAsync().ConfigureAwait(false);
        browser.Disconnected += OnDisconnected;
        EngineLog.Info("web view: " + Path.GetFileName(_executable) + " started (" + await browser.GetVersionAsync().ConfigureAwait(false) + ")");
        return browser;
    }

    private void OnDisconnected(object? sender, EventArgs e)
    {
        EngineLog.Error("web view: the browser process ended");
        Died?.Invoke();
    }
}
