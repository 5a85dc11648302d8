/*
 * Drives the event system through scripted touches and checks which objects hear which events, in
 * what order. Tests set up graphics in a PointerFixture, move a finger with Down, Move, Up or Tap,
 * each of which steps the UI, and then compare a shared EventRecorder log, a control's state or
 * the list returned by RaycastAll. Coordinates are given from the canvas centre and turned into
 * screen points by PointerFixture.Screen. Every test owns its fixture, and the using declaration
 * disposes it when the test ends.
 */
using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

public sealed class EventSystemTests
{
    [Fact]
    public void ATapSendsEnterDownUpClickExitToTheNearestHandlerUpTheHierarchy()
    {
        using var f = new PointerFixture();
        var log = new List<string>();
        var panel = f.Graphic<Image>("Panel", new Vector2(300, 300));
        panel.SceneObject.AddComponent<EventRecorder>().Log = log;
        // The icon has no handler of its own: its events bubble to the panel.
        f.Graphic<Image>("Icon", new Vector2(50, 50), parent: panel.Transform);

        // Panel and icon are both centred on this point, so the icon in front is what the ray
        // hits; the names in the log show which object handled it.
        f.Tap(PointerFixture.Screen(0, 0));

        Assert.Equal(["Panel.enter", "Panel.down", "Panel.up", "Panel.click", "Panel.exit"], log);
    }

    [Fact]
    public void AFingerDownAndUpAgainBeforeAFrameIsStillOneClick()
    {
        using var f = new PointerFixture();
        var log = new List<string>();
        f.Graphic<Image>("Button", new Vector2(100, 100)).SceneObject.AddComponent<EventRecorder>().Log = log;

        // Press and release both arrive before the first step, so the event system has to see a
        // press that is already over.
        f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        f.Input.ReleaseFinger(0);
        f.UI.Step();
        // The touch is still reported as Began although the finger is up; the two further steps
        // give it time to end and drop out of Touches.
        Assert.Equal(Brume.Platform.Input.TouchPhase.Began, Assert.Single(f.Input.Touches).Phase);
        f.UI.Step();
        f.UI.Step();

        Assert.Equal(1, log.Count(e => e == "Button.click"));
        Assert.Empty(f.Input.Touches);
    }

    [Fact]
    public void MovingPastTheDragThresholdBeginsADragThatDropsOnTheObjectUnderTheReleaseWithoutAClick()
    {
        using var f = new PointerFixture();
        var log = new List<string>();
        var source = f.Graphic<Image>("Source", new Vector2(100, 100), new Vector2(-200, 0));
        source.SceneObject.AddComponent<EventRecorder>().Log = log;
        var target = f.Graphic<Image>("Target", new Vector2(100, 100), new Vector2(200, 0));
        target.SceneObject.AddComponent<EventRecorder>().Log = log;

        f.Down(PointerFixture.Screen(-200, 0));
        f.Move(PointerFixture.Screen(-191, 0)); // 9 px: below the threshold of 10
        Assert.DoesNotContain("Source.begin-drag", log);
        // The threshold counts from the press point, not from the last move: this step is 2 px
        // long but lies 11 px from -200, so begin-drag and the first drag both come from it.
        f.Move(PointerFixture.Screen(-189, 0));
        f.Move(PointerFixture.Screen(200, 0));
        f.Up();

        // The source keeps receiving drag and up after the pointer has left it, while enter, exit
        // and drop go to whatever lies under the pointer. Drop comes before end-drag, so a target
        // can act while the drag is still open.
        Assert.Equal(
            ["Source.enter", "Source.down", "Source.begin-drag", "Source.drag", "Source.exit", "Target.enter", "Source.drag", "Source.up", "Target.drop", "Source.end-drag", "Target.exit"],
            log);
    }

    [Fact]
    public void RayCastsListHitsFrontMostFirstAndSkipClippedBlockedAndNonTargetGraphics()
    {
        using var f = new PointerFixture();
        f.Graphic<Image>("Back", new Vector2(400, 400));
        f.Graphic<Image>("Front", new Vector2(200, 200));
        var viewport = f.Graphic<Image>("Viewport", new Vector2(100, 100), new Vector2(0, 0));
        viewport.SceneObject.AddComponent<RectClip>();
        f.Graphic<Image>("Inside", new Vector2(300, 300), parent: viewport.Transform);
        var ghost = f.Graphic<Image>("Ghost", new Vector2(300, 300));
        ghost.RaycastTarget = false;
        var blockedGroup = f.UI.Element("Blocked", size: new Vector2(300, 300));
        blockedGroup.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Graphic<Image>("UnderBlocked", new Vector2(300, 300), parent: blockedGroup);
        // A second canvas sorted in front of the first.
        var overlayObject = new SceneObject("Overlay");
        var overlay = overlayObject.AddComponent<Canvas>();
        overlay.SortingOrder = 5;
        overlayObject.AddComponent<GraphicRaycaster>();
        var popup = new SceneObject("Popup").AddComponent<Image>();
        popup.Rect.SetParent(overlayObject.Transform, false);
        popup.Rect.SizeDelta = new Vector2(50, 50);
        f.UI.Step();

        // Later siblings are in front, children are in front of their parent, and the canvas with
        // the higher sorting order comes before both. Ghost and UnderBlocked cover the point too,
        // but the first is no raycast target and the second sits in a group that lets rays
        // through.
        Assert.Equal(["Popup", "Inside", "Viewport", "Front", "Back"], Names(f.Events.RaycastAll(PointerFixture.Screen(0, 0))));
        // Outside the viewport its child is clipped away, though its rectangle covers the point.
        Assert.Equal(["Front", "Back"], Names(f.Events.RaycastAll(PointerFixture.Screen(80, 80))));
        // Back, the widest graphic, reaches 200 from the centre, so nothing covers 380.
        Assert.Empty(f.Events.RaycastAll(PointerFixture.Screen(380, 0)));
    }

    private static string[] Names(List<RaycastResult> hits) => hits.Select(h => h.SceneObject!.Name).ToArray();

    [Fact]
    public void APressSelectsAControlAndAPressOnNothingClearsTheSelection()
    {
        using var f = new PointerFixture();
        var button = f.Graphic<Image>("Button", new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Tap(PointerFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
        Assert.Same(button.SceneObject, f.Events.CurrentSelected);
        // The finger has been lifted by now, so nothing is pointed at even though the button stays
        // selected.
        Assert.False(f.Events.IsPointerOverObject());

        // The button reaches 50 from the centre, so this press hits nothing and clears the
        // selection.
        f.Tap(PointerFixture.Screen(300, 200));
        Assert.Null(f.Events.CurrentSelected);

        // A control that is not interactable must swallow the tap without raising OnClick, which
        // leaves the count at 1.
        button.Interactable = false;
        f.Tap(PointerFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EventTriggerEntriesRunPerEventKindInOrder()
    {
        using var f = new PointerFixture();
        var trigger = f.Graphic<Image>("Area", new Vector2(100, 100)).SceneObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.AddListener(EventKind.PointerDown, _ => log.Add("down 1"));
        // Listeners receive the general event data, so the position needs a cast to the pointer
        // type.
        trigger.AddListener(EventKind.PointerClick, d => log.Add("click at " + ((PointerEventData)d).Position));
        trigger.AddListener(EventKind.PointerDown, _ => log.Add("down 2"));

        f.Tap(PointerFixture.Screen(10, 0));

        // The click listener was added between the two press listeners yet runs last: the event
        // kind decides first, then the order of adding within that kind.
        Assert.Equal(["down 1", "down 2", "click at " + PointerFixture.Screen(10, 0)], log);
    }
}
