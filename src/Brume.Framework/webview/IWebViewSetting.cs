namespace ZRFramework.WebView;

/// <summary>A web view backend's settings: where the view sits, how the page is shown, and calls into the page.</summary>
public interface IWebViewSetting
{
    void SetSize(int width, int height);

    void SetPoint(float x, float y);

    void SetUserAgent(string userAgent);

    string GetUserAgent();

    void SetDefaultFontSize(float size);

    void SetZoomable(bool able);

    void CallJsFunc(string msg);

    void CanGoBack(bool goBack);

    void SetOrientation(int orientation);

    void ShowBackAndForwardBtn(bool isShow);
}
