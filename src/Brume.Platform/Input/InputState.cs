using System.Numerics;
using System.Runtime.CompilerServices;
using Brume.Platform.Core;
using Brume.Platform.Lua;

namespace Brume.Platform.Input;

/// <summary>
/// The input of one engine as the frame sees it: touches with phases, the pointer, the wheel, keys and typed
/// text. Sources (the desktop window, a test) report what the hardware says at any time; the frame's input step
/// turns that into this frame's state, so everything that reads it during the frame sees the same picture.
/// </summary>
public sealed class InputState
{
    private static readonly ConditionalWeakTable<Engine, InputState> States = new();
    private readonly Engine _engine;
    private readonly SortedDictionary<int, Vector2> _fingersDown = new();
    private readonly Dictionary<int, Touch> _previous = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<int> _releaseAfterFrame = new();
    private readonly HashSet<Key> _keysHeld = new();
    private readonly List<Key> _pendingPresses = new();
    private readonly List<Key> _pressed = new();
    private readonly System.Text.StringBuilder _pendingText = new();
    private Vector2 _pendingScroll;
    private Vector2 _pendingPointer;
    private int _updatedFrame = -1;

    private InputState(Engine engine)
    {
        _engine = engine;
        engine.AddInputHandler(InputStepPart.InputState, Update);
    }

    public static InputState Of(Engine engine) => States.GetValue(engine, static e => new InputState(e));

    /// <summary>The fingers of this frame, lowest id first; a lifted finger stays one frame as <see cref="TouchPhase.Ended"/>.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>The pointer (mouse or first finger) in pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The wheel's movement this frame (up and right positive).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Keys pressed this frame, in order, with the source's key repeats.</summary>
    public IReadOnlyList<Key> KeysPressed => _pressed;

    public bool IsKeyHeld(Key key) => _keysHeld.Contains(key);

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>
    /// Takes a press of this frame out of the frame's keys: the control that handled it (a focused text input
    /// ending its edit at Escape) keeps it from everything that reads the keys later in the frame, the game's
    /// back key included. False when the key was not pressed this frame.
    /// </summary>
    public bool UseKey(Key key) => _pressed.Remove(key);

    // Source side: what the hardware reports between frames.

    /// <summary>A finger is down at a position (pixels, origin bottom-left).</summary>
    public void SetFinger(int fingerId, Vector2 position)
    {
        _fingersDown[fingerId] = position;
        _releaseAfterFrame.Remove(fingerId);
        if (fingerId == 0) _pendingPointer = position;
    }

    /// <summary>
    /// The finger left the screen. A finger that went down and up again before a frame saw it still makes a
    /// touch: it begins in the next frame and ends in the one after, so a quick tap is never lost.
    /// </summary>
    public void ReleaseFinger(int fingerId)
    {
        if (!_fingersDown.ContainsKey(fingerId)) return;
        if (_previous.TryGetValue(fingerId, out var seen) && seen.Phase != TouchPhase.Ended) _fingersDown.Remove(fingerId);
        else _releaseAfterFrame.Add(fingerId);
    }

    public bool IsFingerDown(int fingerId) => _fingersDown.ContainsKey(fingerId) && !_releaseAfterFrame.Contains(fingerId);

    /// <summary>Where the pointer is without a press (a mouse hovering).</summary>
    public void SetPointer(Vector2 position) => _pendingPointer = position;

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    public void AddText(string text) => _pendingText.Append(text);

    /// <summary>A key went down (or repeated while held).</summary>
    public void PressKey(Key key)
    {
        _keysHeld.Add(key);
        _pendingPresses.Add(key);
    }

    public void ReleaseKey(Key key) => _keysHeld.Remove(key);

    /// <summary>Builds this frame's state from what the sources reported; the input step runs it once per frame.</summary>
    [ScriptHidden]
    public void Update()
    {
        var frame = _engine.Time.FrameCount;
        if (_updatedFrame == frame) return;
        _updatedFrame = frame;
        _touches.Clear();
        // Enumerating a sorted dictionary allocates even when it is empty, and most frames touch nothing.
        if (_fingersDown.Count > 0) AddFingersDown();
        foreach (var (id, before) in _previous)
        {
            if (before.Phase != TouchPhase.Ended && !_fingersDown.ContainsKey(id))
                _touches.Add(new Touch(id, before.Position, Vector2.Zero, TouchPhase.Ended, before.StartPosition));
        }
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        _previous.Clear();
        foreach (var t in _touches) _previous[t.FingerId] = t;
        foreach (var id in _releaseAfterFrame) _fingersDown.Remove(id);
        _releaseAfterFrame.Clear();
        PointerPosition = _pendingPointer;
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        TypedText = _pendingText.ToString();
        _pendingText.Clear();
        _pressed.Clear();
        _pressed.AddRange(_pendingPresses);
        _pendingPresses.Clear();
    }

    private void AddFingersDown()
    {
        foreach (var (id, position) in _fingersDown)
        {
            if (_previous.TryGetValue(id, out var before) && before.Phase != TouchPhase.Ended)
            {
                var delta = position - before.Position;
                _touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, before.StartPosition));
            }
            else
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began, position));
            }
        }
    }
}
