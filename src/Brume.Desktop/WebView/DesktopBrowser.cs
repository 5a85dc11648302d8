using Brume.Platform.Logging;
using PuppeteerSharp;

namespace Brume.Desktop.WebView;

/// <summary>
/// The one Chromium process of the run, started off screen on the first web view and closed with the game; one
/// that dies is started again by the next web view. It is found as $BRUME_CHROMIUM or as chromium (or a usual
/// alternative name) on the PATH.
/// </summary>
internal sealed class DesktopBrowser : IAsyncDisposable
{
    public const string PathVariable = "BRUME_CHROMIUM";

    private static readonly string[] ExecutableNames = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "chrome"];

    private readonly string _executable;
    private readonly object _gate = new();
    private Task<IBrowser>? _launch;
    private string? _profile;
    private Task _closing = Task.CompletedTask;
    private bool _disposed;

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

    /// <summary>
    /// A new page. It waits for pages being closed first: a page asked for while another closes can fail in the
    /// browser ("Session with given id not found"); a failure of that kind is tried again.
    /// </summary>
    public async Task<IPage> NewPageAsync()
    {
        for (var attempt = 0; ; attempt++)
        {
            Task closing;
            lock (_gate) closing = _closing;
            await closing.ConfigureAwait(false);
            var browser = await Browser.ConfigureAwait(false);
            try
            {
                return await browser.NewPageAsync().ConfigureAwait(false);
            }
            catch (PuppeteerException e) when (attempt < 4 && browser.IsConnected)
            {
                EngineLog.Warning("web view: a new page failed (" + e.Message + "); trying again");
                await Task.Delay(100 * (attempt + 1)).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Closes a page; pages asked for meanwhile wait for it.</summary>
    public Task ClosePageAsync(IPage page)
    {
        lock (_gate)
        {
            var before = _closing;
            _closing = CloseAfter(before, page);
            return _closing;
        }

        static async Task CloseAfter(Task before, IPage page)
        {
            await before.ConfigureAwait(false);
            try
            {
                await page.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A page of a browser that died, or one that will not close, is gone for the game either way.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task<IBrowser>? launch;
        lock (_gate)
        {
            _disposed = true;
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
        DeleteProfile(_profile);
    }

    private static void DeleteProfile(string? profile)
    {
        if (profile == null) return;
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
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
        EngineLog.Error("web view: the browser process ended; the next web view starts it again");
        string? profile = null;
        lock (_gate)
        {
            // The views of the browser that died are gone; the next one asked for starts a new browser.
            if (!_disposed && _launch is { IsCompletedSuccessfully: true } launch && ReferenceEquals(launch.Result, sender))
            {
                _launch = null;
                _closing = Task.CompletedTask;
                profile = _profile;
                _profile = null;
            }
        }
        if (sender is IBrowser browser) browser.Disconnected -= OnDisconnected;
        Died?.Invoke();
        DeleteProfile(profile);
    }
}
