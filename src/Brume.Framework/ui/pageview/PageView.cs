using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace ZR.UI;

/// <summary>
/// Turns the scroll view on its object into pages the player drags between: the pages (the children of the
/// scroll view's content) are sized to the viewport, a release snaps to the page under the view, a short quick
/// flick turns the page, optional buttons go to the next and previous page, and listeners hear the page shown.
/// Pages are counted from 1. The content's own layout places the pages one after another along the axis.
/// </summary>
public class PageView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void onVauleChanged(int page);

    /// <summary>Button to go to the next page. (optional)</summary>
    public SceneObject? NextButton;

    /// <summary>Button to go to the previous page. (optional)</summary>
    public SceneObject? PrevButton;

    /// <summary>User can quickly swipe a distance to goto next page</summary>
    public bool UseFastSwipe = true;

    /// <summary>How many pixel the user swipe more than is a fast swipe. (If use fast swipe is checked)</summary>
    public int FastSwipeThreshold = 50;

    /// <summary>How many time the user swipe less than is a fast swipe. (If use fast swipe is checked)</summary>
    public float FastSwipeTimeThreshold = 0.5f;

    public ZRPageViewDirection direction = ZRPageViewDirection.Horizontal;

    public int StartPage = 1;

    public ScrollView? scrollRect;

    public UIRect? scrollContainer;

    public UIRect? viewPort;

    public int pageCount = 1;

    public int currentPage;

    public bool fastSwipeTimer;

    public float fastSwipeCounter;

    public event onVauleChanged? onPageChanged;

    public bool isDraging;

    public Vector3 dragStartPos;

    public float lerpTargetPos;

    public bool lerping;

    public List<UIRect> waitAddPages = new();

    /// <summary>Adds a page at the end; before the view has started it waits and joins at the start.</summary>
    public void AddPage(UIRect page)
    {
        if (scrollRect == null || scrollContainer == null)
        {
            waitAddPages.Add(page);
            return;
        }
        page.SetParent(scrollContainer, keepWorldPosition: false);
        AjustPageSize(page);
        pageCount++;
    }

    /// <summary>Shows a page, moving there over a few frames when <paramref name="anim"/>; numbers outside the pages are ignored.</summary>
    public void GoPage(int pageNum, bool anim)
    {
        if (pageNum <= 0 || pageNum > pageCount) return;
        var x = PagePosition(pageNum);
        if (anim)
        {
            lerping = true;
            lerpTargetPos = x;
            return;
        }
        lerping = false;
        currentPage = pageNum;
        SetPosition(x);
        NotifyPageChange(currentPage);
    }

    public void NextPage(bool anim)
    {
        if (currentPage < pageCount) GoPage(currentPage + 1, anim);
    }

    public void PreviousPage(bool anim)
    {
        if (currentPage > 1) GoPage(currentPage - 1, anim);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (scrollContainer == null) return;
        dragStartPos = scrollContainer.LocalPosition;
        fastSwipeCounter = 0;
        fastSwipeTimer = true;
        currentPage = CurrentScreen();
    }

    public void OnDrag(PointerEventData eventData)
    {
        lerping = false;
        if (isDraging) return;
        OnBeginDrag(eventData);
        isDraging = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDraging = false;
        if (scrollContainer == null) return;
        if (UseFastSwipe)
        {
            fastSwipeTimer = false;
            var now = scrollContainer.LocalPosition;
            var moved = direction == ZRPageViewDirection.Horizontal ? dragStartPos.X - now.X : dragStartPos.Y - now.Y;
            if (fastSwipeCounter <= FastSwipeTimeThreshold && MathF.Abs(moved) > FastSwipeThreshold)
            {
                // Content moved left shows the next page; content moved down shows the page above, the previous one.
                if (direction == ZRPageViewDirection.Horizontal)
                {
                    if (moved > 0) NextPageCommand();
                    else PrevPageCommand();
                }
                else
                {
                    if (moved > 0) PrevPageCommand();
                    else NextPageCommand();
                }
                return;
            }
        }
        var a = CurrentScreen();
        if (a >= 1 && a <= pageCount) GoPage(a, true);
    }

    /// <summary>
    /// The normalized position of a page along the axis (mirrored for a vertical view, so page 1 is at the top).
    /// A single page sits at the start: its formula would divide zero by zero.
    /// </summary>
    public float PagePosition(int page)
    {
        var x = pageCount > 1 ? (page - 1) / (float)(pageCount - 1) : 0f;
        return direction == ZRPageViewDirection.Vertical ? 1 - x : x;
    }

    /// <summary>The page under the view: page boundaries lie at every 1/pageCount of the position.</summary>
    public int CurrentScreen()
    {
        var q = direction == ZRPageViewDirection.Horizontal ? GetPosition() : 1 - GetPosition();
        var page = (int)(q / (1f / pageCount)) + 1;
        return page > pageCount ? pageCount : page;
    }

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<ScrollView>() == null) SceneObject.AddComponent<ScrollView>();
    }

    protected override void OnStart()
    {
        scrollRect = SceneObject.GetComponent<ScrollView>();
        if (scrollRect == null) return;
        scrollContainer = scrollRect.Content;
        viewPort = scrollRect.ViewRect;
        scrollRect.Vertical = direction == ZRPageViewDirection.Vertical;
        scrollRect.Horizontal = direction == ZRPageViewDirection.Horizontal;
        if (scrollContainer != null)
        {
            foreach (var page in waitAddPages) page.SetParent(scrollContainer, keepWorldPosition: false);
        }
        waitAddPages.Clear();
        DistributePages();
        // The content's layout places the pages in the UI step; the start page needs their places now.
        if (scrollContainer != null) LayoutSystem.LayOut(scrollContainer);
        pageCount = scrollContainer?.ChildCount ?? 0;
        var start = StartPage <= pageCount ? StartPage : 1;
        GoPage(start, false);
        NotifyPageChange(start);
        NextButton?.GetComponent<Button>()?.OnClick.AddListener(NextPageCommand);
        PrevButton?.GetComponent<Button>()?.OnClick.AddListener(PrevPageCommand);
    }

    protected override void OnUpdate()
    {
        var dt = SceneObject.Engine.Time.DeltaTime;
        if (lerping && scrollRect != null)
        {
            var c = GetPosition();
            SetPosition(c + (lerpTargetPos - c) * Math.Clamp(7.5f * dt, 0f, 1f));
            if (MathF.Abs(GetPosition() - lerpTargetPos) < 1f / pageCount / 100f)
            {
                SetPosition(lerpTargetPos);
                currentPage = CurrentScreen();
                lerping = false;
                NotifyPageChange(currentPage);
            }
        }
        if (fastSwipeTimer) fastSwipeCounter += dt;
    }

    private void NextPageCommand() => NextPage(true);

    private void PrevPageCommand() => PreviousPage(true);

    private void NotifyPageChange(int page) => onPageChanged?.Invoke(page);

    private void DistributePages()
    {
        if (scrollContainer == null) return;
        foreach (var child in scrollContainer.Children)
        {
            if (child is UIRect page) AjustPageSize(page);
        }
    }

    private void AjustPageSize(UIRect page)
    {
        if (viewPort == null) return;
        var view = viewPort.Rect.Size;
        page.SetSize(0, view.X);
        page.SetSize(1, view.Y);
    }

    private float GetPosition()
    {
        if (scrollRect == null) return 0;
        return direction == ZRPageViewDirection.Horizontal ? scrollRect.HorizontalNormalizedPosition : scrollRect.VerticalNormalizedPosition;
    }

    private void SetPosition(float value)
    {
        if (scrollRect == null) return;
        if (direction == ZRPageViewDirection.Horizontal) scrollRect.HorizontalNormalizedPosition = value;
        else scrollRect.VerticalNormalizedPosition = value;
    }
}
