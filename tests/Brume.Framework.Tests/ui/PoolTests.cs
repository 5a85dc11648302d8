/*
 * Checks the object pool, the resource manager that keeps pools by name, the data source that
 * fills items, and a scrolling list built on them. An empty pool asks a create callback for items,
 * the callback adds them to that pool, and the pool hands out the one added last. The list draws
 * its objects from such a pool, fills them through a callback and reuses them as it scrolls.
 * Positions passed in are partly zero-based and partly one-based, so check which one a call takes
 * before changing its argument.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.Tests.UI;
using Brume.Platform.UI;
using SG;

namespace Brume.Framework.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class PoolTests : IDisposable
{
    private readonly UIFixture _f = new();
    private readonly ScrollDataSource _data = new();
    /// <summary>
    /// Counts calls of the create callback, one for each item the pool asks for.
    /// </summary>
    private int _asked;

    public PoolTests()
    {
        // The scripts' create callback: one item, with a text as its script object.
        _data.SetCreateCallback(pool =>
        {
            _asked++;
            // The argument is worked out before the item is added, hence the + 1: it gives the
            // script the same number as the item's name, "script3" for "Item3".
            pool.AddScrollObjToPool(new SceneObject("New"), "script" + (pool.totalCreateCount + 1));
        });
    }

    public void Dispose() => _f.Dispose();

    private Pool NewPool(PoolInflationType type, int size) => new("Item", _f.CanvasObject.Transform, null, size, type, _data);

    [Theory]
    [InlineData(PoolInflationType.INCREMENT, 5, 0, 5)]
    [InlineData(PoolInflationType.INCREMENT, 0, 0, 0)]
    [InlineData(PoolInflationType.DOUBLE, 5, 8, 8)]
    [InlineData(PoolInflationType.DOUBLE, 5, 0, 0)]
    public void AnEmptyPoolAsksTheScriptsForItemsByItsInflationRule(PoolInflationType type, int size, int inUse, int asked)
    {
        var pool = NewPool(type, size);
        // Set by hand to pretend that items are out already, which saves taking eight before the
        // case begins.
        pool.objectsInUse = inUse;

        var po = pool.NextAvailableObject(true, _data);

        Assert.Equal(asked, _asked);
        if (asked == 0)
        {
            Assert.Null(po);
            Assert.Equal(inUse, pool.objectsInUse);
            return;
        }
        // The last one added comes out first, active, still under the pool's root.
        Assert.Equal("Item" + asked, po!.SceneObject.Name);
        Assert.Equal("script" + asked, po.poolScript);
        Assert.True(po.SceneObject.ActiveSelf);
        Assert.False(po.isPooled);
        Assert.Same(pool.rootObj.Transform, po.Transform.Parent);
        Assert.Equal(inUse + 1, pool.objectsInUse);
        Assert.Equal(asked - 1, pool.availableObjStack.Count);
    }

    [Fact]
    public void ItemsAreNamedForThePoolLifeLongAndOnlyStoredOnesAreFoundByName()
    {
        var pool = NewPool(PoolInflationType.INCREMENT, 5);
        Assert.Equal("ItemPool", pool.rootObj.Name);
        // The first five takes empty the first batch, from Item5 down to Item1. The sixth finds
        // nothing left and brings in Item6 to Item10, of which it gets Item10. ToList makes the
        // takes happen here and not when the list is read.
        var taken = Enumerable.Range(0, 6).Select(_ => pool.NextAvailableObject(false, _data)!).ToList();

        // The second batch of five numbers on from the first; its last comes out first.
        Assert.Equal(10, pool.totalCreateCount);
        Assert.Equal("Item10", taken[5].SceneObject.Name);
        Assert.Equal("script6", pool.GetScriptobjByGOName("Item6"));
        // Item10 exists but has been taken, and the lookup sees only stored items; after its
        // return below it is found again.
        Assert.Null(pool.GetScriptobjByGOName("Item10"));
        pool.ReturnObjectToPool(taken[5]);
        Assert.Equal("script10", pool.GetScriptobjByGOName("Item10"));
        Assert.False(taken[5].SceneObject.ActiveSelf);
    }

    [Fact]
    public void APoolRefusesAnotherPoolsItemAndStoresATwiceReturnedOneOnce()
    {
        using var log = EngineLog.Capture();
        var pool = NewPool(PoolInflationType.INCREMENT, 1);
        var po = pool.NextAvailableObject(true, _data)!;
        var stranger = new SceneObject("Stranger").AddComponent<PoolObject>();
        stranger.poolName = "Gem";

        pool.ReturnObjectToPool(stranger);
        pool.ReturnObjectToPool(po);
        // The second return of the same item must not store it again, or two later takes would
        // hand out one object twice.
        pool.ReturnObjectToPool(po);

        Assert.Contains("Trying to add object to incorrect pool Gem Item", log.Texts(LogLevel.Error));
        Assert.Single(pool.availableObjStack);
        Assert.Equal(-1, pool.objectsInUse);
    }

    [Fact]
    public void TheResourceManagerCreatesPoolsOnDemandAndIgnoresObjectsItCannotPlace()
    {
        var manager = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        var root = _f.CanvasObject.Transform;
        // Size 0 yields no item, and it does not tie the name to an empty pool: the next request,
        // with size 3, gets its three items.
        Assert.Null(manager.GetObjectFromPool("Item", root, _data, true, 0));

        var po = manager.GetObjectFromPool("Item", root, _data, true, 3)!;
        Assert.Equal(3, _asked);
        Assert.Equal("script2", manager.GetScriptobjFromPool("Item", "Item2"));
        Assert.Null(manager.GetScriptobjFromPool("Gem", "Item2"));

        // An object that did not come from a pool is passed over without an exception, as is the
        // null below.
        manager.ReturnObjectToPool(new SceneObject("Plain"));
        // Moved away from the pool's root as a list would do, the item can still be returned: it
        // goes back by what it carries, not by its parent.
        po.Transform.SetParent(root, false);
        manager.ReturnTransformToPool(po.Transform);
        manager.ReturnTransformToPool(null);
        Assert.Equal(3, manager.poolDict["Item"].availableObjStack.Count);
        Assert.True(po.isPooled);
    }

    [Fact]
    public void TheDataSourceCountsItemsFromOneAndForgetsWhatARecycledObjectShowed()
    {
        using var log = EngineLog.Capture();
        var calls = new List<string>();
        _data.SetScrollCallback((obj, script, k) => calls.Add(obj.Name + ":" + script + ":" + k));
        var obj = new SceneObject("Row");

        // ProvideData takes a zero-based index and the callback gets it plus one, so 2 arrives as
        // 3 and 8 as 9.
        _data.ProvideData(obj, "lua", 2);
        _data.ProvideData(obj, "lua", 8);
        Assert.Equal(["Row:lua:3", "Row:lua:9"], calls);
        // The object now shows item 9, so its entry for 3 has to go; otherwise a refresh of item 3
        // would write into the row of item 9.
        Assert.Equal([9], _data.mIndexItemObjMap.Keys);
        Assert.Equal([9], _data.mIndexLuaObjMap.Keys);

        // SingleItemCallback takes the one-based number. Nothing shows item 3 any more, so only
        // the call for 9 reaches the callback, as the third call in all.
        _data.SingleItemCallback(3);
        _data.SingleItemCallback(9);
        Assert.Equal("Row:lua:9", calls[^1]);
        Assert.Equal(3, calls.Count);
        Assert.True(log.Contains("循环列表执行刷新--go:Row,lua:lua,index:9"));

        // Zero-based again: index 8 is item 9, the last entry left.
        _data.ReturnToPool(8);
        Assert.Empty(_data.mIndexItemObjMap);
    }
}

[Collection(EngineCollection.Name)]
public sealed class RecyclingListTests : IDisposable
{
    private readonly PointerFixture _f = new();
    private readonly List<int> _filled = new();
    private readonly RecyclingScrollList _list;
    private readonly SceneObject _template;
    private int _created;

    public RecyclingListTests()
    {
        var view = _f.Graphic<Image>("List", new Vector2(200, 300));
        view.SceneObject.AddComponent<RectClip>();
        var content = _f.UI.Element("Content", view.Transform);
        _template = _f.Graphic<Image>("Row", new Vector2(180, 50)).SceneObject;
        // The template only serves to be copied; switched off, it does not appear or take the
        // pointer itself.
        _template.SetActive(false);
        _list = view.SceneObject.AddComponent<RecyclingScrollList>();
        _list.Content = content;
        _list.ItemSource = new ScrollItemSource();
        _list.DataSource = new ScrollDataSource();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Records each fill by its one-based number and each object created, so the tests can tell a
    /// reused row from a new one. Settings such as the list's direction have to be made before this
    /// call.
    /// </summary>
    private void Init(int count, int offset = 0) =>
        _list.Init("Row", _f.UI.CanvasObject.Transform, count, (obj, script, k) => _filled.Add(k), pool =>
        {
            _created++;
            ((Pool)pool).AddScrollObjToPool(SceneObject.Instantiate(_template), null);
        }, offset);

    /// <summary>The item number each shown object displays, top to bottom.</summary>
    private List<int> Shown() => Enumerable.Range(0, 100_000).Where(i => _list.GetShownItem(i) != null).Select(i => i + 1).ToList();

    [Fact]
    public void ALongListKeepsObjectsOnlyForTheViewAndItsMarginAndReusesThemAsItScrolls()
    {
        Init(100_000);
        _f.UI.Step();
        // 300 units of view show six rows of 50; one more is kept past the end.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], Shown());
        Assert.Equal(5_000_000, _list.Content!.Rect.Height, 0);
        Assert.Equal(-50f, _list.GetShownItem(1)!.Transform.LocalPosition.Y - _list.GetShownItem(0)!.Transform.LocalPosition.Y, 3);

        // Index 50,000 is item 50,001, which comes to the top. One row is kept before it and one
        // after the six in view, which makes eight, where the start of the list has seven.
        _list.ScrollToIndex(50_000);
        _f.UI.Step();
        Assert.Equal([50_000, 50_001, 50_002, 50_003, 50_004, 50_005, 50_006, 50_007], Shown());
        // The fills end with item 50,007, so the seventh from the end is 50,001.
        Assert.Equal(50_001, _filled[^7]);
        var created = _created;

        for (var i = 0; i < 100; i++)
        {
            // A hundred moves of one row height each put item 50,101 at the top. It is second in
            // the shown list, behind the row kept as margin, and no object was created on the way.
            _list.Content.AnchoredPosition += new Vector2(0, 50);
            _f.UI.Step();
        }
        Assert.Equal(50_101, Shown()[1]);
        Assert.Equal(created, _created);
        Assert.InRange(_list.ShownCount, 7, 8);
    }

    [Fact]
    public void TheListKeepsTheScrollViewsInertiaAndElasticEnds()
    {
        Init(100);
        _f.UI.Step();
        var start = PointerFixture.Screen(0, 0);
        _f.Down(start);
        for (var i = 1; i <= 6; i++) _f.Move(start + new Vector2(0, 30 * i));
        _f.Up();
        var released = _list.Content!.AnchoredPosition.Y;
        _f.UI.Step(30);
        // The finger is already up, so any further movement comes from the speed it left behind.
        Assert.True(_list.Content.AnchoredPosition.Y > released + 50, "inertia carries the list on");

        _list.ScrollToIndex(0);
        _f.Down(start);
        for (var i = 1; i <= 4; i++) _f.Move(start - new Vector2(0, 30 * i));
        // Pulled down at the very start, the content goes below 0 while the finger holds it; after
        // the release it springs back to 0.
        Assert.True(_list.Content.AnchoredPosition.Y < 0);
        _f.Up();
        _f.UI.Step(120);
        Assert.Equal(0f, _list.Content.AnchoredPosition.Y, 1);
        Assert.Equal(1, Shown()[0]);
    }

    [Fact]
    public void AHorizontalListRunsFromTheLeftAndAJumpStopsAtItsEnd()
    {
        _list.VerticalList = false;
        // The offset is zero-based, so 9 asks for the tenth item. The furthest the content can go
        // is 1800 - 200 = 1600, and there items 9 and 10 are in view and item 8 is the margin.
        Init(10, 9);
        _f.UI.Step();

        // Ten rows of 180 are 1800 long: the tenth cannot start the view, which ends at the list's end instead.
        Assert.Equal(-1600, _list.Content!.AnchoredPosition.X, 1);
        Assert.Equal([8, 9, 10], Shown());
        Assert.False(_list.Vertical);

        // RefreshItem takes the one-based number, unlike the offset above: 9 fills item 9.
        _list.RefreshItem(9);
        Assert.Equal(9, _filled[^1]);
        _list.ClearCells();
        Assert.Empty(Shown());
        // Clearing also resets the item count, so the list must be given a count again before it
        // shows anything.
        Assert.Equal(0, _list.TotalCount);
    }
}
