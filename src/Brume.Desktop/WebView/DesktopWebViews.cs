using System.Numerics;
using Brume.Platform.Core;
using Brume.Platform.Java;
using Brume.Platform.Logging;
using Raylib_cs;
using ZRFramework.WebView;
using RlColor = Raylib_cs.Color;

namespace Brume.Desktop.WebView;

/// <summary>
/// The desktop's web views: defines the Java class of the web view helper (when a Chromium is installed), owns
/// the run's browser and the page server, draws the shown pages over the game, and routes the mouse, the wheel
/// and the keyboard to the page under the pointer instead of the game.
/// </summary>
public sealed class DesktopWebViews : IDisposable, Input.IInputCapture
{
    public const string HelperClass = "com.zr.plexa.function.webview.manager.ZrWebViewHelper";

    private const int ButtonSize = 30;

    private static readonly (KeyboardKey Raylib, string Page)[] Keys =
    [
        (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Delete, "Delete"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"),
        (KeyboardKey.Tab, "Tab"), (KeyboardKey.Left, "ArrowLeft"), (KeyboardKey.Right, "ArrowRight"), (KeyboardKey.Up, "ArrowUp"),
        (KeyboardKey.Down, "ArrowDown"), (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"), (KeyboardKey.PageUp, "PageUp"),
        (KeyboardKey.PageDown, "PageDown"),
    ];

    private readonly Engine _engine;
    private readonly DesktopBrowser? _browser;
    private readonly List<DesktopWebViewHelper> _views = new();
    private readonly Dictionary<DesktopWebViewHelper, (Texture2D Texture, long Sequence)> _textures = new();
    private readonly object _gate = new();
    private WebPageServer? _pages;
    private DesktopWebViewHelper? _pressed;
    private DesktopWebViewHelper? _focused;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    private DesktopWebViews(Engine engine, DesktopBrowser? browser)
    {
        _engine = engine;
        _browser = browser;
        PageFolders = () => [Path.Combine(engine.Folders.PackageData, "Vellix", "web")];
        if (browser == null) return;
        browser.Died += () =>
        {
            foreach (var view in Snapshot()) view.Gone();
        };
        engine.Java.DefineClass(HelperClass, newInstance: () => new DesktopWebViewHelper(this));
    }

    /// <summary>Whether pages can be shown (a Chromium was found).</summary>
    public bool Available => _browser != null;

    /// <summary>The folders whose files the page server offers, first match wins.</summary>
    public Func<IReadOnlyList<string>> PageFolders { get; set; }

    /// <summary>The page server's address, once the first web view started it.</summary>
    public string? PageServerPrefix => _pages?.Prefix;

    /// <summary>Pictures of pages drawn in the window so far, and the last one's wait from its arrival to its upload.</summary>
    public long FramesDrawn { get; private set; }

    public double LastFrameDelaySeconds { get; private set; }

    internal DesktopBrowser Browser => _browser ?? throw new InvalidOperationException("no browser");

    internal JavaVM Java => _engine.Java;

    /// <summary>Defines the helper's Java class when a browser is installed; without one logs the one line that says what to install.</summary>
    public static DesktopWebViews Register(Engine engine)
    {
        var browser = DesktopBrowser.Find(out var reason);
        if (browser == null) EngineLog.Warning("web view: pages cannot be shown: " + reason);
        return new DesktopWebViews(engine, browser);
    }

    /// <summary>The views in the order they were created (the newest is drawn on top).</summary>
    internal IReadOnlyList<DesktopWebViewHelper> Snapshot()
    {
        lock (_gate) return _views.ToArray();
    }

    internal (int Width, int Height) ScreenSize() => _engine.ScreenSize;

    internal void Add(DesktopWebViewHelper view)
    {
        lock (_gate)
        {
            _views.Add(view);
            if (_pages != null) return;
            _pages = new WebPageServer(() => PageFolders());
        }
        ZRWebViewComponent.PageBaseUrl = _pages.Prefix;
    }

    internal void Remove(DesktopWebViewHelper view)
    {
        lock (_gate) _views.Remove(view);
        DropFocus(view);
        if (_textures.Remove(view, out var texture) && Raylib.IsWindowReady()) Raylib.UnloadTexture(texture.Texture);
    }

    internal void DropFocus(DesktopWebViewHelper view)
    {
        if (_focused == view) _focused = null;
        if (_pressed == view) _pressed = null;
    }

    /// <summary>Whether a pointer at this window position (pixels from the top-left) belongs to a page, not the game.</summary>
    public bool TakesPointer(Vector2 windowPosition) => _pressed != null || ViewAt(windowPosition) != null;

    /// <summary>Whether typed keys go to a page: the last press landed on a shown page.</summary>
    public bool TakesKeyboard => _focused is { Visible: true };

    /// <summary>Feeds the window's mouse, wheel and keys to the page under the pointer; called before the game reads them.</summary>
    public void PollInput(Vector2 mouse, bool leftDown)
    {
        var over = _pressed ?? ViewAt(mouse);
        if (over != null && mouse != _lastMouse) over.MouseMove(mouse.X - over.X, mouse.Y - over.Y);
        _lastMouse = mouse;
        if (leftDown && _pressed == null)
        {
            _focused = over;
            if (over != null && !PressNavigationButton(over, mouse))
            {
                _pressed = over;
                over.MouseButton(down: true);
            }
        }
        else if (!leftDown && _pressed != null)
        {
            _pressed.MouseButton(down: false);
            _pressed = null;
        }
        if (over != null)
        {
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero)
            {
                if (over.ZoomWithWheel && Raylib.IsKeyDown(KeyboardKey.LeftControl)) over.Zoom(wheel.Y > 0 ? 1.25f : 0.8f);
                else over.Wheel(-wheel.X * 100f, -wheel.Y * 100f);
            }
        }
        if (!TakesKeyboard) return;
        var focused = _focused!;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) focused.TypeText(char.ConvertFromUtf32(c));
        foreach (var (raylibKey, pageKey) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey) || Raylib.IsKeyPressedRepeat(raylibKey)) focused.PressKey(pageKey);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) && focused.BackKeyGoesBack && focused.HistoryCanGoBack) focused.goBack();
    }

    /// <summary>Draws the shown pages over the game, at their points and sizes.</summary>
    public void Draw()
    {
        foreach (var view in Snapshot())
        {
            if (!view.Visible || view.Frame is not { } frame) continue;
            var texture = Upload(view, frame);
            var source = new Rectangle(0, 0, frame.Width, frame.Height);
            var target = new Rectangle(view.X, view.Y, view.Width, view.Height);
            Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, RlColor.White);
            if (view.ShowsNavigationButtons) DrawNavigationButtons(view);
        }
    }

    public void Dispose()
    {
        foreach (var view in Snapshot()) view.destroy();
        if (Raylib.IsWindowReady())
        {
            foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        }
        _textures.Clear();
        if (_browser != null)
        {
            _engine.Java.RemoveClass(HelperClass);
            _browser.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        _pages?.Dispose();
    }

    private DesktopWebViewHelper? ViewAt(Vector2 p)
    {
        var views = Snapshot();
        for (var i = views.Count - 1; i >= 0; i--)
        {
            var v = views[i];
            if (v.Visible && p.X >= v.X && p.X < v.X + v.Width && p.Y >= v.Y && p.Y < v.Y + v.Height) return v;
        }
        return null;
    }

    private unsafe Texture2D Upload(DesktopWebViewHelper view, PageFrame frame)
    {
        if (_textures.TryGetValue(view, out var known) && known.Sequence == frame.Sequence) return known.Texture;
        fixed (byte* pixels = frame.Rgba)
        {
            if (known.Texture.Id != 0 && (known.Texture.Width != frame.Width || known.Texture.Height != frame.Height))
            {
                Raylib.UnloadTexture(known.Texture);
                known = default;
            }
            if (known.Texture.Id == 0)
            {
                var image = new Image { Data = pixels, Width = frame.Width, Height = frame.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                known.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(known.Texture, TextureFilter.Bilinear);
            }
            else
            {
                Raylib.UpdateTexture(known.Texture, pixels);
            }
        }
        _textures[view] = (known.Texture, frame.Sequence);
        FramesDrawn++;
        LastFrameDelaySeconds = System.Diagnostics.Stopwatch.GetElapsedTime(frame.ArrivedAt).TotalSeconds;
        return known.Texture;
    }

    private static void DrawNavigationButtons(DesktopWebViewHelper view)
    {
        for (var i = 0; i < 2; i++)
        {
            var x = (int)view.X + 6 + i * (ButtonSize + 6);
            var y = (int)view.Y + 6;
            Raylib.DrawRectangleRounded(new Rectangle(x, y, ButtonSize, ButtonSize), 0.3f, 4, new RlColor(20, 24, 32, 200));
            Raylib.DrawText(i == 0 ? "<" : ">", x + 10, y + 5, 20, RlColor.White);
        }
    }

    private static bool PressNavigationButton(DesktopWebViewHelper view, Vector2 mouse)
    {
        if (!view.ShowsNavigationButtons) return false;
        var local = mouse - new Vector2(view.X + 6, view.Y + 6);
        if (local.Y < 0 || local.Y >= ButtonSize) return false;
        if (local.X >= 0 && local.X < ButtonSize) view.goBack();
        else if (local.X >= ButtonSize + 6 && local.X < 2 * ButtonSize + 6) view.goForward();
        else return false;
        return true;
    }
}
