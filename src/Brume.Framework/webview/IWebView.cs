namespace ZRFramework.WebView;

/// <summary>A web view backend's page operations; <see cref="Update"/> delivers the page events that arrived since the last call.</summary>
public interface IWebView : IDisposable
{
    void Initialize();

    void Load(string url);

    string GetUrl();

    void Show(bool hideNavigationBar);

    void Refresh();

    void Stop();

    void GoForward();

    void GoBack();

    void Hide();

    void Update();

    /// <summary>The native view was destroyed by its own side.</summary>
    void OnDestroy();
}
