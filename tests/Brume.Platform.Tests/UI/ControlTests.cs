/*
 * Plays scripted touches, keys and wheel turns into toggles, a text input, sliders, buttons,
 * dropdowns and a scroll view, then checks values, events and rectangles. Each test builds its own
 * PointerFixture and disposes it at the end of the method. Down, Move and Up on the fixture run
 * one UI step themselves, while keys, text and scroll put straight into f.Input take effect at the
 * next f.UI.Step(). Positions are written from the canvas centre and turned into screen points by
 * PointerFixture.Screen. Event lists are compared whole, so an extra or missing notification fails
 * a test as surely as a wrong value.
 */
using System.Numerics;
using Brume.Platform.Input;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void AToggleGroupKeepsOneToggleOnAndTellsEachChange()
    {
        using var f = new PointerFixture();
        var group = f.UI.CanvasObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The 80-wide toggles stand at x = -200, 0 and 200, so a tap at the centre can hit T1
            // alone.
            var t = f.Graphic<Image>("T" + i, new Vector2(80, 80), new Vector2(-200 + 200 * i, 0)).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            // The name is built outside the lambda because a for loop shares one i among its
            // closures; read inside the lambda, i would be 3 by the time an event fires.
            var name = "T" + i;
            t.OnValueChanged.AddListener(on => log.Add(name + "=" + on));
            toggles[i] = t;
        }
        // Setting the value from code notifies listeners too, which is where the first log entry
        // comes from.
        toggles[0].IsOn = true;

        f.Tap(PointerFixture.Screen(0, 0));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // Clicking the one that is on does not switch the group off.
        f.Tap(PointerFixture.Screen(0, 0));
        Assert.True(toggles[1].IsOn);
        // The toggle losing its place reports before the one taking it, and the second tap on T1
        // adds no entry.
        Assert.Equal(["T0=True", "T0=False", "T1=True"], log);

        group.AllowSwitchOff = true;
        f.Tap(PointerFixture.Screen(0, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void ATextInputEditsAtTheCaretKeepsItsLimitAndEndsTheEditOnEnter()
    {
        using var f = new PointerFixture();
        var field = f.Graphic<Image>("Field", new Vector2(300, 60));
        var text = f.Graphic<Text>("Text", new Vector2(300, 60), parent: field.Transform);
        // Both texts cover the field exactly, so they give up raycasts to let the tap land on the
        // field's own image.
        text.RaycastTarget = false;
        var placeholder = f.Graphic<Text>("Placeholder", new Vector2(300, 60), parent: field.Transform);
        placeholder.RaycastTarget = false;
        var input = field.SceneObject.AddComponent<TextInput>();
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.CharacterLimit = 6;
        input.CaretText = "";
        var changes = new List<string>();
        var ended = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        input.OnEndEdit.AddListener(ended.Add);
        f.UI.Step();
        Assert.True(placeholder.Enabled);

        f.Tap(PointerFixture.Screen(0, 0));
        Assert.True(input.IsFocused);
        f.Input.AddText("fog");
        f.UI.Step();
        // Keys are applied before the text queued for the same step. The caret goes from 3 to 1,
        // Backspace removes the "f" to leave "og" with the caret at 0, and "Ba" goes in there,
        // giving "Baog" with the caret at 2.
        foreach (var k in new[] { Key.Left, Key.Left, Key.Backspace }) f.Input.PressKey(k);
        f.Input.AddText("Ba");
        f.UI.Step();
        Assert.Equal("Baog", input.Text);
        Assert.Equal(2, input.CaretPosition);
        f.Input.PressKey(Key.End);
        // Four characters are present and the limit is 6, so "gy" is accepted and the three
        // exclamation marks are dropped without an event of their own.
        f.Input.AddText("gy!!!");
        f.UI.Step();
        Assert.Equal("Baoggy", input.Text);
        f.Input.PressKey(Key.Enter);
        f.UI.Step();

        Assert.False(input.IsFocused);
        // Text typed in one step is reported once, not per character, while the Backspace and the
        // "Ba" of a shared step are reported separately.
        Assert.Equal(["fog", "og", "Baog", "Baoggy"], changes);
        Assert.Equal(["Baoggy"], ended);
        Assert.Equal("Baoggy", text.Value);
        Assert.False(placeholder.Enabled);
    }

    [Fact]
    public void TheEscapeThatEndsAnEditIsTheFieldsAndTheNextOneIsTheGames()
    {
        using var f = new PointerFixture();
        var field = f.Graphic<Image>("Field", new Vector2(300, 60));
        var input = field.SceneObject.AddComponent<TextInput>();
        f.UI.Step();
        f.Tap(PointerFixture.Screen(0, 0));
        Assert.True(input.IsFocused);

        f.Input.PressKey(Key.Left);
        // Both keys arrive in the same step. The field takes the Escape out of the input state as
        // it ends the edit, yet leaves Left visible to other readers.
        f.Input.PressKey(Key.Escape);
        f.UI.Step();
        Assert.False(input.IsFocused);
        Assert.False(f.Input.WasKeyPressed(Key.Escape));
        Assert.Equal([Key.Left], f.Input.KeysPressed);

        // With no field focused, nothing consumes this Escape, so it is still reported after the
        // step.
        f.Input.PressKey(Key.Escape);
        f.UI.Step();
        Assert.True(f.Input.WasKeyPressed(Key.Escape));
    }
    [Fact]
    public void ASliderTakesTheValueUnderThePointerAndMovesItsFillAndHandle()
    {
        using var f = new PointerFixture();
        var track = f.Graphic<Image>("Track", new Vector2(200, 20));
        // The fill has no size of its own: its width comes entirely from the distance between its
        // anchors, which the slider sets through AnchorMax.X.
        var fill = f.UI.Element("Fill", track.Transform, anchorMin: Vector2.Zero, anchorMax: new Vector2(0, 1), size: Vector2.Zero);
        var handle = f.UI.Element("Handle", track.Transform, size: new Vector2(20, 20));
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 10;
        slider.MaxValue = 20;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track spans -100 to 100, so x = 50 is 150 / 200 = 0.75 along it, and 10 + 0.75 * 10
        // = 17.5.
        f.Down(PointerFixture.Screen(50, 0)); // three quarters along
        Assert.Equal(17.5f, slider.Value, 3);
        // The press began on the track, so the drag continues outside it, and the value is held at
        // the minimum of 10.
        f.Move(PointerFixture.Screen(-120, 0)); // past the left end
        f.Up();
        Assert.Equal(10f, slider.Value);
        Assert.Equal(new Vector2(0, 1), fill.AnchorMax);
        slider.WholeNumbers = true;
        // 10 + 0.46 * 10 = 14.6 rounds to 15, and the handle follows the rounded value: (15 - 10)
        // / 10 = 0.5, not 0.46.
        slider.NormalizedValue = 0.46f;
        Assert.Equal(15f, slider.Value);
        Assert.Equal(0.5f, handle.AnchorMin.X, 4);
        Assert.Equal([17.5f, 10f, 15f], values);
    }

    [Fact]
    public void AGroupThatIsNotInteractableDisablesItsControlsAndTheirTintFollowsTheState()
    {
        using var f = new PointerFixture();
        var panel = f.UI.Element("Panel", size: new Vector2(300, 300));
        // The group sits on the parent, so the button has to find its interactable state by
        // looking up the hierarchy.
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var image = f.Graphic<Image>("Button", new Vector2(100, 100), parent: panel);
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Down(PointerFixture.Screen(0, 0));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // Exact equality after a single step means the tint is applied at once rather than faded
        // in over frames.
        Assert.Equal(button.PressedColor, image.Color);
        f.Up();
        Assert.Equal(1, clicks);

        group.Interactable = false;
        // The button takes up the group's change during this step, without any pointer event
        // reaching it.
        f.UI.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.DisabledColor, image.Color);
        f.Tap(PointerFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADropdownListsItsOptionsOnAClickAndAChosenOptionBecomesItsValue()
    {
        using var f = new PointerFixture();
        var caption = f.Graphic<Text>("Caption", new Vector2(200, 40), new Vector2(0, 200));
        caption.RaycastTarget = false;
        var box = f.Graphic<Image>("Dropdown", new Vector2(200, 40), new Vector2(0, 200));
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["Easy", "Normal", "Hard"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        // The caption shows the first option as soon as options are added, before any step or
        // choice.
        Assert.Equal("Easy", caption.Value);

        f.Tap(PointerFixture.Screen(0, 200));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        // Items are 48 high below the box, whose bottom edge is at 180.
        f.Tap(PointerFixture.Screen(0, 180 - 48 * 2 - 24));
        // The tap is at y = 180 - 96 - 24 = 60, the middle of the third item, which spans 84 down
        // to 36, so index 2 is chosen.
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Hard", caption.Value);

        f.Tap(PointerFixture.Screen(0, 200));
        f.Tap(PointerFixture.Screen(350, -250)); // elsewhere: the list closes without a choice
        Assert.False(dropdown.IsExpanded);
        // Closing the list from outside raises no event, leaving just the earlier choice.
        Assert.Equal([2], chosen);
    }
}

/// <summary>
/// These tests share one geometry: content 600 high in a view 200 high, which leaves 400 of travel.
/// The content's anchored Y is 0 at the top, where the normalized position is 1, and 400 at the
/// bottom, where it is 0.
/// </summary>
public sealed class ScrollViewTests
{
    /// <summary>
    /// The fixture is handed out undisposed, so each caller must take ownership of it with a using
    /// declaration.
    /// </summary>
    private static (PointerFixture F, ScrollView View, UIRect Content) List(MovementType movement)
    {
        var f = new PointerFixture();
        var view = f.Graphic<Image>("View", new Vector2(200, 200));
        view.SceneObject.AddComponent<RectClip>();
        // Anchors and pivot lie on the view's top edge, so AnchoredPosition.Y reads directly as
        // the distance scrolled, and the width stretches with the view.
        var content = f.UI.Element("Content", view.Transform, anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1), size: new Vector2(0, 600));
        content.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        f.UI.Step();
        return (f, scroll, content);
    }

    [Fact]
    public void DraggingMovesTheContentAndClampedContentStopsAtItsEdges()
    {
        var (f, view, content) = List(MovementType.Clamped);
        using var _ = f;
        var positions = new List<float>();
        view.OnValueChanged.AddListener(p => positions.Add(p.Y));
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        f.Down(PointerFixture.Screen(0, 0));
        // This move only starts the drag, and distance is counted from here: the next one to 220
        // scrolls 200, not 220. The normalized position is then 1 - 200 / 400 = 0.5.
        f.Move(PointerFixture.Screen(0, 20));
        f.Move(PointerFixture.Screen(0, 220));
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);
        f.Move(PointerFixture.Screen(0, 900));
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        f.Move(PointerFixture.Screen(0, -500));
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        f.Up();
        Assert.NotEmpty(positions);
        Assert.Equal(1f, positions[^1], 3);
    }

    [Fact]
    public void ElasticContentPulledPastItsEdgeFollowsWithResistanceAndSpringsBack()
    {
        var (f, view, content) = List(MovementType.Elastic);
        using var _ = f;
        f.Down(PointerFixture.Screen(0, 0));
        f.Move(PointerFixture.Screen(0, -20));
        f.Move(PointerFixture.Screen(0, -120));
        var pulled = content.AnchoredPosition.Y;
        // Without resistance the content would sit at -100, the distance moved since the drag
        // began. The range demands that it follows the finger but falls short of it.
        Assert.InRange(pulled, -99f, -1f);
        f.Up();
        // Sixty steps give the spring time to settle. The velocity must then be exactly zero, so
        // the view has to come to rest rather than creep ever closer to it.
        f.UI.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void AReleasedFlingKeepsMovingAndSlowsDown()
    {
        var (f, view, content) = List(MovementType.Clamped);
        using var _ = f;
        f.Down(PointerFixture.Screen(0, 0));
        // The finger goes from 20 to 60 in steps of 8. That builds up speed while leaving the
        // content far from its 400 limit, where clamping would stop the fling.
        for (var i = 1; i <= 6; i++) f.Move(PointerFixture.Screen(0, 12 + 8 * i));
        f.Up();
        var atRelease = content.AnchoredPosition.Y;
        f.UI.Step(5);
        var later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease);
        // Speed is sampled in the middle of the fling, so the later comparison shows it decaying
        // without requiring that it has stopped.
        var speed1 = view.Velocity.Y;
        f.UI.Step(5);
        Assert.True(view.Velocity.Y < speed1);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderThePointer()
    {
        var (f, view, content) = List(MovementType.Clamped);
        using var _ = f;
        f.Input.SetPointer(PointerFixture.Screen(0, 0));
        // A negative wheel turn scrolls towards the end: two units move the content by 60, which
        // is 30 per unit at the default settings.
        f.Input.AddScroll(new Vector2(0, -2));
        f.UI.Step();
        Assert.Equal(60f, content.AnchoredPosition.Y, 3);
        // Setting the normalized position moves the content at once, without a step: 600 - 200 =
        // 400 is the bottom.
        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
    }
}
