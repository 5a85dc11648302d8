/*
 * Checks a paged scroll view: the start page, moves by code and by button, snapping after drags,
 * fast swipes and pages added late. A fixture builds the scroll view, its content and the pages,
 * lets the test configure the page view before the first step, and records the page numbers it
 * announces. Tests then drag or call the view, step until the snap has ended and compare page,
 * scroll position and announcements. With three 300-unit pages the content is 900 long and can
 * scroll 600, the number behind most of the expected fractions.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Scene;
using Brume.Platform.Tests.UI;
using Brume.Platform.UI;
using ZR.UI;

namespace Brume.Framework.Tests.UI;

/// <summary>A 300 x 200 scroll view in the middle of the screen whose content lays its pages out in a row (or a column).</summary>
internal sealed class PageFixture : IDisposable
{
    /// <summary>
    /// The setup callback runs after the components are wired up but before the first step, so what
    /// it sets is in place when the view starts. Settings made after the constructor reach a view
    /// that is already running.
    /// </summary>
    public PageFixture(int pages, Action<PageView, PageFixture>? setup = null, ZRPageViewDirection direction = ZRPageViewDirection.Horizontal, MovementType movement = MovementType.Elastic)
    {
        F = new PointerFixture();
        var view = F.Graphic<Image>("View", new Vector2(300, 200));
        view.SceneObject.AddComponent<RectClip>();
        var horizontal = direction == ZRPageViewDirection.Horizontal;
        // The content is stretched across the scroll direction and has no size along it; the
        // fitter below grows it to the length of its pages.
        Content = horizontal
            ? F.UI.Element("Content", view.Transform, anchorMin: Vector2.Zero, anchorMax: new Vector2(0, 1), pivot: new Vector2(0, 0.5f), size: Vector2.Zero)
            : F.UI.Element("Content", view.Transform, anchorMin: new Vector2(0, 1), anchorMax: Vector2.One, pivot: new Vector2(0.5f, 1), size: Vector2.Zero);
        HorizontalOrVerticalLayoutGroup layout = horizontal ? Content.SceneObject.AddComponent<HorizontalLayoutGroup>() : Content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The layout group only puts the pages in a row. It must not size them, since the page
        // view gives each the size of the viewport.
        layout.ChildControlWidth = layout.ChildControlHeight = layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var fitter = Content.SceneObject.AddComponent<ContentSizeFitter>();
        if (horizontal) fitter.HorizontalFit = FitMode.PreferredSize;
        else fitter.VerticalFit = FitMode.PreferredSize;
        for (var i = 1; i <= pages; i++) AddPageObject("Page" + i, Content.Transform);
        Scroll = view.SceneObject.AddComponent<ScrollView>();
        Scroll.Content = Content;
        Scroll.MovementType = movement;
        View = view.SceneObject.AddComponent<PageView>();
        View.direction = direction;
        // Subscribed before the first step so that the announcements made at the start are
        // recorded too. Tests that care only about later ones clear the list first.
        View.onPageChanged += Heard.Add;
        setup?.Invoke(View, this);
        F.UI.Step(2);
    }

    public PointerFixture F { get; }

    public ScrollView Scroll { get; }

    public PageView View { get; }

    public UIRect Content { get; }

    public List<int> Heard { get; } = new();

    /// <summary>
    /// The two axes run in opposite directions: page 1 is at 0 in a horizontal view and at 1, the
    /// top, in a vertical one.
    /// </summary>
    public float Position => View.direction == ZRPageViewDirection.Horizontal ? Scroll.HorizontalNormalizedPosition : Scroll.VerticalNormalizedPosition;

    public UIRect AddPageObject(string name, Transform? parent)
    {
        var page = F.Graphic<Image>(name, new Vector2(100, 100), parent: parent);
        // With the pages out of the raycast, a press lands on the view's own image, which carries
        // the scroll view and the page view.
        page.RaycastTarget = false;
        return page.Rect;
    }

    /// <summary>Presses in the middle, passes the drag threshold, then moves the pointer by <paramref name="distance"/> more over <paramref name="frames"/> frames and releases.</summary>
    public void Drag(Vector2 distance, int frames)
    {
        var start = PointerFixture.Screen(0, 0);
        // Ten units along the drag's direction start the drag and are not counted in the distance.
        // The distance must not be zero, because normalising a zero vector gives NaN.
        var threshold = Vector2.Normalize(distance) * 10;
        F.Down(start);
        F.Move(start + threshold);
        for (var i = 1; i <= frames; i++) F.Move(start + threshold + distance * i / frames);
        F.Up();
    }

    public void Settle() => F.UI.Step(120);

    public void Dispose() => F.Dispose();
}

[Collection(EngineCollection.Name)]
public sealed class PageViewTests
{
    [Theory]
    [InlineData(2, 2, 0.5f, new[] { 2, 2 })]
    [InlineData(3, 3, 1f, new[] { 3, 3 })]
    [InlineData(4, 1, 0f, new[] { 1, 1 })]
    [InlineData(0, 0, 0f, new[] { 0 })]
    public void TheViewStartsOnItsStartPageAndTellsTheListeners(int startPage, int current, float position, int[] heard)
    {
        using var p = new PageFixture(3, (v, _) => v.StartPage = startPage);

        Assert.Equal(3, p.View.pageCount);
        Assert.Equal(current, p.View.currentPage);
        Assert.Equal(position, p.Position, 3);
        Assert.Equal(heard, p.Heard);
        // Every page has the viewport's size, so the content is three viewports long.
        Assert.All(p.Content.Children, c => Assert.Equal(new Vector2(300, 200), ((UIRect)c).Rect.Size));
        Assert.Equal(900, p.Content.Rect.Width, 1);
    }

    [Fact]
    public void PageNumbersOutsideThePagesAndStepsPastTheEndsAreIgnored()
    {
        using var p = new PageFixture(3);
        p.View.PreviousPage(false);
        p.View.GoPage(0, false);
        // Asked for with animation, so a missing range check would show as a snap in progress.
        p.View.GoPage(4, true);
        Assert.Equal(1, p.View.currentPage);
        Assert.False(p.View.lerping);

        p.View.GoPage(3, false);
        p.View.NextPage(true);
        Assert.False(p.View.lerping);
        Assert.Equal(1f, p.Position, 3);
        // The two leading entries come from the start. Of all the calls above only GoPage(3) was
        // accepted, and it announced once.
        Assert.Equal([1, 1, 3], p.Heard);
    }

    [Theory]
    [InlineData(204f, 2, 0.5f)] // q = 0.34: past a third of the way, page 2
    [InlineData(198f, 1, 0f)] // q = 0.33: back to page 1
    public void ASlowDragSnapsToThePageUnderTheViewAndLandsExactly(float distance, int page, float landing)
    {
        using var p = new PageFixture(3);
        // Without the start's announcements, the last check shows that a drag announces its page
        // once, even when the view snaps back to the page it came from.
        p.Heard.Clear();

        p.Drag(new Vector2(-distance, 0), 40);
        Assert.True(p.View.lerping);
        p.Settle();

        Assert.False(p.View.lerping);
        Assert.Equal(page, p.View.currentPage);
        Assert.Equal(landing, p.Position, 4);
        Assert.Equal([page], p.Heard);
    }

    [Theory]
    [InlineData(-51f, 3, 3)] // quick, more than 50 units to the left: the next page
    [InlineData(51f, 3, 1)] // to the right: the previous page
    [InlineData(-50f, 3, 2)] // exactly the threshold is no fast swipe: it snaps back
    [InlineData(-51f, 40, 2)] // slower than half a second: no fast swipe either
    public void AFastSwipeNeedsBothTheDistanceAndTheTime(float distance, int frames, int page)
    {
        // The middle page leaves a neighbour on both sides, so either direction of swipe has
        // somewhere to go.
        using var p = new PageFixture(3, (v, _) => v.StartPage = 2);

        p.Drag(new Vector2(distance, 0), frames);
        p.Settle();

        Assert.Equal(page, p.View.currentPage);
        Assert.Equal((page - 1) / 2f, p.Position, 4);
    }

    [Theory]
    [InlineData(100f, true)] // q = -1/3: pulled a whole page fraction past the first page, nothing snaps
    [InlineData(90f, false)]
    public void PullingPastTheFirstPageByAPageFractionStartsNoSnap(float distance, bool staysOut)
    {
        // Unrestricted movement, and no inertia below, leave the snap as the only thing that can
        // move the content after the release. An elastic view would pull itself back and hide a
        // missing snap.
        using var p = new PageFixture(3, (v, _) => v.UseFastSwipe = false, movement: MovementType.Unrestricted);
        p.Scroll.Inertia = false;

        // The drag is twice the given number: 200 / 600 is exactly one third past the start and
        // stays there, while 180 / 600 = 0.3 snaps back to 0.
        p.Drag(new Vector2(distance * 2, 0), 40);

        Assert.Equal(!staysOut, p.View.lerping);
        p.Settle();
        Assert.Equal(1, p.View.currentPage);
        Assert.Equal(staysOut ? -distance * 2 / 600f : 0f, p.Position, 3);
    }

    [Fact]
    public void AVerticalViewShowsPageOneAtTheTopAndASwipeUpGoesToTheNextPage()
    {
        using var p = new PageFixture(3, direction: ZRPageViewDirection.Vertical);
        // The fixture sets only the page view's direction and leaves the scroll view's axis flags
        // alone.
        Assert.True(p.Scroll.Vertical);
        Assert.False(p.Scroll.Horizontal);
        Assert.Equal(1f, p.Position, 3);

        // 80 units in three frames is over the 50-unit threshold and quick enough for a fast
        // swipe.
        p.Drag(new Vector2(0, 80), 3);
        p.Settle();

        Assert.Equal(2, p.View.currentPage);
        Assert.Equal(0.5f, p.Position, 3);
    }

    [Fact]
    public void ASinglePageStaysWhereItIsOnReleaseAndOnGoPage()
    {
        using var p = new PageFixture(1);
        var start = p.Content.AnchoredPosition;

        p.Drag(new Vector2(-120, 0), 40);
        p.Settle();
        p.View.GoPage(1, true);
        p.Settle();

        Assert.Equal(1, p.View.currentPage);
        Assert.Equal(start, p.Content.AnchoredPosition);
        // One page leaves nothing to scroll and makes the number of pages minus one zero, so a
        // position found by dividing by either would be NaN.
        Assert.False(float.IsNaN(p.Position));
    }

    [Fact]
    public void PagesAddedBeforeTheStartJoinAtTheEndAndLaterOnesCountAtOnce()
    {
        // Added during setup, the page has to wait in waitAddPages until the view starts. It then
        // joins behind the two existing pages, at child index 2, and the queue is emptied.
        using var p = new PageFixture(2, (v, f) => v.AddPage(f.AddPageObject("Early", null)));
        Assert.Equal(3, p.View.pageCount);
        Assert.Equal("Early", p.Content.GetChild(2).Name);
        Assert.Empty(p.View.waitAddPages);

        p.View.GoPage(3, false);
        var position = p.Content.AnchoredPosition;
        // Once the view runs, a page is counted and sized within the call, with no step needed,
        // and neither the current page nor the content moves.
        p.View.AddPage(p.AddPageObject("Late", null));

        Assert.Equal(4, p.View.pageCount);
        Assert.Equal(3, p.View.currentPage);
        Assert.Equal(position, p.Content.AnchoredPosition);
        Assert.Equal(new Vector2(300, 200), ((UIRect)p.Content.GetChild(3)).Rect.Size);
        // The positions follow the new count on the next move: page 3 of 4 lies at two thirds.
        p.View.GoPage(3, false);
        // (3 - 1) / (4 - 1) = 2/3, where the same page lay at 1 while there were three.
        Assert.Equal(2 / 3f, p.Position, 3);
    }

    [Fact]
    public void TheNextAndPreviousButtonsTurnThePageWithTheSnap()
    {
        using var p = new PageFixture(3, (v, f) =>
        {
            // Both buttons are 250 units from the centre, outside the view that ends at 150, so a
            // tap on them does not touch the scroll view.
            v.NextButton = f.F.Graphic<Image>("Next", new Vector2(40, 40), new Vector2(250, 0)).SceneObject;
            v.PrevButton = f.F.Graphic<Image>("Prev", new Vector2(40, 40), new Vector2(-250, 0)).SceneObject;
            v.NextButton.AddComponent<Button>();
            v.PrevButton.AddComponent<Button>();
        });
        p.Heard.Clear();

        p.F.Tap(PointerFixture.Screen(250, 0));
        Assert.True(p.View.lerping);
        // The page number changes when the snap lands, not when it begins, so the old page still
        // stands here.
        Assert.Equal(1, p.View.currentPage);
        p.Settle();
        p.F.Tap(PointerFixture.Screen(250, 0));
        p.Settle();
        p.F.Tap(PointerFixture.Screen(-250, 0));
        p.Settle();

        Assert.Equal([2, 3, 2], p.Heard);
    }
}
