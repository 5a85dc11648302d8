/*
 * Checks the GameStatistics window of the sample template: how it opens, what its frame-rate and
 * memory figures show, how its panels switch, and what it does when a part is missing. Each test
 * creates its own DebugWindowFixture and steps the frames itself, so it controls the time the
 * window measures. Where a reading would depend on earlier frames or on the machine, the test
 * first sets the component's own fields, such as _LastInterval or memorySource. Objects are found
 * by their path in the template, so renaming one there breaks these tests.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.App;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Debug;

/// <summary>The sample's statistics window on the headless host.</summary>
[Collection(EngineCollection.Name)]
public sealed class StatisticsWindowTests
{
    private static GameStatistics Open(DebugWindowFixture f) => f.Get<GameStatistics>("Statistics");

    /// <summary>
    /// The four fingers go down within one frame and lift within the next, so the gesture leaves no
    /// finger down for whatever follows.
    /// </summary>
    private static void FourFingers(DebugWindowFixture f)
    {
        for (var i = 0; i < 4; i++) f.Input.SetFinger(i, new Vector2(200 + 100 * i, 300));
        f.Step();
        for (var i = 0; i < 4; i++) f.Input.ReleaseFinger(i);
        f.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FourFingersOpenTheWindowOnlyInDebugMode(bool debug)
    {
        using var f = new DebugWindowFixture("statistics_window.json", debug: debug);
        var window = f.Find("Statistics/DebugWindow");
        Assert.False(window.ActiveSelf);

        f.Input.SetFinger(0, new Vector2(100, 100));
        f.Input.SetFinger(1, new Vector2(200, 100));
        f.Input.SetFinger(2, new Vector2(300, 100));
        f.Step();
        Assert.False(window.ActiveSelf);
        // Three fingers must not be enough. They are lifted and a frame is run before the real
        // gesture, so that the opening cannot come from fingers left over.
        f.Input.ReleaseFinger(0);
        f.Input.ReleaseFinger(1);
        f.Input.ReleaseFinger(2);
        f.Step();

        FourFingers(f);
        Assert.Equal(debug, window.ActiveSelf);
        // Outside debug mode the window is more than hidden: its setup has not been completed
        // either.
        Assert.Equal(debug, Open(f).mInitFinished);
    }

    /// <summary>
    /// In each row the lengths before the last add up to less than 0.1 s and the last one takes the
    /// total beyond it, so the whole row falls into a single reading.
    /// </summary>
    public static TheoryData<float[], string> FrameRates => new()
    {
        // 6 frames over 0.125 s (lengths in 64ths of a second, exact in binary): 48.
        { [1 / 64f, 1 / 64f, 1 / 64f, 1 / 64f, 1 / 64f, 3 / 64f], "48" },
        // 7 frames over 0.128 s, 54.7 a second: rounded down.
        { [0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.068f], "54" },
        // 19 frames over 0.1045 s is 181 a second: at most 99.
        { Enumerable.Repeat(0.0055f, 19).ToArray(), "99" },
        // One frame of two seconds: at least 1.
        { [2f], "1" },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void TheFrameRateIsFramesOverRealTimeRoundedDownAndKeptWithin1To99(float[] frames, string shown)
    {
        using var f = new DebugWindowFixture("statistics_window.json");
        var stats = Open(f);
        f.Get<Toggle>("Statistics/DebugWindow/Grid/FrameToggle").IsOn = true;
        // Restarts the measurement at the current time with no frames counted; otherwise the
        // fixture's own start-up frames would enter the result.
        stats._LastInterval = f.Engine.Time.RealtimeSinceStartup;
        stats._Frames = 0;

        foreach (var length in frames) f.Step(1, length);

        var text = f.Get<Text>("Statistics/FrameBg/Params/par1/FrameRate");
        Assert.Equal(shown, text.Value);
        // Same and not merely Equal: the text has to be the ready-made string from frameStr, where
        // the rate n sits at index n - 1, so "48" is at index 47.
        Assert.Same(stats.frameStr[int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture) - 1], text.Value);
    }

    [Fact]
    public void TheMemoryFiguresShowInMegabytesOnceASecond()
    {
        using var f = new DebugWindowFixture("statistics_window.json");
        const long MiB = 1024 * 1024;
        // The five figures all differ, so two that were swapped would be noticed. The extra half
        // in the last one checks the decimals, as 100.5 has to show as 100.50.
        Open(f).memorySource = () => new MemoryFigures(200 * MiB, 150 * MiB, 50 * MiB, 120 * MiB, 100 * MiB + MiB / 2);
        f.Get<Toggle>("Statistics/DebugWindow/Grid/FrameToggle").IsOn = true;
        var allocated = f.Get<Text>("Statistics/FrameBg/Params/par3/TotalAllocatedMemory");
        var before = allocated.Value;

        // 59 / 60 s is just short of a second, so the old text must stay. Two more frames bring
        // the total to 61 / 60 s, past the mark with some room for rounding in the summed frame
        // lengths.
        f.Step(59, 1 / 60f);
        Assert.Equal(before, allocated.Value);
        f.Step(2, 1 / 60f);

        string Shown(string path) => f.Get<Text>("Statistics/FrameBg/Params/" + path).Value;
        Assert.Equal(
            ["200.00 M", "150.00 M", "50.00 M", "120.00 M", "100.50 M"],
            [Shown("par2/TotalReservedMemory"), Shown("par3/TotalAllocatedMemory"), Shown("par4/TotalUnusedReservedMemory"), Shown("par5/ManagedHeapSize"), Shown("par6/ManagedUsedSize")]);
    }

    [Fact]
    public void TheTogglesSwitchTheirPanelsAndTheReplayTextFollowsOnlyWhileShown()
    {
        using var f = new DebugWindowFixture("statistics_window.json");
        var replay = f.Get<Text>("Statistics/VideoFrame/Text");
        GameStatistics.ShowNewBattleVideoFrame("{\"frame\":1}");
        Assert.NotEqual("{\"frame\":1}", replay.Value);
        Assert.False(GameStatistics.VideoPanelActive());

        f.Get<Toggle>("Statistics/DebugWindow/Grid/BattleVideoToggle").IsOn = true;
        f.Get<Toggle>("Statistics/DebugWindow/Grid/LogToggle").IsOn = true;
        // A text different from the first proves that this call was the one shown, and not the
        // earlier one turning up late.
        GameStatistics.ShowNewBattleVideoFrame("{\"frame\":2}");

        Assert.Equal("{\"frame\":2}", replay.Value);
        Assert.True(GameStatistics.VideoPanelActive());
        // The panels do not exclude each other: two are open together, and the third stays closed
        // because its toggle was not touched.
        Assert.True(f.Find("Statistics/VideoFrame").ActiveSelf && f.Find("Statistics/Console").ActiveSelf);
        Assert.False(f.Find("Statistics/FrameBg").ActiveSelf);

        f.Get<Button>("Statistics/DebugWindow/Close").OnClick.Invoke();
        Assert.False(f.Find("Statistics/DebugWindow").ActiveSelf);
    }

    [Fact]
    public void AWindowWithoutItsPartsLogsTheFailureAndStaysInert()
    {
        using var f = new DebugWindowFixture("statistics_window.json");
        using var log = EngineLog.Capture();
        var broken = SceneObject.Instantiate(f.Find("Statistics"));
        // Renamed before the next frame, because the copy looks for its parts when it starts. The
        // window it was copied from is already running and is not affected.
        broken.Transform.Find("FrameBg")!.SceneObject.Name = "Gone";
        f.Step(2);

        var stats = broken.GetComponent<GameStatistics>()!;
        Assert.False(stats.mInitFinished);
        var errors = log.Texts(LogLevel.Error).ToList();
        // The failure is logged as two entries: the cause naming the missing part comes first, the
        // general message last.
        Assert.Equal("初始化debugwindow失败", errors[^1]);
        Assert.Contains("FrameBg", errors[^2]);
        // Debug mode is on by the fixture's default, so this gesture would open a complete window;
        // the copy must stay closed because its setup failed.
        FourFingers(f);
        Assert.False(broken.Transform.Find("DebugWindow")!.SceneObject.ActiveSelf);
    }
}
