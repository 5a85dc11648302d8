using System.Diagnostics;
using System.Numerics;
using System.Text;
using Brume.Desktop.Tests.Support;
using Brume.Desktop.WebView;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Platform.UI;
using Brume.Testing;
using ZRFramework.WebView;

namespace Brume.Desktop.Tests.WebView;

/// <summary>A web view component in a real window: the page's pixels inside its rectangle, upright, the game's outside.</summary>
public sealed class WebViewWindowTests : IDisposable
{
    private readonly WindowFixture _w = new();
    private readonly DesktopWebViews _webViews;
    private readonly LoopbackServer _server = new(c =>
    {
        c.Response.ContentType = "text/html; charset=utf-8";
        return LoopbackServer.Send(c, 200, Encoding.UTF8.GetBytes("<!doctype html><body style='margin:0;background:#00ff00'><div style='height:20px;background:#ff0000'></div></body>"));
    });

    public WebViewWindowTests()
    {
        _webViews = DesktopWebViews.Register(_w.Host.Engine);
        _w.Host.WebViews = _webViews;
    }

    public void Dispose()
    {
        _webViews.Dispose();
        _server.Dispose();
        _w.Dispose();
    }

    [BrowserFact]
    public void ThePageIsDrawnInsideTheComponentsRectangleOverTheGame()
    {
        var game = new SceneObject("Game");
        game.AddComponent<UIRect>().SetParent(_w.CanvasObject.Transform, false);
        var rect = (UIRect)game.Transform;
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        game.AddComponent<Image>().Color = new Color(0, 0, 1, 1);

        // 160 x 100 pixels whose top-left corner is 40 px from the left and 30 px from the top.
        var web = new SceneObject("Web");
        web.SetActive(false);
        var webRect = web.AddComponent<UIRect>();
        webRect.SetParent(_w.CanvasObject.Transform, false);
        (webRect.AnchorMin, webRect.AnchorMax, webRect.Pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        (webRect.AnchoredPosition, webRect.SizeDelta) = (new Vector2(40, -30), new Vector2(160, 100));
        web.AddComponent<ZRWebViewComponent>().urlText = _server.Prefix + "green.html";
        web.SetActive(true);

        // The first pictures may still show the blank page: wait for the page's own colour at its centre.
        var green = new Color32(0, 255, 0, 255);
        var clock = Stopwatch.StartNew();
        var shot = _w.DrawAndCapture();
        while (!WindowFixture.Near(green, shot.GetPixel(120, 160), 12))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the page never reached the window: " + shot.GetPixel(120, 160));
            shot = _w.DrawAndCapture();
        }

        // Read-back rows count from the bottom: the page covers x 40..200 and y 110..210.
        var blue = new Color32(0, 0, 255, 255);
        foreach (var (x, y) in new[] { (44, 186), (120, 160), (196, 114) }) Assert.True(WindowFixture.Near(green, shot.GetPixel(x, y), 12), "page at " + x + "," + y + ": " + shot.GetPixel(x, y));
        // The page's red band along its top edge is at the top: the picture is upright.
        var red = new Color32(255, 0, 0, 255);
        foreach (var (x, y) in new[] { (44, 206), (196, 194) }) Assert.True(WindowFixture.Near(red, shot.GetPixel(x, y), 12), "page's top at " + x + "," + y + ": " + shot.GetPixel(x, y));
        foreach (var (x, y) in new[] { (36, 160), (204, 160), (120, 106), (120, 214), (300, 20) }) Assert.True(WindowFixture.Near(blue, shot.GetPixel(x, y)), "game at " + x + "," + y + ": " + shot.GetPixel(x, y));
    }
}
