using System.Numerics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// A scroll view over a list of any length that keeps item objects only for the items in view plus a margin.
/// Items all have one size along the list's axis. When an item comes into view the list takes an object from
/// its <see cref="ItemSource"/>, puts it under the content and asks the <see cref="DataSource"/> to fill it; when
/// it leaves, the object goes back to the source. Dragging, inertia and the elastic ends are the scroll view's.
/// </summary>
public class RecyclingScrollList : ScrollView
{
    private readonly Dictionary<int, SceneObject> _shown = new();
    private readonly Dictionary<SceneObject, object?> _scripts = new();
    private readonly List<int> _leaving = new();
    private int _totalCount;
    private int _first;
    private int _end;
    private float _itemSize;

    /// <summary>A vertical list (first item at the top) or, when false, a horizontal one (first item at the left).</summary>
    public bool VerticalList = true;

    /// <summary>The size of every item along the list's axis; 0 takes the size of the first item shown.</summary>
    public float ItemSize;

    /// <summary>Space between two items.</summary>
    public float Spacing;

    /// <summary>Items kept beyond each end of the view, so a quick scroll finds them filled.</summary>
    public int ExtraItems = 1;

    public IRecyclingItemSource? ItemSource { get; set; }

    public IRecyclingDataSource? DataSource { get; set; }

    /// <summary>The number of items in the list; changing it keeps the position and drops items past the new end.</summary>
    public int TotalCount
    {
        get => _totalCount;
        set
        {
            _totalCount = Math.Max(0, value);
            UpdateContentSize();
            UpdateItems();
        }
    }

    /// <summary>How many item objects the list holds now.</summary>
    public int ShownCount => _shown.Count;

    /// <summary>The object showing the item at a list index (0-based), or null when that item is not in view.</summary>
    public SceneObject? GetShownItem(int index) => _shown.GetValueOrDefault(index);

    /// <summary>
    /// Sets the list up for scripts: the number of items, the callback that fills an item (item object, script object,
    /// item number counted from 1), the one that creates an item in a pool, and the pool's name and root; then fills
    /// the view from the item at <paramref name="offset"/>.
    /// </summary>
    public void Init(string poolName, Transform root, int totalCount, Action<SceneObject, object?, int>? fill, Action<object>? create, int offset)
    {
        if (ItemSource == null || DataSource == null) throw new InvalidOperationException("the recycling list " + Name + " needs an item source and a data source");
        _totalCount = Math.Max(0, totalCount);
        DataSource.SetCallbacks(fill, create);
        ItemSource.SetPoolParams(poolName, root);
        RefillCells(offset);
    }

    public void Init(string poolName, Transform root, int totalCount, Action<SceneObject, object?, int>? fill, Action<object>? create) =>
        Init(poolName, root, totalCount, fill, create, 0);

    /// <summary>Gives every item back, forgets what was shown and fills the view again from the item at a list index.</summary>
    public void RefillCells(int offset = 0)
    {
        ReturnAll();
        DataSource?.ClearData();
        UpdateContentSize();
        ScrollToIndex(offset);
    }

    /// <summary>Fills every item in view again, keeping the position.</summary>
    public void RefreshCells()
    {
        if (DataSource == null) return;
        foreach (var (index, item) in _shown.OrderBy(p => p.Key)) DataSource.ProvideData(item, ScriptOf(item), index);
    }

    /// <summary>Fills the item with the given item number (counted from 1, as scripts count) again.</summary>
    public void RefreshItem(int itemNumber) => DataSource?.SingleItemCallback(itemNumber);

    /// <summary>Gives every item back and empties the list.</summary>
    public void ClearCells()
    {
        ReturnAll();
        DataSource?.ClearData();
        _totalCount = 0;
        UpdateContentSize();
    }

    /// <summary>Moves the list at once so the item at a list index (0-based) is at the top (or left), as far as the list's end allows.</summary>
    public void ScrollToIndex(int index)
    {
        if (Content == null) return;
        StopMovement();
        UpdateContentSize();
        if (!MeasureItems()) return;
        var stride = Stride;
        var view = VerticalList ? ViewRect.Rect.Height : ViewRect.Rect.Width;
        var length = VerticalList ? Content.Rect.Height : Content.Rect.Width;
        var offset = Math.Clamp(Math.Clamp(index, 0, Math.Max(0, _totalCount - 1)) * stride, 0, MathF.Max(0, length - view));
        Content.AnchoredPosition = VerticalList ? new Vector2(Content.AnchoredPosition.X, offset) : new Vector2(-offset, Content.AnchoredPosition.Y);
        UpdateItems();
    }

    protected internal override void OnCreate()
    {
        Horizontal = !VerticalList;
        Vertical = VerticalList;
    }

    protected internal override void OnLateUpdate()
    {
        base.OnLateUpdate();
        UpdateItems();
    }

    private float Stride => (_itemSize > 0 ? _itemSize : 1f) + Spacing;

    private object? ScriptOf(SceneObject item) => _scripts.GetValueOrDefault(item);

    /// <summary>Anchors the content at the list's start and gives it the length of all items.</summary>
    private void UpdateContentSize()
    {
        if (Content == null) return;
        Horizontal = !VerticalList;
        Vertical = VerticalList;
        if (ItemSize > 0) _itemSize = ItemSize;
        var length = _totalCount == 0 ? 0 : _totalCount * Stride - Spacing;
        if (VerticalList)
        {
            if (Content.AnchorMin != new Vector2(0, 1) || Content.AnchorMax != Vector2.One) (Content.AnchorMin, Content.AnchorMax) = (new Vector2(0, 1), Vector2.One);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, length);
        }
        else
        {
            if (Content.AnchorMin != Vector2.Zero || Content.AnchorMax != new Vector2(0, 1)) (Content.AnchorMin, Content.AnchorMax) = (Vector2.Zero, new Vector2(0, 1));
            Content.Pivot = new Vector2(0, 0.5f);
            Content.SizeDelta = new Vector2(length, 0);
        }
    }

    /// <summary>Gives back the items that left the view, then takes and fills those that came into it.</summary>
    private void UpdateItems()
    {
        if (Content == null || ItemSource == null || DataSource == null || !MeasureItems()) return;
        var stride = Stride;
        var offset = VerticalList ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;
        var view = VerticalList ? ViewRect.Rect.Height : ViewRect.Rect.Width;
        var first = Math.Clamp((int)MathF.Floor(offset / stride) - ExtraItems, 0, _totalCount);
        var end = Math.Clamp((int)MathF.Ceiling((offset + view) / stride) + ExtraItems, first, _totalCount);
        if (first == _first && end == _end && _shown.Count == end - first) return;
        _leaving.Clear();
        foreach (var index in _shown.Keys)
        {
            if (index < first || index >= end) _leaving.Add(index);
        }
        foreach (var index in _leaving) Return(index);
        for (var i = first; i < end; i++)
        {
            if (!_shown.ContainsKey(i) && !Show(i)) break;
        }
        _first = first;
        _end = end;
    }

    /// <summary>Without a set item size, the first item shown gives the size of all; false while no item can be had.</summary>
    private bool MeasureItems()
    {
        if (_itemSize > 0 || _totalCount == 0) return true;
        if (ItemSource == null || DataSource == null || !_shown.ContainsKey(0) && !Show(0)) return false;
        var size = _shown[0].Transform is UIRect rect ? rect.Rect.Size : Vector2.One;
        _itemSize = MathF.Max(1f, VerticalList ? size.Y : size.X);
        UpdateContentSize();
        return true;
    }

    private bool Show(int index)
    {
        var item = ItemSource!.TakeItem(DataSource!, out var script);
        if (item == null) return false;
        item.Transform.SetParent(Content, keepWorldPosition: false);
        item.SetActive(true);
        if (item.Transform is UIRect rect)
        {
            var start = index * Stride;
            if (VerticalList)
            {
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
                rect.Pivot = new Vector2(0.5f, 1);
                rect.AnchoredPosition = new Vector2(0, -start);
            }
            else
            {
                rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
                rect.Pivot = new Vector2(0, 0.5f);
                rect.AnchoredPosition = new Vector2(start, 0);
            }
        }
        _shown[index] = item;
        _scripts[item] = script;
        DataSource!.ProvideData(item, script, index);
        return true;
    }

    private void Return(int index)
    {
        var item = _shown[index];
        _shown.Remove(index);
        _scripts.Remove(item);
        if (!item.IsDestroyed) ItemSource!.ReturnItem(item.Transform);
        DataSource!.ReturnToPool(index);
    }

    private void ReturnAll()
    {
        if (ItemSource == null || DataSource == null) return;
        foreach (var index in _shown.Keys.ToArray()) Return(index);
        _first = _end = 0;
    }
}
