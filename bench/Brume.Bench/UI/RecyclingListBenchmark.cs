/*
 * Measures one frame of scrolling for three lists, each built by its own setup method and all
 * driven by ScrollOneItem. NewView creates the host and a clipped view, the setup fills it, and
 * Finish runs the first frames and works out the scroll range. Each setup leaves the content
 * rectangle in _content, which the benchmarks then move directly, so it must be assigned before
 * one runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.UI;
using SG;

namespace Brume.Bench.UI;

/// <summary>
/// One whole engine frame (UI step included) of a list scrolled by one item height: the recycling list of 100,000
/// items beside the same list of 10 items, and beside a plain scroll view holding 1,000 real items in a vertical
/// layout. Every item is an image with a text; the list's fill callback sets the text.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmark
{
    private const float ItemHeight = 50;
    private const float ViewHeight = 300;

    private HeadlessHost _host = null!;
    private string _root = null!;
    private UIRect _content = null!;
    private float _maxOffset;
    private float _offset;

    /// <summary>
    /// Target ties this setup to one benchmark, so only the list being measured is built.
    /// </summary>
    [GlobalSetup(Target = nameof(Recycling100000))]
    public void SetupLong() => SetupRecycling(100_000);

    [GlobalSetup(Target = nameof(Recycling10))]
    public void SetupShort() => SetupRecycling(10);

    [GlobalSetup(Target = nameof(PlainScrollView1000))]
    public void SetupPlain()
    {
        var view = NewView();
        var scroll = view.AddComponent<ScrollView>();
        _content = NewContent(view);
        // Anchored and pivoted on the view's top edge across its full width, so offset 0 shows the
        // first row and the height can grow without moving it.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = Vector2.One;
        _content.Pivot = new Vector2(0.5f, 1);
        // Rows keep their preferred height of ItemHeight and the fitter sizes the content to their
        // sum, matching the range Finish computes from the count.
        _content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        _content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = _content;
        scroll.Horizontal = false;
        for (var i = 0; i < 1000; i++)
        {
            var row = NewRow();
            row.Transform.SetParent(_content, keepWorldPosition: false);
            row.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            row.GetComponentInChildren<Text>()!.Value = "Item " + (i + 1);
        }
        Finish(1000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "recycling list of 10 items, one frame scrolled by an item")]
    public void Recycling10() => ScrollOneItem();

    [Benchmark(Description = "recycling list of 100,000 items, one frame scrolled by an item")]
    public void Recycling100000() => ScrollOneItem();

    [Benchmark(Description = "plain scroll view of 1,000 real items, one frame scrolled by an item")]
    public void PlainScrollView1000() => ScrollOneItem();

    private void ScrollOneItem()
    {
        // With 10 items the offsets run 50, 100, 150, 200, and the next, 250, exceeds the maximum
        // of 200 and wraps to 0. Every fifth frame there is thus a jump back to the top, while the
        // longer lists wrap far less often.
        _offset += ItemHeight;
        if (_offset > _maxOffset) _offset = 0;
        _content.AnchoredPosition = new Vector2(0, _offset);
        _host.Step(1);
    }

    private void SetupRecycling(int count)
    {
        var view = NewView();
        var list = view.AddComponent<RecyclingScrollList>();
        list.Content = NewContent(view);
        list.ItemSource = new ScrollItemSource();
        list.DataSource = new ScrollDataSource();
        _content = list.Content;
        // The first callback writes the number it is given into the row's text; the second hands
        // the pool a newly built row when it is called.
        list.Init("Row", view.Transform, count, (row, _, number) => row.GetComponentInChildren<Text>()!.Value = "Item " + number,
            pool => ((Pool)pool).AddScrollObjToPool(NewRow(), null));
        Finish(count);
    }

    private SceneObject NewView()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        // The host is created ahead of the scene objects, whose constructors aren't given one.
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("List");
        var rect = view.AddComponent<UIRect>();
        rect.SetParent(canvas.Transform, keepWorldPosition: false);
        rect.SizeDelta = new Vector2(400, ViewHeight);
        view.AddComponent<RectClip>();
        return view;
    }

    private static UIRect NewContent(SceneObject view)
    {
        var content = new SceneObject("Content").AddComponent<UIRect>();
        content.SetParent(view.Transform, keepWorldPosition: false);
        return content;
    }

    private static SceneObject NewRow()
    {
        var row = new SceneObject("Row");
        var rect = row.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(380, ItemHeight);
        row.AddComponent<Image>();
        var label = new SceneObject("Label");
        label.AddComponent<UIRect>().SetParent(rect, keepWorldPosition: false);
        label.AddComponent<Text>().FontSize = 20;
        return row;
    }

    private void Finish(int count)
    {
        _host.Step(3);
        // The last offset that still fills the view: 10 items give 10 * 50 - 300 = 200, and
        // 100,000 give 4,999,700, which a float still holds exactly.
        _maxOffset = count * ItemHeight - ViewHeight;
        _offset = 0;
    }
}
