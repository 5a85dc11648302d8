/*
 * Drives the UI animation components with frames of fixed length and reads scale, alpha, colour
 * and active state at known moments. Clicks come through the pointer fixture or from direct calls
 * on the component. Where settings must be in place before a component wakes, the object is built
 * inactive and activated afterwards. Delayed work goes through the static SchedulerUtil, which is
 * emptied before and after each test so that nothing carries over.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Platform.Tests.UI;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.UI;

/// <summary>
/// xUnit does not run tests of the same collection in parallel, so they cannot disturb each other's
/// static state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AnimationTests : IDisposable
{
    private readonly PointerFixture _f = new();

    public AnimationTests() => SchedulerUtil.UnscheduleAll();

    public void Dispose()
    {
        SchedulerUtil.UnscheduleAll();
        _f.Dispose();
    }

    /// <summary>
    /// The seconds are per frame: Step(2, 0.125f) advances 0.25 seconds in all.
    /// </summary>
    private void Step(int frames, float seconds) => _f.UI.Engine.Step(frames, seconds);

    private SceneObject Box(string name = "Box") => _f.Graphic<Image>(name, new Vector2(100, 100)).SceneObject;

    [Fact]
    public void ASpecialToggleRaisesItsClickAndBouncesButOnlyCodeChangesIt()
    {
        var toggle = Box().AddComponent<SpecialToggle>();
        var clicks = 0;
        toggle.onClick.AddListener(() => clicks++);

        _f.Tap(PointerFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
        Assert.False(toggle.IsOn);
        Assert.NotEqual(1f, toggle.Transform.LocalScale.X);

        // Neither a right click nor a tap on a toggle that is not interactable raises the click,
        // so the count stays at 1.
        toggle.OnPointerClick(new PointerEventData(_f.Events) { Button = PointerButton.Right });
        toggle.Interactable = false;
        _f.Tap(PointerFixture.Screen(0, 0));
        Assert.Equal(1, clicks);

        // Select turns the toggle on even though it is not interactable, and makes it the event
        // system's selected object.
        toggle.Select();
        Assert.True(toggle.IsOn);
        Assert.Same(toggle.SceneObject, _f.Events.CurrentSelected);
    }

    /// <summary>
    /// With autoAnimation on, turning on bounces, while turning off bounces only if offScale is
    /// set. With autoAnimation off, even turning on leaves the scale alone.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, true, false)]
    public void AToggleScaleAnimationBouncesOnTheChangesItsSettingsAllow(bool offScale, bool autoAnimation, bool turnOn, bool bounces)
    {
        var obj = Box();
        obj.SetActive(false);
        var toggle = obj.AddComponent<Toggle>();
        // Starts from the opposite state, so that the assignment below is a real change and raises
        // the toggle's event.
        toggle.SetIsOnWithoutNotify(!turnOn);
        var animation = obj.AddComponent<ToggleScaleAnimation>();
        animation.offScale = offScale;
        animation.autoAnimation = autoAnimation;
        obj.SetActive(true);

        toggle.IsOn = turnOn;
        Step(1, 0.16f);

        Assert.Equal(bounces ? 0.88f : 1f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(bounces ? 1 : 0, animation.seqList!.Count);
    }

    [Fact]
    public void DestroyingAToggleScaleAnimationStopsItsBounceWhereItIs()
    {
        var animation = Box().AddComponent<ToggleScaleAnimation>();
        // With automatic bounces off, the direct ClickAnimation call is the only thing that starts
        // one.
        animation.autoAnimation = false;
        animation.ClickAnimation(true);
        Step(1, 0.08f);
        SceneObject.Destroy(animation);
        // Gives the destruction a frame to take effect before the scale is read. The further
        // second that follows would otherwise carry the bounce on.
        Step(1, 0.01f);
        var held = animation.Transform.LocalScale;
        Step(10, 0.1f);

        Assert.NotEqual(1f, held.X);
        Assert.Equal(held.X, animation.Transform.LocalScale.X, 2);
        Assert.Null(animation.seqList);
    }

    [Fact]
    public void AButtonBouncesThroughItsStepsAtEveryClick()
    {
        var obj = Box();
        // A base scale of 2 shows that the steps multiply the object's own scale: 0.88, 1.02, 0.97
        // and 1 give 1.76, 2.04, 1.94 and 2.
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var animation = obj.AddComponent<ButtonScaleAnimation>();
        var scales = new List<float>();

        _f.Input.SetFinger(0, PointerFixture.Screen(0, 0));
        Step(1, 0.05f);
        // The release is handled in the next step, so the click and the whole first 0.1 seconds of
        // the bounce fall into one frame.
        _f.Input.ReleaseFinger(0);
        foreach (var seconds in new[] { 0.1f, 0.08f, 0.08f, 0.08f })
        {
            Step(1, seconds);
            scales.Add(MathF.Round(obj.Transform.LocalScale.X, 3));
        }
        // With the switch off ClickAnimation adds no sequence, so the list still holds only the
        // one from the click.
        animation.isPlayAnimation = false;
        animation.ClickAnimation();

        Assert.Equal([1.76f, 2.04f, 1.94f, 2f], scales);
        Assert.Single(animation.seqList!);
    }

    [Fact]
    public void AToggleChangeEffectColoursTheLabelAndSwitchesObjectsButKeepsItsOwnObjectActive()
    {
        var obj = Box();
        obj.SetActive(false);
        var toggle = obj.AddComponent<Toggle>();
        var label = _f.Graphic<Text>("Label", new Vector2(100, 30));
        var onMark = Box("OnMark");
        var offMark = Box("OffMark");
        var effect = obj.AddComponent<ToggleChangeEffect>();
        effect.onColor = Color.Green;
        effect.offColor = Color.Red;
        effect.text = label;
        effect.onObjects.Add(onMark);
        // The toggle's own object is listed among those to hide when on. Deactivating it would
        // take the toggle away too, so the effect disables its Image instead and enables it again
        // when off.
        effect.offObjects.AddRange([offMark, obj]);
        obj.SetActive(true);
        Step(1, 0.1f);
        Assert.Equal(Color.Red, label.Color);
        Assert.False(onMark.ActiveSelf);

        toggle.IsOn = true;

        Assert.Equal(Color.Green, label.Color);
        Assert.True(onMark.ActiveSelf);
        Assert.False(offMark.ActiveSelf);
        Assert.True(obj.ActiveSelf);
        Assert.False(obj.GetComponent<Image>()!.Enabled);
        toggle.IsOn = false;
        Assert.True(obj.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void ANewPopUpFadesAndScalesInAndItsPairCallsTheCallbackOncePerTween()
    {
        var obj = Box();
        obj.SetActive(false);
        obj.AddComponent<CanvasGroup>();
        var popup = obj.AddComponent<PopupAnimation>();
        // Activation starts the opening animation by itself, with alpha and scale at 0 from the
        // first moment.
        obj.SetActive(true);
        var group = popup.canvasGroup!;
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0f, obj.Transform.LocalScale.X);
        Step(1, 0.25f);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);

        var calls = 0;
        // A scale start of 0 is applied at once, while a fade start of -1 means that the fade
        // begins from the current alpha, here 1.
        popup.PlayScaleAndFadeAnimation(0.5f, 0.2f, 0.1f, () => calls++, scaleStartValue: 0, fadeStartValue: -1);
        Assert.Equal(0f, obj.Transform.LocalScale.X);
        Assert.Equal(1f, group.Alpha, 3);
        Step(1, 0.1f);
        // The scale tween and the fade tween each call the callback when they end, so one call of
        // the pair gives two.
        Assert.Equal(2, calls);
        Assert.Equal(0.5f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(0.2f, group.Alpha, 3);
    }

    [Fact]
    public void ADelayedPopUpWaitsForTheSchedulerAndTakesItsStartValueWhenItRuns()
    {
        // The delays are run by this component, so the scene needs one before anything delayed can
        // start.
        new SceneObject("Global").AddComponent<SchedulerUtil>();
        var obj = Box();
        obj.SetActive(false);
        var popup = obj.AddComponent<PopupAnimation>();
        popup.isAwakeScale = false;
        popup.fadeStartDelay = 0.5f;
        obj.SetActive(true);
        var group = popup.canvasGroup!;
        popup.DelayPlayScaleAnimation(2f, 1f, 0.3f, startValue: 0.5f);
        // The start value of 0.5 waits for the delay; until then the scale keeps its present
        // value.
        Assert.Equal(1f, obj.Transform.LocalScale.X);

        // Two frames make 0.25 seconds, short of the scale's 0.3. The third reaches 0.375 and
        // starts it, still ahead of the fade's 0.5.
        Step(2, 0.125f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, obj.Transform.LocalScale.X);
        // The scale's turn came: it starts again from 0.5 on its way to 2.
        Step(1, 0.125f);
        Assert.InRange(obj.Transform.LocalScale.X, 0.5f, 0.99f);
        Assert.Equal(0f, group.Alpha);
        // The fourth frame reaches 0.5 seconds, and the fade starts and advances within that same
        // frame, so alpha is already 0.75 at its end.
        Step(1, 0.125f);
        Assert.Equal(0.75f, group.Alpha, 3);
        Step(1, 0.125f);
        Assert.Equal(1f, group.Alpha, 3);
    }
}
