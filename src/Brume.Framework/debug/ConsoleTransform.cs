using System.Numerics;
using Brume.Platform.Gestures;
using Brume.Platform.Input;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// Makes the debug console window movable and resizable by touch: a press on the frame drags it at once, a long
/// press drags it from inside the list, a two-finger pinch resizes it between 400 × 300 and the canvas, and the
/// window stays inside the canvas. The drag, long-press and pinch recognisers on the window call it. While the
/// window is hidden with the error-pop switch on, an error entry waiting for the console opens it.
/// </summary>
public class ConsoleTransform : Component
{
    /// <summary>The input states; exactly one is set at a time.</summary>
    public enum inputState
    {
        None = 0,
        LongPress = 1,
        Drag = 2,
        Pinch = 3,
    }

    public const float MIN_WIDTH = 400.0f;
    public const float MIN_HEIGHT = 300.0f;
    public const int inputStateCount = 4;

    public static readonly Color DragColor = new(0f, 0f, 1f, 1f);
    public static readonly Color ShadeColor = new(0f, 0f, 0f, 0.7f);

    public float MAX_WIDTH;
    public float MAX_HEIGHT;
    public SceneObject? unDragArea;
    public UIRect? canvas;
    public UIRect? rtransform;

    /// <summary>
    /// The background while not dragging: 0 leaves it as the template or a script made it (the colour from before
    /// a drag comes back after it), anything else shades it; 1 also shades it while dragging.
    /// </summary>
    public int bgColorType;
    public bool[] inputStateList = new bool[inputStateCount];
    public int showFingers = 3;
    public SceneObject? viewRoot;
    public Image? bgImage;

    // With bgColorType 0: the background from before the drag, and the colour the drag gave it.
    private Color? _colorBeforeDrag;
    private Color _dragGave;

    /// <summary>The state now.</summary>
    public inputState State => (inputState)Array.IndexOf(inputStateList, true);

    protected override void OnStart()
    {
        rtransform = (UIRect)Transform;
        var trigger = GetComponent<EventTrigger>() ?? SceneObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventKind.BeginDrag, data => OnBeginDrag((PointerEventData)data));
        trigger.AddListener(EventKind.PointerDown, data => OnPointDown((PointerEventData)data));
        foreach (var recognizer in SceneObject.GetComponents<GestureRecognizer>()) recognizer.OnStateChanged.AddListener(OnGesture);
        SetState(inputState.None);
        InitTransform();
    }

    protected override void OnUpdate()
    {
        PopOnError();
        ListenColor();
        FixPosition();
        if (TouchesDown() == 0) SetState(inputState.None);
    }

    public bool IsVisible() => viewRoot != null && viewRoot.ActiveSelf;

    public void SetVisible(bool visible) => viewRoot?.SetActive(visible);

    public void OnPointDown(PointerEventData data)
    {
        if (TouchesDown() != 1) return;
        if (State == inputState.None) SetState(inputState.LongPress);
        if (!IsOverUnDragArea(data.Position)) SetState(inputState.Drag);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if ((State is inputState.None or inputState.LongPress) && TouchesDown() == 2 && data.PointerId == 1) SetState(inputState.Pinch);
    }

    public void OnDragGesture(DragRecognizer gesture)
    {
        if (State != inputState.Drag) return;
        var d = gesture.DeltaPosition;
        Transform.Position += new Vector3(d.X, d.Y, 0f);
    }

    public void OnLongPress(LongPressRecognizer gesture)
    {
        if (State == inputState.LongPress && TouchesDown() < 2) SetState(inputState.Drag);
    }

    public void OnPinch(PinchRecognizer gesture)
    {
        if (State != inputState.Pinch) return;
        var size = rtransform!.SizeDelta;
        if (gesture.DeltaDistance > 0) size += Abs(gesture.Finger0Delta);
        else if (gesture.DeltaDistance < 0) size -= Abs(gesture.Finger1Delta);
        rtransform.SizeDelta = size;
        FixSize();
    }

    /// <summary>Spans the canvas's width at the top of the canvas, 600 high.</summary>
    public void InitTransform()
    {
        canvas ??= CanvasRect();
        if (canvas.SceneObject.GetComponent<Canvas>() is { } root) UISystem.Of(SceneObject.Engine).PlaceOnScreen(root);
        var area = canvas.Rect;
        MAX_WIDTH = area.Width;
        MAX_HEIGHT = area.Height;
        var h = rtransform!.SizeDelta.Y;
        rtransform.AnchoredPosition = new Vector2(0f, (h - MAX_HEIGHT) * 0.5f);
        rtransform.SizeDelta = new Vector2(MAX_WIDTH, 600f);
    }

    public void FixPosition()
    {
        if (ClampsOff()) return;
        var size = rtransform!.SizeDelta;
        var x = (MAX_WIDTH - size.X) * 0.5f;
        var y = (MAX_HEIGHT - size.Y) * 0.5f;
        var p = rtransform.AnchoredPosition;
        var clamped = new Vector2(Math.Clamp(p.X, -x, Math.Max(-x, x)), Math.Clamp(p.Y, -y, Math.Max(-y, y)));
        if (clamped != p) rtransform.AnchoredPosition = clamped;
    }

    public void FixSize()
    {
        if (ClampsOff()) return;
        var size = rtransform!.SizeDelta;
        rtransform.SizeDelta = new Vector2(Math.Min(MAX_WIDTH, Math.Max(MIN_WIDTH, size.X)), Math.Min(MAX_HEIGHT, Math.Max(MIN_HEIGHT, size.Y)));
    }

    public void ListenColor()
    {
        if (viewRoot == null || !viewRoot.ActiveSelf) return;
        bgImage ??= viewRoot.Transform.Find("Bg")?.SceneObject.GetComponent<Image>();
        if (bgImage == null) return;
        Color wanted;
        if (State == inputState.Drag)
        {
            wanted = bgColorType == 1 ? ShadeColor : DragColor;
            if (bgColorType == 0 && _colorBeforeDrag == null)
            {
                _colorBeforeDrag = bgImage.Color;
                _dragGave = wanted;
            }
        }
        else if (bgColorType != 0)
        {
            _colorBeforeDrag = null;
            wanted = ShadeColor;
        }
        else
        {
            // Left as it is, but a drag's blue does not stay: the colour from before the drag comes back, unless
            // something gave the background another colour meanwhile.
            if (_colorBeforeDrag is not { } before) return;
            _colorBeforeDrag = null;
            if (bgImage.Color != _dragGave) return;
            wanted = before;
        }
        // Setting an unchanged colour would rebuild the window's canvas every frame.
        if (bgImage.Color != wanted) bgImage.Color = wanted;
    }

    private void PopOnError()
    {
        if (!ConsoleLogManager.isErrorPop || viewRoot == null || viewRoot.ActiveSelf) return;
        foreach (var log in ZRLogManager.logQueue)
        {
            if (log.level != LogType.Error) continue;
            SetVisible(true);
            return;
        }
    }

    private void OnGesture(GestureRecognizer gesture)
    {
        switch (gesture)
        {
            case DragRecognizer drag when drag.State is GestureState.Began or GestureState.Changed:
                OnDragGesture(drag);
                break;
            case LongPressRecognizer press when press.State == GestureState.Recognized:
                OnLongPress(press);
                break;
            case PinchRecognizer pinch when pinch.State is GestureState.Began or GestureState.Changed:
                OnPinch(pinch);
                break;
        }
    }

    private void SetState(inputState state)
    {
        for (var i = 0; i < inputStateCount; i++) inputStateList[i] = i == (int)state;
    }

    private bool ClampsOff() => MAX_WIDTH < MIN_WIDTH || MAX_HEIGHT < MIN_HEIGHT;

    private bool IsOverUnDragArea(Vector2 point)
    {
        if (unDragArea == null || EventSystem.Current is not { } events) return false;
        foreach (var hit in events.RaycastAll(point))
        {
            if (hit.SceneObject == unDragArea) return true;
        }
        return false;
    }

    private int TouchesDown() => GameStatistics.FingersDown(InputState.Of(SceneObject.Engine));

    private UIRect CanvasRect() => SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.Transform as UIRect ?? throw new InvalidOperationException("the console window is not on a canvas");

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
}
