/*
 * Feeds scripted finger positions to gesture recognizers on a test window and checks the states
 * and values they report. On builds the window, attaches one recognizer and records its state
 * changes in _log; the tests then press, move and lift through the PointerFixture, whose steps
 * advance the frames. Tests that need more than the state name add a second listener and read the
 * recognizer's properties inside it, while they still describe that event.
 */
using System.Numerics;
using Brume.Platform.Gestures;
using Brume.Platform.Tests.UI;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.Gestures;

public sealed class GestureTests : IDisposable
{
    private readonly PointerFixture _f = new();
    private readonly List<string> _log = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The state is turned into text during the callback, since the recognizer goes on changing it:
    /// a finished drag is back at Possible. The closing step gives the new component a frame before
    /// the first input.
    /// </summary>
    private T On<T>() where T : GestureRecognizer, new()
    {
        var window = _f.Graphic<Image>("Window", new Vector2(400, 400));
        var r = window.SceneObject.AddComponent<T>();
        r.OnStateChanged.AddListener(g => _log.Add(g.State.ToString()));
        _f.UI.Step();
        return r;
    }

    private static Vector2 At(float x, float y) => PointerFixture.Screen(x, y);

    [Fact]
    public void ADragBeginsPastItsDistanceAndReportsEachMovementUntilTheFingerLifts()
    {
        var drag = On<DragRecognizer>();
        var deltas = new List<Vector2>();
        drag.OnStateChanged.AddListener(g => deltas.Add(((DragRecognizer)g).DeltaPosition));

        _f.Down(At(0, 0));
        _f.Move(At(6, 0));
        Assert.Empty(_log);
        _f.Move(At(12, 0));
        _f.Move(At(20, 5));
        _f.Move(At(20, 5));
        _f.Up();

        Assert.Equal(["Began", "Changed", "Ended"], _log);
        // The first delta covers the whole 12 px from the press, including the 6 px that raised no
        // event. The repeated position (20, 5) reports nothing, and the lift reports a zero delta.
        Assert.Equal([new Vector2(12, 0), new Vector2(8, 5), Vector2.Zero], deltas);
        Assert.Equal(GestureState.Possible, drag.State);
    }

    [Fact]
    public void ALongPressFiresOnceAfterItsTimeAndFailsWhenTheFingerWanders()
    {
        On<LongPressRecognizer>();
        _f.Down(At(0, 0));
        _f.UI.Step(25); // 26 frames of 1/60 s: not yet half a second
        Assert.Empty(_log);
        // This brings the hold to 36 frames, or 0.6 s, past the half second. The 30 further frames
        // below must not fire it again.
        _f.UI.Step(10);
        Assert.Equal(["Recognized"], _log);
        _f.UI.Step(30);
        _f.Up();
        Assert.Equal(["Recognized"], _log);

        // The second press wanders 30 px and is then held for 40 frames, long enough by time
        // alone, so only the movement can have failed it.
        _f.Down(At(0, 0));
        _f.Move(At(30, 0));
        _f.UI.Step(40);
        _f.Up();
        Assert.Equal(["Recognized"], _log);
    }

    [Fact]
    public void APinchReportsTheChangeOfDistanceAndEachFingersMovement()
    {
        var pinch = On<PinchRecognizer>();
        var seen = new List<(float, Vector2, Vector2)>();
        pinch.OnStateChanged.AddListener(g =>
        {
            var p = (PinchRecognizer)g;
            seen.Add((p.DeltaDistance, p.Finger0Delta, p.Finger1Delta));
        });
        _f.Input.SetFinger(0, At(-50, 0));
        _f.Input.SetFinger(1, At(50, 0));
        _f.UI.Step();
        _f.Input.SetFinger(0, At(-53, 0));
        _f.UI.Step();
        Assert.Empty(_log); // 3 px: below the threshold
        _f.Input.SetFinger(1, At(60, 0));
        _f.UI.Step();
        _f.Input.SetFinger(0, At(-63, 0));
        _f.Input.SetFinger(1, At(70, 4));
        _f.UI.Step();
        _f.Input.ReleaseFinger(1);
        _f.UI.Step();

        Assert.Equal(["Began", "Changed", "Ended"], _log);
        // The distance went from 103 to 113, so the first report holds that frame's 10 px and not
        // the 13 px since the fingers landed. Finger 0 rested in that frame and reports zero.
        Assert.Equal((10f, Vector2.Zero, new Vector2(10, 0)), seen[0]);
        Assert.Equal(new Vector2(-10, 0), seen[1].Item2);
        Assert.Equal(new Vector2(10, 4), seen[1].Item3);
        // The fingers ended at (-63, 0) and (70, 4), and the root of 133² + 4² is 133.06. Scale is
        // measured from the starting 100 px, giving 1.33; from 103 px it would stay below 1.3.
        Assert.Equal(133.06f, pinch.Distance, 2);
        Assert.True(pinch.Scale > 1.3f);
    }

    [Theory]
    [InlineData(0f, 0f, 3, "tap")]
    [InlineData(4f, 0f, 30, "none")] // held too long
    [InlineData(120f, 0f, 5, "swipe Right")]
    [InlineData(0f, -90f, 5, "swipe Down")]
    [InlineData(30f, 0f, 5, "none")] // too short for a swipe, too far for a tap
    public void TapsAndSwipesAreToldApartByDistanceAndTime(float dx, float dy, int frames, string expected)
    {
        var tap = On<TapRecognizer>();
        var swipe = tap.SceneObject.AddComponent<SwipeRecognizer>();
        var seen = new List<string>();
        tap.OnStateChanged.AddListener(_ => seen.Add("tap"));
        swipe.OnStateChanged.AddListener(g => seen.Add("swipe " + ((SwipeRecognizer)g).Direction));

        _f.Down(At(0, 0));
        // The movement is spread evenly over the frames, and the last one lands exactly on (dx,
        // dy), so a row sets distance and duration independently.
        for (var i = 1; i <= frames; i++) _f.Move(At(dx * i / frames, dy * i / frames));
        _f.Up();

        Assert.Equal(expected == "none" ? [] : [expected], seen);
    }

    [Fact]
    public void AFingerThatPressedElsewhereIsNotFollowed()
    {
        On<DragRecognizer>();
        // The press misses the window. The later moves cross it by 40 px, more than a drag needs,
        // so only the place of the press can keep the log empty.
        _f.Down(At(300, 250));
        _f.Move(At(0, 0));
        _f.Move(At(40, 0));
        _f.Up();
        Assert.Empty(_log);
    }
}
