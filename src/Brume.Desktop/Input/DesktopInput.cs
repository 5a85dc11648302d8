using System.Numerics;
using Brume.Platform.Core;
using Brume.Platform.Input;
using Brume.Platform.UI;
using Raylib_cs;
using Key = Brume.Platform.Input.Key;

namespace Brume.Desktop.Input;

/// <summary>
/// The window's mouse and keyboard as the engine's input, read before each frame. The left button is finger 0
/// (a press is a touch, as on a phone); Left Ctrl held while the button is down adds finger 1 mirrored about the
/// window's centre, for pinching; F4 held puts four fingers down (the statistics window's shortcut); typed text
/// and the editing keys go to the focused text input; the wheel scrolls what is under the pointer. A scripted mouse
/// (<see cref="MouseOverride"/>) replaces the mouse alone: the keyboard and the wheel stay live.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    public const KeyboardKey PinchKey = KeyboardKey.LeftControl;
    public const KeyboardKey FourFingerKey = KeyboardKey.F4;

    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4), (KeyboardKey.F5, Key.F5),
        (KeyboardKey.F6, Key.F6), (KeyboardKey.Grave, Key.Backquote),
    ];

    private readonly Engine _engine;
    private readonly HashSet<int> _fingers = new();
    // Keys the keyboard holds down (by Key): only those are released when the keyboard lets go, so a key an input
    // script holds stays held.
    private readonly bool[] _keyboardHeld = new bool[Enum.GetValues<Key>().Length];

    // Kept between polls so that a frame allocates nothing.
    private readonly Dictionary<int, Vector2> _wanted = new();
    private readonly List<int> _released = new();

    public DesktopInput(Engine engine) => _engine = engine;

    /// <summary>
    /// Replaces the mouse for scripted runs: the pointer in window pixels (origin top-left, as the window reports
    /// it) and whether the left button is down. Null reads the real mouse.
    /// </summary>
    public Func<(Vector2 Position, bool LeftDown)>? MouseOverride { get; set; }

    /// <summary>What is drawn over the game and takes input where it lies (the shown web pages), or null.</summary>
    public IInputCapture? Capture { get; set; }

    /// <summary>The pointer in window pixels (origin top-left) and the left button, scripted or real.</summary>
    public (Vector2 Position, bool LeftDown) ReadMouse() =>
        MouseOverride?.Invoke() ?? (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));

    /// <summary>Reads the window's devices into the engine's input state; the host calls it before each frame.</summary>
    public void Poll(int screenWidth, int screenHeight)
    {
        var state = InputState.Of(_engine);
        if (EventSystem.Current is { } events) events.HoverPointer = true;
        var (mouse, leftDown) = ReadMouse();
        // A press that starts over a page belongs to the page; one that started on the game stays the game's.
        var captured = Capture != null && !_fingers.Contains(0) && Capture.TakesPointer(mouse);
        if (captured) leftDown = false;
        var pointer = new Vector2(mouse.X, screenHeight - mouse.Y);
        var centre = new Vector2(screenWidth / 2f, screenHeight / 2f);
        var wanted = _wanted;
        wanted.Clear();
        if (Raylib.IsKeyDown(FourFingerKey) || state.IsKeyHeld(Key.F4))
        {
            for (var i = 0; i < 4; i++) wanted[i] = centre + new Vector2(-90 + 60 * i, 0);
        }
        else if (leftDown)
        {
            wanted[0] = pointer;
            if (MouseOverride == null && Raylib.IsKeyDown(PinchKey)) wanted[1] = centre * 2 - pointer;
        }
        else if (PressedSinceLastPoll() && !captured && !_fingers.Contains(0))
        {
            // Pressed and released between two frames: still a touch, which the input state keeps for a frame.
            state.SetFinger(0, pointer);
            state.ReleaseFinger(0);
        }
        _released.Clear();
        foreach (var id in _fingers)
        {
            if (!wanted.ContainsKey(id)) _released.Add(id);
        }
        foreach (var id in _released)
        {
            state.ReleaseFinger(id);
            _fingers.Remove(id);
        }
        foreach (var (id, position) in wanted)
        {
            state.SetFinger(id, position);
            _fingers.Add(id);
        }
        state.SetPointer(pointer);
        // A scripted run replaces the mouse only: the real wheel and keyboard still reach the game.
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero && !captured) state.AddScroll(wheel);
        if (Capture is { TakesKeyboard: true })
        {
            // A shown page has the keyboard and has read it already: the window's queue of presses is not the game's.
            while (Raylib.GetKeyPressed() != 0)
            {
            }
            return;
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) state.AddText(char.ConvertFromUtf32(c));
        // The window's queue keeps every press in order, even one released again within the frame.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (Map((KeyboardKey)k) is not { } key) continue;
            state.PressKey(key);
            _keyboardHeld[(int)key] = true;
        }
        foreach (var (raylibKey, key) in Keys)
        {
            if (Raylib.IsKeyPressedRepeat(raylibKey)) state.PressKey(key);
            else if (_keyboardHeld[(int)key] && !Raylib.IsKeyDown(raylibKey))
            {
                _keyboardHeld[(int)key] = false;
                state.ReleaseKey(key);
            }
        }
    }

    /// <summary>Whether the button went down since the last poll (and, when it is up now, came up again).</summary>
    private bool PressedSinceLastPoll()
    {
        var pressed = false;
        while (MouseButtonQueue.TryRead(out var press)) pressed |= press;
        return pressed && MouseOverride == null;
    }

    private static Key? Map(KeyboardKey raylibKey)
    {
        foreach (var (r, key) in Keys)
        {
            if (r == raylibKey) return key;
        }
        return null;
    }
}
