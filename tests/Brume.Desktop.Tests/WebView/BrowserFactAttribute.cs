using Brume.Desktop.WebView;

namespace Brume.Desktop.Tests.WebView;

/// <summary>A test that needs the real browser: skipped, saying why, where no Chromium is installed.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (DesktopBrowser.Find(out var reason) == null) Skip = "needs Chromium: " + reason;
    }
}
