namespace ZRFramework.WebView;

/// <summary>Marks the objects that hold a web view's page-event callbacks (the platform proxies).</summary>
public interface IWebViewCallback
{
}
