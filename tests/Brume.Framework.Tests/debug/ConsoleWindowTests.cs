using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Debug;

/// <summary>The sample's console window on the headless host: its list of rows and the window that moves and resizes.</summary>
[Collection(EngineCollection.Name)]
public sealed class ConsoleWindowTests : IDisposable
{
    // The window spans the 1280-wide canvas from the bottom, 600 high: its frame's top strip is at y 556..600,
    // the list below it at y 10..538 (screen pixels, origin bottom-left).
    private static readonly Vector2 OnFrame = new(100, 580);
    /// <summary>
    /// A point well inside the list and clear of the frame, where a press has to last before it
    /// becomes a drag.
    /// </summary>
    private static readonly Vector2 OnList = new(640, 300);

    private readonly DebugWindowFixture _f = new("console_window.json");
    private readonly ConsoleTransform _window;
    private readonly ConsoleLogShow _list;

    public ConsoleWindowTests()
    {
        _window = _f.Get<ConsoleTransform>("ConsoleWindow");
        _window.SetVisible(true);
        _f.Step();
        _list = _f.Get<ConsoleLogShow>("ConsoleWindow/View/List/Viewport/Content");
    }

    public void Dispose() => _f.Dispose();

    private UIRect Panel => (UIRect)_list.Transform;

    private UIRect Window => (UIRect)_window.Transform;

    /// <summary>
    /// Rows are read by child position: child 0 is the message, child 1 the badge, and the badge's
    /// own child 0 the number. Reordering the children of the row template breaks these helpers.
    /// </summary>
    private static string RowText(SceneObject row) => row.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value;

    private static string Badge(SceneObject row) => row.Transform.GetChild(1).GetChild(0).SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// A row without repeats keeps its badge object but gives it zero size and empty text, so the
    /// size tells whether a badge can be seen.
    /// </summary>
    private static Vector2 BadgeSize(SceneObject row) => ((UIRect)row.Transform.GetChild(1)).SizeDelta;

    /// <summary>Every row on screen sits right below the rows before it, the first at the top.</summary>
    private void AssertVisibleRowsStacked()
    {
        var y = 0f;
        for (var i = 0; i < _list.usedNum; i++)
        {
            var row = (UIRect)_list.logList[i].Transform;
            if (row.SceneObject.ActiveSelf) Assert.Equal(y, row.AnchoredPosition.Y, 3);
            y -= row.SizeDelta.Y;
        }
    }

    /// <summary>Queues the entries and runs a frame per entry: the console takes one a frame.</summary>
    private void Take(params string[] infos)
    {
        foreach (var info in infos)
        {
            ZRLogManager.info(info, null);
            _f.Step();
        }
    }

    [Fact]
    public void TenRepeatsCollapseToOneRowWithBadge10AndSpreadAgainWithoutNewRows()
    {
        Take(Enumerable.Repeat("the tide turns", 10).ToArray());
        Assert.Equal(1, _list.usedNum);
        Assert.Equal("10", Badge(_list.logList[0]));
        Assert.True(BadgeSize(_list.logList[0]).X > 10 && BadgeSize(_list.logList[0]).Y == 20);

        _f.Get<Toggle>("ConsoleWindow/View/CollapseToggle").IsOn = false;
        Assert.Equal(10, _list.usedNum);
        // Each row now stands for a single entry, so the first one must lose the 10 it showed
        // while collapsed.
        Assert.All(_list.logList, row => Assert.Equal(("", Vector2.Zero), (Badge(row), BadgeSize(row))));

        var rows = _list.logList.ToArray();
        _f.Get<Toggle>("ConsoleWindow/View/CollapseToggle").IsOn = true;
        Assert.Equal(1, _list.usedNum);
        // Nine rows go out of use, but the same ten objects stay in the list in the same order.
        // The number of rows in use is therefore usedNum and not logList.Count.
        Assert.Equal(rows, _list.logList);
        Assert.All(rows.Skip(1), row => Assert.False(row.ActiveSelf || row.IsDestroyed));
    }

    [Fact]
    public void TheInfoToggleDeactivatesTheInfoRowsAtOnceAndKeepsThemForLater()
    {
        ZRLogManager.info("a quiet morning", null);
        ZRLogManager.warning("fog thickens");
        ZRLogManager.error("the lighthouse is dark");
        ZRLogManager.info("gulls overhead", null);
        _f.Step(4);
        Assert.Equal(4, _list.usedNum);

        // No frame is run after this change, so the checks below show that the list is rebuilt
        // within the toggle's own notification.
        _f.Get<Toggle>("ConsoleWindow/View/InfoToggle").IsOn = false;

        Assert.Equal(2, _list.usedNum);
        // The remaining entries move up into rows 0 and 1 in the order they were logged, and the
        // rows freed by the filter gather behind them.
        Assert.Equal(["WARNING : fog thickens\n", "ERROR : the lighthouse is dark\n"], _list.logList.Take(2).Select(RowText));
        Assert.Equal(ConsoleLogShow.WarningColor, _list.logList[0].Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Color);
        Assert.Equal(ConsoleLogShow.ErrorColor, _list.logList[1].Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Color);
        Assert.Equal(4, _list.logList.Count);
        Assert.All(_list.logList.Skip(2), row => Assert.False(row.ActiveSelf || row.IsDestroyed));
    }

    [Fact]
    public void With301RowsEachNewEntryErasesTheOldestBeforeTheListIsDrawnAndClearDestroysTheRows()
    {
        _f.Get<Toggle>("ConsoleWindow/View/CollapseToggle").IsOn = false;
        Take(Enumerable.Range(1, 301).Select(i => "entry " + i).ToArray());
        Assert.Equal((301, 301), (_list.logList.Count, ConsoleLogManager.logList.Count));
        Assert.Equal("INFO : entry 1\n", RowText(_list.logList[0]));

        Take("entry 302", "entry 303");

        Assert.Equal((301, 301), (_list.logList.Count, ConsoleLogManager.logList.Count));
        Assert.Equal("INFO : entry 3\n", RowText(_list.logList[0]));
        Assert.Equal("INFO : entry 303\n", RowText(_list.logList[300]));
        AssertVisibleRowsStacked();
        // Rows that were out of view while the oldest entries were erased take their places when scrolled to.
        Panel.AnchoredPosition = Vector2.Zero;
        _f.Step();
        Assert.True(_list.logList[0].ActiveSelf);
        AssertVisibleRowsStacked();

        var rows = _list.logList.ToArray();
        _f.Get<Button>("ConsoleWindow/View/ClearButton").OnClick.Invoke();
        _f.Step();
        Assert.Equal((0, 0, 0), (_list.logList.Count, _list.usedNum, ConsoleLogManager.logList.Count));
        Assert.All(rows, row => Assert.True(row.IsDestroyed));
    }

    [Fact]
    public void ANewEntryFillsOnlyItsOwnRowAndTheRowsStillMatchTheStoreUnderFilters()
    {
        _f.Get<Toggle>("ConsoleWindow/View/CollapseToggle").IsOn = false;
        Take(Enumerable.Range(1, 301).Select(i => "entry " + i).ToArray());
        var rowOf5 = _list.logList[4];

        Take("entry 302");
        // Rows are reused, not filled again: every row but the two that took the new entry and the top row's
        // (the erased entry's row and the top row in view) kept its entry, one place higher.
        Assert.Same(rowOf5, _list.logList[3]);
        Assert.Equal("INFO : entry 5\n", RowText(rowOf5));
        Assert.Equal("INFO : entry 302\n", RowText(_list.logList[300]));

        // Warnings hidden: a new warning erases a shown entry and gets no row; a new info does.
        _f.Get<Toggle>("ConsoleWindow/View/WarningToggle").IsOn = false;
        foreach (var step in new Action[] { () => ZRLogManager.warning("squall"), () => ZRLogManager.info("calm", null), () => ZRLogManager.warning("squall again") })
        {
            step();
            _f.Step();
            Assert.Equal(ConsoleLogManager.GetLogs().Select(l => l.message), _list.logList.Take(_list.usedNum).Select(RowText));
            Assert.All(_list.logList.Skip(_list.usedNum), row => Assert.False(row.ActiveSelf));
        }
        Assert.Equal(299, _list.usedNum);

        _f.Get<Toggle>("ConsoleWindow/View/WarningToggle").IsOn = true;
        Assert.Equal(ConsoleLogManager.GetLogs().Select(l => l.message), _list.logList.Take(_list.usedNum).Select(RowText));
    }

    [Fact]
    public void TheStoreIsBoundedEvenWhenCollapsingLeavesOneRow()
    {
        Take(Enumerable.Repeat("the same gull", 305).ToArray());
        Assert.Single(_list.logList);
        // Of the 305 entries the oldest four are dropped. The badge counts what is still stored,
        // so it reads 301 and not 305.
        Assert.Equal(_list.maxLogNum + 1, ConsoleLogManager.logList.Count);
        Assert.Equal("301", Badge(_list.logList[0]));
    }

    [Fact]
    public void ANewRowScrollsTheNewestToTheBottomAndAnUnchangedListKeepsTheReadersScroll()
    {
        var viewport = _f.Get<RectClip>("ConsoleWindow/View/List/Viewport").SceneObject.Transform as UIRect;
        Take(Enumerable.Range(1, 40).Select(i => "wave " + i).ToArray());

        var total = Panel.SizeDelta.Y;
        // Without this the scroll checks would prove nothing, since a list that fits its viewport
        // has nowhere to scroll.
        Assert.True(total > viewport!.Rect.Height);
        // At the bottom the content has moved up by exactly the height that does not fit, which is
        // its total height less the viewport's.
        Assert.Equal(total - viewport.Rect.Height, Panel.AnchoredPosition.Y, 3);
        // Culling: the first rows are above the visible area, the newest is in it.
        Assert.False(_list.logList[0].ActiveSelf);
        Assert.True(_list.logList[^1].ActiveSelf);

        // Position zero is the top of the list. The frames that follow bring no entry, so the
        // position must hold while culling swaps which end of the list is active.
        Panel.AnchoredPosition = Vector2.Zero;
        _f.Step(3);
        Assert.Equal(Vector2.Zero, Panel.AnchoredPosition);
        Assert.True(_list.logList[0].ActiveSelf);
        Assert.False(_list.logList[^1].ActiveSelf);

        // A new entry overrides the reader's position, and the bottom is measured with the height
        // the list has after the new row.
        Take("wave 41");
        Assert.Equal(Panel.SizeDelta.Y - viewport.Rect.Height, Panel.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterManyEntriesEveryRowShowsItsEntryWithCollapsingOnAndOffScrolledToTheMiddleAndToTheEnd(bool middle)
    {
        // Repeats, warnings and errors among the entries: collapsing gives fewer rows with badges, and the rows
        // recycled while the oldest entries are erased must still show the store in order.
        var next = 0;
        void Entries(int count)
        {
            for (var i = 0; i < count; i++, next++)
            {
                if (next % 7 == 0) ZRLogManager.warning("the bell buoy rings");
                else if (next % 11 == 0) ZRLogManager.error("the lamp " + next + " is out");
                else ZRLogManager.info("wave " + next, null);
                _f.Step();
                if (middle && i == count / 2) Panel.AnchoredPosition = new Vector2(0, Panel.SizeDelta.Y / 2);
            }
            AssertRowsShowTheStore();
        }

        var collapse = _f.Get<Toggle>("ConsoleWindow/View/CollapseToggle");
        collapse.IsOn = false;
        Entries(450);
        collapse.IsOn = true;
        AssertRowsShowTheStore();
        Entries(40);
        collapse.IsOn = false;
        AssertRowsShowTheStore();
        Entries(350);
        // In the middle neither the oldest nor the newest row is in view; at the end the newest is.
        Assert.Equal((false, !middle), (_list.logList[0].ActiveSelf, _list.logList[_list.usedNum - 1].ActiveSelf));
    }

    [Fact]
    public void WhileCollapsedEveryEntryLeavesTheRowsShowingTheStore()
    {
        // Collapsing is on (the console's default). Past the store's bound every entry erases the oldest: a message
        // whose oldest entry goes either loses its row or moves it down to its next oldest entry (the "tide" every
        // third entry, once as a warning, so its row's colour follows its oldest entry), a repeat counts its
        // badge up, and a filtered level takes the rows through a whole refill.
        Assert.True(ConsoleLogManager.isCollapse);
        var next = 0;
        void Entries(int count)
        {
            for (var i = 0; i < count; i++, next++)
            {
                if (next % 3 == 0) ZRLogManager.info("tide", null);
                else if (next == 100) ZRLogManager.warning("tide");
                else if (next % 5 == 0) ZRLogManager.info("the same bell", null);
                else ZRLogManager.info("wave " + next, null);
                _f.Step();
                if (i % 25 == 0 || i > count - 4) AssertRowsShowTheStore();
            }
        }

        Entries(420);
        _f.Get<Toggle>("ConsoleWindow/View/WarningToggle").IsOn = false;
        Entries(30);
        _f.Get<Toggle>("ConsoleWindow/View/WarningToggle").IsOn = true;
        Entries(60);
        for (var i = 0; i < 320; i++)
        {
            ZRLogManager.info("the lighthouse", null);
            _f.Step();
        }
        AssertRowsShowTheStore();
        // The store holds 301 entries at most.
        Assert.Equal((1, "301"), (_list.usedNum, Badge(_list.logList[0])));
    }

    [Fact]
    public void RowsReorderedFromOutsideAreStillFilledInTheirNewOrder()
    {
        var collapse = _f.Get<Toggle>("ConsoleWindow/View/CollapseToggle");
        collapse.IsOn = false;
        Take(Enumerable.Range(1, 30).Select(i => "tide " + i).ToArray());
        _list.logList.Reverse();
        collapse.IsOn = true;
        collapse.IsOn = false;
        Take("tide 31");
        AssertRowsShowTheStore();
    }

    [Fact]
    public void AtTheEndANewEntryTakesTheTopRowInViewAndSwitchesNoRowOnOrOff()
    {
        _f.Get<Toggle>("ConsoleWindow/View/CollapseToggle").IsOn = false;
        Take(Enumerable.Range(1, 320).Select(i => "swell " + i).ToArray());
        var top = _list.logList.First(row => row.ActiveSelf);
        var onScreen = _list.logList.Where(row => row.ActiveSelf).ToHashSet();

        Take("swell 321");

        Assert.True(onScreen.SetEquals(_list.logList.Where(row => row.ActiveSelf)));
        Assert.Same(top, _list.logList[_list.usedNum - 1]);
        Assert.Equal("INFO : swell 321\n", RowText(top));
        AssertRowsShowTheStore();
    }

    [Theory]
    [InlineData(false, 600)]
    [InlineData(true, 600)]
    [InlineData(true, 1)]
    public void AFrameWithANewEntryAllocatesNothingButTheEntry(bool collapse, int distinct)
    {
        // The benchmark's case: 300 entries and more, scrolled to the end, collapsing off or on (every entry new, or
        // one message repeated); the message texts are made beforehand and the log call runs outside the measured
        // frames (its entry is the caller's).
        _f.Get<Toggle>("ConsoleWindow/View/CollapseToggle").IsOn = collapse;
        var messages = Enumerable.Range(0, distinct).Select(i => "the fog drifts over the eastern shore (" + i + ")").ToArray();
        // Warmed up past the first rounds of recycling, in which the lists of enabled components and of meshes
        // still grow to their lasting sizes.
        for (var i = 0; i < 1000; i++)
        {
            ZRLogManager.info(messages[i % messages.Length], null);
            _f.Step();
        }
        long allocated = 0;
        for (var i = 1000; i < 1200; i++)
        {
            ZRLogManager.info(messages[i % messages.Length], null);
            var before = GC.GetAllocatedBytesForCurrentThread();
            _f.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var idleBefore = GC.GetAllocatedBytesForCurrentThread();
        _f.Step(100);
        Assert.Equal((0L, 0L), (allocated, GC.GetAllocatedBytesForCurrentThread() - idleBefore));
        Assert.Equal("INFO : " + messages[1199 % messages.Length] + "\n", RowText(_list.logList[_list.usedNum - 1]));
    }

    /// <summary>
    /// After frames with nothing new: the rows in use show the store's display list in order (text, colour,
    /// badge), the rows past them are off, and exactly the rows overlapping the visible area are on, each right
    /// below the rows before it.
    /// </summary>
    private void AssertRowsShowTheStore()
    {
        // A refill changes the list's height, which the layout takes up after the culling of that frame (and
        // scrolls to the end): the next frame culls with it.
        _f.Step(2);
        var shown = ConsoleLogManager.GetLogs();
        Assert.Equal(shown.Count, _list.usedNum);
        for (var i = 0; i < shown.Count; i++)
        {
            var row = _list.logList[i];
            var text = row.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
            var colour = shown[i].level switch
            {
                LogType.Warning => ConsoleLogShow.WarningColor,
                LogType.Error => ConsoleLogShow.ErrorColor,
                _ => ConsoleLogShow.InfoColor,
            };
            Assert.Equal((shown[i].message, colour, shown[i].num > 0 ? shown[i].num.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""), (text.Value, text.Color, Badge(row)));
        }
        Assert.All(_list.logList.Skip(_list.usedNum), row => Assert.False(row.ActiveSelf));
        var a = Panel.AnchoredPosition.Y;
        var h = ((UIRect)_f.Find("ConsoleWindow/View/List/Viewport").Transform).Rect.Height;
        var y = 0f;
        for (var i = 0; i < _list.usedNum; i++)
        {
            var row = (UIRect)_list.logList[i].Transform;
            var height = row.SizeDelta.Y;
            Assert.True(!(y - height > -a || y < -a - h) == row.SceneObject.ActiveSelf, "row " + i + " of " + _list.usedNum + " at " + y + ": on " + row.SceneObject.ActiveSelf);
            if (row.SceneObject.ActiveSelf) Assert.Equal(y, row.AnchoredPosition.Y, 3);
            y -= height;
        }
        Assert.Equal(-y, Panel.SizeDelta.Y, 3);
    }

    [Theory]
    [InlineData(2, "", "blue", "shade")]
    [InlineData(1, "", "shade", "shade")]
    // With 0 the background is left as it is (the template's shade here, or a script's colour), and a drag gives
    // back the colour it had before, not the template's own.
    [InlineData(0, "", "blue", "before")]
    [InlineData(0, "own", "blue", "own")]
    [InlineData(0, "green", "blue", "green")]
    public void APressOnTheFrameDragsAtOnceAndColoursTheBackgroundByItsSetting(int bgColorType, string given, string dragging, string after)
    {
        var bg = _f.Get<Image>("ConsoleWindow/View/Bg");
        // The template's own background, #141A26 (opaque: nothing of the game shows between its header and list).
        var own = new Color(0x14 / 255f, 0x1A / 255f, 0x26 / 255f, 1f);
        var colours = new Dictionary<string, Color>
        {
            ["blue"] = ConsoleTransform.DragColor,
            ["shade"] = ConsoleTransform.ShadeColor,
            ["own"] = own,
            ["green"] = new(0f, 0.5f, 0f, 0.9f),
        };
        _window.bgColorType = bgColorType;
        if (given != "")
        {
            bg.Color = colours[given];
            _f.Step(3);
            Assert.Equal(colours[given], bg.Color);
        }
        colours["before"] = bg.Color;
        var start = Window.AnchoredPosition;
        _f.Down(OnFrame);
        _f.Move(OnFrame + new Vector2(0, 20));
        _f.Move(OnFrame + new Vector2(0, 50));

        Assert.Equal(ConsoleTransform.inputState.Drag, _window.State);
        Assert.Equal(start + new Vector2(0, 50), Window.AnchoredPosition);
        Assert.Equal(colours[dragging], bg.Color);

        _f.Up();
        _f.Step();
        Assert.Equal(ConsoleTransform.inputState.None, _window.State);
        Assert.Equal(colours[after], bg.Color);
        _f.Step(3);
        Assert.Equal(colours[after], bg.Color);
    }

    [Fact]
    public void WithSetting0AColourGivenDuringADragStaysAfterIt()
    {
        var bg = _f.Get<Image>("ConsoleWindow/View/Bg");
        var red = new Color(1f, 0f, 0f, 1f);
        _window.bgColorType = 0;
        _f.Down(OnFrame);
        _f.Move(OnFrame + new Vector2(0, 20));
        Assert.Equal(ConsoleTransform.DragColor, bg.Color);
        _f.Up();
        bg.Color = red;
        _f.Step(2);
        Assert.Equal(red, bg.Color);
    }

    [Fact]
    public void APressOnTheListDragsOnlyAfterTheLongPress()
    {
        var start = Window.AnchoredPosition;
        _f.Down(OnList);
        Assert.Equal(ConsoleTransform.inputState.LongPress, _window.State);
        // The finger lifts after only two frames, before the long press is due, so its 40 pixels
        // must leave the window where it was.
        _f.Move(OnList + new Vector2(0, 40));
        _f.Up();
        Assert.Equal(start, Window.AnchoredPosition);

        _f.Down(OnList);
        _f.Step(35); // past the template's half-second long press
        Assert.Equal(ConsoleTransform.inputState.Drag, _window.State);
        _f.Move(OnList + new Vector2(0, 20));
        _f.Move(OnList + new Vector2(0, 30));
        Assert.Equal(start + new Vector2(0, 30), Window.AnchoredPosition);
        _f.Up();
    }

    [Fact]
    public void TheFrameDragStopsAtTheCanvasEdges()
    {
        _f.Down(OnFrame);
        // Only the final position is checked. The finger first pulls below the canvas and then
        // goes 400 above the press, far more than the 720 - 600 = 120 of height the window leaves
        // free.
        _f.Move(OnFrame + new Vector2(0, -100));
        _f.Move(OnFrame + new Vector2(0, 400));
        _f.Up();
        // 1280 × 600 on a 1280 × 720 canvas: it may move 60 up or down and not sideways.
        Assert.Equal(new Vector2(0, 60), Window.AnchoredPosition);
    }

    [Fact]
    public void APinchShrinksDownTo400By300AndGrowsUpToTheCanvas()
    {
        // Finger 1 closes in on finger 0; both press in the frame's strip between the toolbar and the list.
        Pinch(new Vector2(100, 547), new Vector2(1180, 547), Vector2.Zero, new Vector2(-40, -12), frames: 25);
        // After 25 steps of (-40, -12) finger 1 stands at (180, 247), so the sideways gap to
        // finger 0 has fallen from 1080 to 80. The window stops at its smallest size instead of
        // following that far.
        Assert.Equal(new Vector2(400, 300), Window.SizeDelta);

        // The window is now 400 × 300 around the screen point (640, 300); the fingers move apart.
        Pinch(new Vector2(600, 397), new Vector2(680, 397), new Vector2(-40, -20), new Vector2(12, 6), frames: 25);
        // The fingers end at (-400, -103) and (980, 547), which widens the gap from 80 to 1380,
        // more than the canvas is wide. A window as large as the canvas fits only when centred, so
        // its position must also have returned to zero.
        Assert.Equal(new Vector2(1280, 720), Window.SizeDelta);
        Assert.Equal(Vector2.Zero, Window.AnchoredPosition);
    }

    /// <summary>
    /// The first two rows show the normal clamp: 2000 is cut to the canvas and 100 raised to the
    /// minimum. In the others one side of the canvas, 390 or 290, is below the minimum, so no size
    /// could satisfy both bounds, and width and height are both left as they were.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2000, 2000, 1280, 720)]
    [InlineData(1280, 720, 100, 100, 400, 300)]
    [InlineData(390, 720, 2000, 100, 2000, 100)]
    [InlineData(1280, 290, 100, 2000, 100, 2000)]
    public void TheSizeClampsTo400By300AndTheCanvasUnlessTheCanvasIsSmaller(float canvasW, float canvasH, float w, float h, float wantW, float wantH)
    {
        _window.MAX_WIDTH = canvasW;
        _window.MAX_HEIGHT = canvasH;
        Window.SizeDelta = new Vector2(w, h);
        _window.FixSize();
        Assert.Equal(new Vector2(wantW, wantH), Window.SizeDelta);
    }

    [Fact]
    public void AnErrorEntryOpensTheHiddenWindowWhileErrorPopIsOn()
    {
        _f.Get<Toggle>("ConsoleWindow/View/ErrorPopToggle").IsOn = false;
        _window.SetVisible(false);
        ZRLogManager.error("the ferry is late");
        _f.Step(2);
        Assert.False(_window.IsVisible());

        // With the switch on, an error still waiting opens the window; only news does not.
        ZRLogManager.logQueue.Clear();
        // Set on the static field because the toggle used above belongs to the window that is now
        // hidden.
        ConsoleLogManager.isErrorPop = true;
        ZRLogManager.info("just news", null);
        _f.Step(2);
        Assert.False(_window.IsVisible());
        ZRLogManager.error("the ferry sank");
        // One frame is enough, so the window opens in the same frame that takes the error from the
        // queue.
        _f.Step();
        Assert.True(_window.IsVisible());
    }

    /// <summary>Two fingers press, move by their steps each frame (finger 1 past the drag threshold at once) and lift.</summary>
    private void Pinch(Vector2 finger0, Vector2 finger1, Vector2 step0, Vector2 step1, int frames)
    {
        _f.Input.SetFinger(0, finger0);
        _f.Input.SetFinger(1, finger1);
        // Both fingers are set before the frame runs, so the window sees them go down together and
        // not one finger starting a drag.
        _f.Step();
        for (var i = 0; i < frames; i++)
        {
            finger0 += step0;
            finger1 += step1;
            _f.Input.SetFinger(0, finger0);
            _f.Input.SetFinger(1, finger1);
            _f.Step();
            // Checked in each frame because a gesture that fell back to another state halfway
            // could still end at a clamped size; the message gives the frame and size at which it
            // went wrong.
            Assert.True(_window.State == ConsoleTransform.inputState.Pinch, "frame " + i + ": " + _window.State + ", size " + Window.SizeDelta);
        }
        // Both fingers lift before the next frame, so none is left to carry on as a drag.
        _f.Input.ReleaseFinger(0);
        _f.Input.ReleaseFinger(1);
        _f.Step(2);
        Assert.Equal(ConsoleTransform.inputState.None, _window.State);
    }
}
