using System.Numerics;
using Brume.Platform.Core;
using Brume.Platform.Java;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;
using Raylib_cs;
using ZRFramework.WebView;
using Material = Brume.Platform.Rendering.Material;
using Texture = Brume.Platform.Rendering.Texture;

namespace Brume.Desktop.WebView;

/// <summary>
/// The desktop's web views: defines the Java class of the web view helper (when a Chromium is installed), owns
/// the run's browser and the page server, draws the shown pages over the game, and routes the mouse, the wheel
/// and the keyboard to the page under the pointer instead of the game.
/// </summary>
public sealed class DesktopWebViews : IDisposable, Input.IInputCapture, IScreenLayer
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
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly Dictionary<DesktopWebViewHelper, (Texture Texture, long Sequence)> _pictures = new();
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
        engine.ScreenLayers.Add(this);
    }

    /// <summary>Whether pages can be shown (a Chromium was found).</summary>
    public bool Available => _browser != null;

    /// <summary>The folders whose files the page server offers, first match wins.</summary>
    public Func<IReadOnlyList<string>> PageFolders { get; set; }

    /// <summary>The page server's address, once the first web view started it.</summary>
    public string? PageServerPrefix => _pages?.Prefix;

    /// <summary>Pictures of pages handed to the renderer so far, and the last one's wait from its arrival to that moment.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Pictures that were replaced by a newer one before a frame drew them.</summary>
    public long FramesSkipped { get; private set; }

    public double LastFrameDelaySeconds { get; private set; }

    internal DesktopBrowser Browser => _browser ?? throw new InvalidOperationException("no browser");

    internal JavaVM Java => _engine.Java;

    internal MainThreadQueue MainThread => _engine.MainThread;

    internal bool Disposed { get; private set; }

    /// <summary>Defines the helper's Java class when a browser is installed; without one logs the one line that says what to install.</summary>
    public static DesktopWebViews Register(Engine engine)
    {
        var browser = DesktopBrowser.Find(out var reason);
        if (browser == null) EngineLog.Warning("web view: pages cannot be shown: " + reason);
        return new DesktopWebViews(engine, browser);
    }

    /// <summary>The views in the order they were created (the newest is drawn on top).</summary>
    internal DesktopWebViewHelper[] Snapshot()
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
        _pictures.Remove(view);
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

    /// <summary>Draws the shown pages over the game, at their points and sizes (a screen layer of the frame).</summary>
    public void Draw(DrawList screen, int screenWidth, int screenHeight)
    {
        if (_views.Count == 0) return;
        foreach (var view in Snapshot())
        {
            if (!view.Visible || view.Frame is not { } frame) continue;
            var texture = Picture(view, frame);
            var (left, top) = (view.X, screenHeight - view.Y);
            var (right, bottom) = (left + view.Width, top - view.Height);
            // The picture's rows are top first (as decoded): the texture coordinates flip it.
            DrawListBuilder.AddQuad(screen, Material.DefaultUI, texture, new Vector3(left, bottom, 0), new Vector3(left, top, 0), new Vector3(right, top, 0),
                new Vector3(right, bottom, 0), White, new Vector4(0, 1, 1, 0));
            if (view.ShowsNavigationButtons) DrawNavigationButtons(screen, view, screenHeight);
        }
    }

    public void Dispose()
    {
        Disposed = true;
        _engine.ScreenLayers.Remove(this);
        foreach (var view in Snapshot()) view.destroy();
        _pictures.Clear();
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
        for (var i = views.Length - 1; i >= 0; i--)
        {
            var v = views[i];
            if (v.Visible && p.X >= v.X && p.X < v.X + v.Width && p.Y >= v.Y && p.Y < v.Y + v.Height) return v;
        }
        return null;
    }

    /// <summary>The view's texture with its newest picture; the renderer uploads it again when the picture changed.</summary>
    private Texture Picture(DesktopWebViewHelper view, PageFrame frame)
    {
        if (_pictures.TryGetValue(view, out var known) && known.Sequence == frame.Sequence) return known.Texture;
        var texture = known.Texture ?? new Texture(frame.Width, frame.Height, "web page");
        // The decoder's array becomes the texture's pixels: nothing is copied before the upload.
        texture.TakePixels(frame.Rgba, frame.Width, frame.Height);
        if (known.Texture != null && frame.Sequence > known.Sequence + 1) FramesSkipped += frame.Sequence - known.Sequence - 1;
        _pictures[view] = (texture, frame.Sequence);
        FramesDrawn++;
        LastFrameDelaySeconds = System.Diagnostics.Stopwatch.GetElapsedTime(frame.ArrivedAt).TotalSeconds;
        return texture;
    }

    /// <summary>Two buttons over the page's top-left corner: a triangle pointing back, one pointing forward.</summary>
    private static void DrawNavigationButtons(DrawList screen, DesktopWebViewHelper view, int screenHeight)
    {
        for (var i = 0; i < 2; i++)
        {
            var x = view.X + 6 + i * (ButtonSize + 6);
            var top = screenHeight - (view.Y + 6);
            var bottom = top - ButtonSize;
            DrawListBuilder.AddQuad(screen, Material.DefaultUI, Texture.White, new Vector3(x, bottom, 0), new Vector3(x, top, 0), new Vector3(x + ButtonSize, top, 0),
                new Vector3(x + ButtonSize, bottom, 0), new Color32(20, 24, 32, 200), new Vector4(0, 0, 1, 1));
            DrawListBuilder.Reserve(screen, Material.DefaultUI, Texture.White, 3, 3, out var v, out var idx, out var first);
            var (tip, back) = i == 0 ? (x + 8, x + ButtonSize - 10) : (x + ButtonSize - 8, x + 10);
            var mid = (top + bottom) / 2;
            v[0] = new UIVertex { Position = new Vector3(tip, mid, 0), Color = White };
            v[1] = new UIVertex { Position = new Vector3(back, mid + 8, 0), Color = White };
            v[2] = new UIVertex { Position = new Vector3(back, mid - 8, 0), Color = White };
            for (var k = 0; k < 3; k++) idx[k] = (ushort)(first + k);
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
