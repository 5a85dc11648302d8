/*
 * Checks the press, long-press, drag and event-passing listeners by feeding simulated fingers into
 * the engine and comparing logs of the callbacks. Finger changes take effect at the next engine
 * step, so each test alternates between setting input and stepping with a chosen frame length,
 * which makes the timing exact. The long-press tests share one listener, whose callbacks write to
 * a common log; the other class builds its objects inside each test.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Scene;
using Brume.Platform.Tests.UI;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class LongPressListenerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so four frames add up to exactly 0.5 s and the
    /// tests can hit the long-press threshold without rounding error.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly PointerFixture _f = new();
    private readonly List<string> _log = new();
    private readonly LongPressListener _listener;

    public LongPressListenerTests()
    {
        var image = _f.Graphic<Image>("Card", new Vector2(100, 100));
        _listener = image.SceneObject.AddComponent<LongPressListener>();
        _listener.SetPressDownEvent(() => _log.Add("down"));
        // The entry also records whether the squeeze sequence exists when the callback runs:
        // "start:True" means it is created before the callback is told.
        _listener.SetStartLongPressEvent(() => _log.Add("start:" + (_listener.sequence != null)));
        _listener.SetLongPressingEvent(() => _log.Add("pressing"));
        _listener.SetEndLongPressEvent(() => _log.Add("end"));
        _listener.SetPressUpEvent(() => _log.Add("up"));
    }

    public void Dispose() => _f.Dispose();

    private void Step(int frames = 1) => _f.UI.Engine.Step(frames, Frame);

    private float Scale => _listener.Transform.LocalScale.X;

    [Fact]
    public void AQuickTapIsAPressDownAndAPressUpWithTheShortSqueeze()
    {
        _f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        Step();
        _f.Input.ReleaseFinger(0);
        // A frame of 0.1 s instead of the usual one puts the check at a known point of the short
        // squeeze, where the scale is 0.88; one more second brings it back to 1.
        _f.UI.Engine.Step(1, 0.1f);
        Assert.Equal(["down", "up"], _log);
        Assert.Equal(LongPressState.NOT_PRESS, _listener.state);
        Assert.Equal(0.88f, Scale, 3);
        _f.UI.Engine.Step(10, 0.1f);
        Assert.Equal(1f, Scale, 3);
    }

    [Fact]
    public void HoldingTheStepExactlyStartsTheLongPressWhichGoesOnEveryFrameAndEndsAtTheRelease()
    {
        _f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        // The frame that brings the press counts towards the hold: three frames make 0.375 s,
        // still short, and the fourth reaches 0.5 s, which is enough without going over.
        Step(3);
        Assert.Equal(LongPressState.PRESSING, _listener.state);
        Step();
        Assert.Equal(["down", "start:True"], _log);
        Step(2);
        // The pressing callback begins in the frame after the start, not in the same one, so two
        // more frames give two entries.
        Assert.Equal(["down", "start:True", "pressing", "pressing"], _log);
        // Held: the squeeze stays at its hold point.
        Step(4);
        Assert.Equal(0.78f, Scale, 3);

        _f.Input.ReleaseFinger(0);
        Step();
        Assert.Equal("end", _log[^1]);
        // A release ends with either "end" or "up", not both: once the long press has started, the
        // press-up callback is left out.
        Assert.DoesNotContain("up", _log);
        Step(4);
        Assert.Equal(1f, Scale, 3);
        // The sequence is cleared when the squeeze back has finished. Until then a new long press
        // finds it set and plays no other.
        Assert.Null(_listener.sequence);
    }

    [Fact]
    public void WithoutAnyTouchALongPressEndsInTheNextFrame()
    {
        // A mouse on a platform that reports no touches: the handlers run, but the frame check finds no finger.
        _listener.OnPointerDown(new PointerEventData(_f.Events));
        // The handler is called directly, outside a frame, so all four frames that follow count
        // and the long press starts in the fourth. The missing finger matters only after that, in
        // the fifth.
        Step(4);
        Assert.Equal(LongPressState.LONGPRESSING, _listener.state);
        Step();
        Assert.Equal(["down", "start:True", "end"], _log);
        Assert.False(_listener.IsPressd);
    }

    [Theory]
    [InlineData(false, new[] { "down", "start:True", "end" })]
    [InlineData(true, new[] { "down", "start:True", "pressing", "end" })]
    public void SlidingOffEndsALongPressUnlessItMayMoveOutButNeverAShortOne(bool canMoveOut, string[] expected)
    {
        _listener.canMoveOut = canMoveOut;
        _f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        Step();
        _f.Input.SetFinger(0, PointerFixture.Screen(200, 0));
        Step(2);
        Assert.Equal(LongPressState.PRESSING, _listener.state);
        _f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        Step();
        _f.Input.SetFinger(0, PointerFixture.Screen(200, 0));
        Step();
        _f.Input.ReleaseFinger(0);
        // When sliding off has already ended the press, this release adds neither a second "end"
        // nor an "up".
        Step();

        Assert.Equal(expected, _log);
    }

    [Fact]
    public void ASecondLongPressWhileTheFirstSqueezeRunsPlaysNoNewOne()
    {
        _f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        Step(4);
        var first = _listener.sequence;
        _f.Input.ReleaseFinger(0);
        Step();
        // A step of 0.01 s lets a single 0.02 s frame start the second long press while the first
        // squeeze is still running back.
        _listener.longClickStep = 0.01f;
        _f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        _f.UI.Engine.Step(1, 0.02f);

        Assert.Equal(LongPressState.LONGPRESSING, _listener.state);
        Assert.Same(first, _listener.sequence);
    }

    [Fact]
    public void AButtonThatIsNotInteractableMakesItIgnorePresses()
    {
        // Placed 200 units to the right, clear of the shared card, so that the press can reach
        // only this object and an empty log speaks for the locked listener.
        var obj = _f.Graphic<Image>("Locked", new Vector2(100, 100), new Vector2(200, 0)).SceneObject;
        obj.AddComponent<Button>().Interactable = false;
        var locked = obj.AddComponent<LongPressListener>();
        locked.SetPressDownEvent(() => _log.Add("down"));

        _f.Input.SetFinger(0, PointerFixture.Screen(200, 0));
        Step(6);

        Assert.Empty(_log);
        Assert.Equal(LongPressState.NOT_PRESS, locked.state);
    }
}

[Collection(EngineCollection.Name)]
public sealed class ClickAndDragListenerTests : IDisposable
{
    private readonly PointerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ALongClickFiresOnceAStepAfterTheLastPressAndEveryReleaseIsTold()
    {
        var obj = _f.Graphic<Image>("Card", new Vector2(100, 100)).SceneObject;
        var log = new List<string>();
        var listener = LongClickListener.Get(obj)!;
        // Get adds the listener on the first call and hands back the same one afterwards, so
        // repeated calls do not stack components.
        Assert.Same(listener, LongClickListener.Get(obj));
        listener.SetLongClickEvent(() => log.Add("long@" + _f.UI.Engine.Engine.Time.FrameCount));
        listener.SetPressUpEvent(() => log.Add("up@" + _f.UI.Engine.Engine.Time.FrameCount));
        var start = _f.UI.Engine.Engine.Time.FrameCount;

        _f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        // Held for only 0.3 s, the first press gives just its release at start + 4. That time is
        // not carried over: the second press needs its own full half second.
        _f.UI.Engine.Step(3, 0.1f);
        _f.Input.ReleaseFinger(0);
        _f.UI.Engine.Step(1, 0.1f);
        _f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        // Eight frames are twice what the long click needs, so a listener that repeated while held
        // would show up as a second entry.
        _f.UI.Engine.Step(8, 0.125f);
        _f.Input.ReleaseFinger(0);
        _f.UI.Engine.Step(1, 0.1f);

        // The second press came in frame start + 5; four frames of 0.125 s make the half second.
        Assert.Equal(["up@" + (start + 4), "long@" + (start + 8), "up@" + (start + 13)], log);
        Assert.Null(LongClickListener.Get(null));
        LongClickListener.Destroy(null);
        LongClickListener.Destroy(obj);
        _f.UI.Step();
        Assert.Null(obj.GetComponent<LongClickListener>());
    }

    [Fact]
    public void ADragAndDropItemHandsBeginDragAndDropToItsCallbacks()
    {
        var obj = _f.Graphic<Image>("Gem", new Vector2(100, 100)).SceneObject;
        var log = new List<string>();
        var item = DragAndDropItem.Get(obj)!;
        item.SetBeginDragEvent(e => log.Add("begin " + e.Position.X));
        item.SetDragingEvent(e => log.Add("drag " + e.Position.X));

        _f.Down(PointerFixture.Screen(0, 0));
        // Screen x is 400 at the centre, so this move is at 420. The one move logs both begin and
        // drag, and begin reports the pointer's current position, not the 400 where it was
        // pressed.
        _f.Move(PointerFixture.Screen(20, 0));
        // Set in the middle of the drag on purpose: the callback is looked up at the drop, so a
        // late one is still called.
        item.SetDropEvent(e => log.Add("drop " + e.Position.X));
        _f.Move(PointerFixture.Screen(60, 0));
        _f.Up();

        Assert.Equal(["begin 420", "drag 420", "drag 460", "drop 460"], log);
        DragAndDropItem.Destroy(obj);
        _f.UI.Step();
        Assert.Null(obj.GetComponent<DragAndDropItem>());
    }

    [Fact]
    public void AnEventTriggerPassSendsItsPointerEventsOnWhenTheChosenObjectIsAmongTheHits()
    {
        var log = new List<string>();
        var behind = _f.Graphic<Image>("Behind", new Vector2(300, 300)).SceneObject;
        // The middle image makes the chosen object the third hit, which shows that it need not lie
        // directly under the top one.
        _f.Graphic<Image>("Middle", new Vector2(300, 300));
        var top = _f.Graphic<Image>("Top", new Vector2(300, 300)).SceneObject;
        // The receiver has no graphic and cannot be hit itself, so whatever it logs was sent on to
        // it.
        var receiver = new SceneObject("Receiver").AddComponent<EventTrigger>();
        foreach (var kind in new[] { EventKind.PointerDown, EventKind.PointerUp, EventKind.PointerClick })
            receiver.AddListener(kind, _ => log.Add(kind.ToString()));
        var pass = top.AddComponent<EventTriggerPass>();
        pass.AddListener(EventKind.PointerDown, _ => log.Add("own down"));
        pass.AddListener(EventKind.PointerEnter, _ => log.Add("own enter"));
        // The settings component is already on the object, although only the EventTriggerPass was
        // added here.
        var settings = top.GetComponent<EventListenerPass>()!;
        settings.touchObj = behind;
        settings.funcObj = receiver.SceneObject;

        _f.Tap(PointerFixture.Screen(0, 0));
        // "own down" is missing: a press that is sent on does not run the pass's own listener.
        // Entering is not sent on and stays with the pass.
        Assert.Equal(["own enter", "PointerDown", "PointerUp", "PointerClick"], log);

        log.Clear();
        // This image covers x from 275 to 325 and the tap is at 0, so the chosen object is not
        // among the hits and the receiver gets no press.
        settings.touchObj = _f.Graphic<Image>("Elsewhere", new Vector2(50, 50), new Vector2(300, 0)).SceneObject;
        _f.Tap(PointerFixture.Screen(0, 0));
        Assert.DoesNotContain("PointerDown", log);
    }
}
