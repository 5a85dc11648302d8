/*
 * Checks two development aids on a headless engine: the red outlines that RaycastShow draws around
 * ray-cast targets, and the way a Lua error travels to the engine log and the ZRLogManager queue.
 * The outline tests build a small canvas by hand, step one frame so that the components run, then
 * collect the lines from SceneOverlay. The Lua test puts its scripts in place, steps five frames
 * and reads the log, the queue and the script's own counter. The queue and
 * LuaErrorConsole.showLuaErrors are static and outlive a host, so that test resets them itself.
 */
using Brume.Testing;
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.App;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Debug;

/// <summary>What development mode shows beyond the log: the ray-cast outlines and Lua errors in the console.</summary>
[Collection(EngineCollection.Name)]
public sealed class DevelopmentOverlayTests
{
    /// <summary>
    /// Four lines are the four sides of the single target graphic; on Android RaycastShow adds
    /// none.
    /// </summary>
    [Theory]
    [InlineData(RunPlatform.WindowsEditor, 4)]
    [InlineData(RunPlatform.MacEditor, 4)]
    [InlineData(RunPlatform.Android, 0)]
    public void TheRaycastOutlineTracesEachTargetGraphicInTheDevelopmentEditorOnly(RunPlatform platform, int lines)
    {
        using var host = new TempHost(platform);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Image Add(string name, Vector2 size, bool target)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(canvas.Transform, false);
            var image = obj.AddComponent<Image>();
            image.RaycastTarget = target;
            image.Rect.SizeDelta = size;
            return image;
        }
        Add("Button", new Vector2(200, 100), target: true);
        // Not a ray-cast target: if it were outlined as well, the editor cases would count eight
        // lines.
        Add("Decor", new Vector2(50, 50), target: false);
        new SceneObject("Tools").AddComponent<RaycastShow>();
        host.Step();

        var drawn = SceneOverlay.Of(host.Engine).Collect();

        Assert.Equal(lines, drawn.Count);
        if (lines == 0) return;
        Assert.All(drawn, l => Assert.Equal(Color.Red, l.Color));
        // A closed outline of the 200 × 100 button at the centre of the 1280 × 720 screen.
        Assert.Equal(new HashSet<Vector2> { new(540, 310), new(740, 310), new(740, 410), new(540, 410) }, drawn.Select(l => l.From).ToHashSet());
        // The set above ignores order, so this checks that each line ends where the next begins;
        // (3 + 1) % 4 leads the last line back to the first.
        for (var i = 0; i < 4; i++) Assert.Equal(drawn[(i + 1) % 4].From, drawn[i].To);
    }

    [Fact]
    public void TheRaycastOutlineKeepsInsideItsClipAndLeavesOutWhatTheClipHidesWhole()
    {
        using var host = new TempHost(RunPlatform.MacEditor);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // A 200 × 100 viewport at the centre that clips its content, as a page view's does.
        var viewport = new SceneObject("Viewport");
        viewport.Transform.SetParent(canvas.Transform, false);
        viewport.AddComponent<UIRect>().SizeDelta = new Vector2(200, 100);
        viewport.AddComponent<RectClip>();
        // Adds a page of the viewport's size, shifted by x from its centre. The viewport spans 540
        // to 740, so a shift of 100 covers 640 to 840 and is cut at 740, while a shift of 400
        // covers 940 to 1140 and lies wholly outside.
        void Page(string name, float x)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(viewport.Transform, false);
            var image = obj.AddComponent<Image>();
            image.Rect.SizeDelta = new Vector2(200, 100);
            image.Rect.AnchoredPosition = new Vector2(x, 0);
        }
        Page("Shown", 100);
        Page("OutOfSight", 400);
        new SceneObject("Tools").AddComponent<RaycastShow>();
        host.Step();

        var drawn = SceneOverlay.Of(host.Engine).Collect();

        // Half of the first page is in the viewport (x 640 to 740); the second is not outlined at all.
        Assert.Equal(4, drawn.Count);
        Assert.Equal(new HashSet<Vector2> { new(640, 310), new(740, 310), new(740, 410), new(640, 410) }, drawn.Select(l => l.From).ToHashSet());
    }

    /// <summary>
    /// Fails on its fourth source line, in the second update only. The counter goes up before the
    /// error is raised, so the failed call is counted too.
    /// </summary>
    private const string Faulty = """
        updates = 0
        function luaUpdate()
            updates = updates + 1
            if updates == 2 then error("the lighthouse lamp went out") end
        end
        """;

    [Theory]
    [InlineData(RunPlatform.WindowsEditor, false, true)]
    [InlineData(RunPlatform.Android, false, false)]
    [InlineData(RunPlatform.Android, true, true)]
    public void ALuaErrorKeepsTheGameRunningAndReachesTheConsoleInDevelopmentModeOrWhenTurnedOn(RunPlatform platform, bool turnedOn, bool shown)
    {
        // Entries left in the static queue by earlier tests would be counted below.
        ZRLogManager.logQueue.Clear();
        using var f = new LuaHostFixture(platform, new Dictionary<string, string> { ["game.faulty"] = Faulty });
        // Development mode reads the content's own script folder.
        foreach (var (path, source) in new[] { ("app/MyApp", LuaHostFixture.EntryModule), ("bind/input/main", ""), ("bind/application/main", ""), ("game/faulty", Faulty) })
        {
            var file = Path.Combine(f.Host.Folders.AppData, "Developer", "Lua", path + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, source);
        }
        var host = f.NewHost("Faulty", "game.faulty");
        // Set from Lua, as content would do it, and before the frames in which the error is
        // raised.
        if (turnedOn) f.Env.DoString("CLR.LuaErrorConsole.showLuaErrors = true", "content switch");
        f.Host.Step(5);

        var logged = Assert.Single(f.Log.Texts(LogLevel.Error), t => t.Contains("lighthouse", StringComparison.Ordinal));
        // In development mode the chunk is named after its file, elsewhere after the script.
        var where = LuaBehaviour.IsDevelopmentEditor(platform) ? "Developer/Lua/game/faulty.lua:4:" : "[string \"game.faulty\"]:4:";
        Assert.Contains(where + " the lighthouse lamp went out", logged);
        Assert.Contains("stack traceback", logged);
        var queued = ZRLogManager.logQueue.Where(l => l.level == LogType.Error).ToList();
        Assert.Equal(shown, queued.Count == 1);
        if (shown) Assert.StartsWith("ERROR : " + where + " the lighthouse lamp went out\nstack traceback", queued[0].message);
        // Five frames give five updates, so the calls went on after the second one failed. The Lua
        // integer arrives as a long.
        Assert.Equal(5L, host.getTable("game.faulty")!["updates"]);
        ZRLogManager.logQueue.Clear();
        LuaErrorConsole.showLuaErrors = false;
    }
}
