/*
 * Runs one Lua chunk that drives a scroll pool, a page view and a long-press listener through the
 * CLR binding, then compares the values the chunk returns with an expected list. The host must be
 * made before the chunk runs, and Dispose releases the fixture after the test.
 */
using Brume.Framework.Tests.Support;

namespace Brume.Framework.Tests.UI;

/// <summary>The widgets as scripts reach them through the binding.</summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetScriptTests : IDisposable
{
    private readonly LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScriptsFillAPoolListenToPagesAndSetLongPressCallbacks()
    {
        _f.NewHost("Main");

        var result = _f.Env.DoString("""
            local Scene = CLR.Brume.Platform.Scene
            local root = Scene.SceneObject("Root")
            local data = CLR.ScrollDataSource()
            data:SetCreateCallback(function(pool) pool:AddScrollObjToPool(Scene.SceneObject("Row"), { label = "row" .. (pool.totalCreateCount + 1) }) end)
            local pool = CLR.SG.Pool("Row", root.Transform, nil, 2, CLR.PoolInflationType.INCREMENT, data)
            local first = pool:NextAvailableObject(true, data)
            local view = Scene.SceneObject("Pages"):AddComponent("PageView")
            view.onPageChanged:Add(function(page) end)
            view.direction = CLR.ZR.UI.ZRPageViewDirection.Vertical
            local press = Scene.SceneObject("Card"):AddComponent("LongPressListener")
            local downs = 0
            press:SetPressDownEvent(function() downs = downs + 1 end)
            press:OnPointerDown(CLR.Brume.Platform.UI.PointerEventData(nil))
            return first.SceneObject.Name, first.poolScript.label, pool:GetScriptobjByGOName("Row1").label, downs, press.IsPressd, view.direction == CLR.ZR.UI.ZRPageViewDirection.Vertical
            """, "widgets");

        // The create callback numbers rows from totalCreateCount + 1, so a pool of 2 holds row1
        // and row2. The first one handed out is Row2, while Row1 can still be looked up by name.
        // The Lua integer arrives as a long, hence 1L.
        Assert.Equal(["Row2", "row2", "row1", 1L, true, true], result);
    }
}
