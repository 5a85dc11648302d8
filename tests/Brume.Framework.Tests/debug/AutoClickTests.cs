/*
 * Drives AutoClick over a scene built by hand: a dialog canvas, a network canvas with a hidden
 * overlay, and the tester on an object of its own. Dialog adds dialogs whose buttons raise the
 * shared _clicks, and Ticks switches the tester on and steps the host. Two tests call
 * handleNewBtnIndex directly; the rest read the click counter, the toggle or the tester's own
 * records. The on switch is static, so it is cleared before and after each test.
 */
using Brume.Testing;
using Brume.Framework.Tests.Support;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Debug;

/// <summary>The random-click tester against a small dialog canvas and network overlay, one tick a frame of 0.2 s.</summary>
[Collection(EngineCollection.Name)]
public sealed class AutoClickTests : IDisposable
{
    private readonly TempHost _host = new();
    private readonly SceneObject _dialogs;
    private readonly SceneObject _netOverlay;
    private readonly AutoClick _tester;
    private int _clicks;

    public AutoClickTests()
    {
        AutoClick.startAutoClick = false;
        _dialogs = UIObject("DlgCanvas", null);
        _dialogs.AddComponent<Canvas>();
        var net = UIObject("NetCanvas", null);
        net.AddComponent<Canvas>();
        _netOverlay = UIObject("Waiting", net);
        _netOverlay.SetActive(false);
        _tester = new SceneObject("Global").AddComponent<AutoClick>();
        // A fixed seed makes the tester draw the same controls on every run.
        _tester.random = new Random(7);
    }

    public void Dispose()
    {
        AutoClick.startAutoClick = false;
        _host.Dispose();
    }

    private static SceneObject UIObject(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<UIRect>();
        if (parent != null) obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>
    /// A new dialog becomes the last child of the canvas and so lies on top of the earlier ones;
    /// the tester works on the topmost active dialog.
    /// </summary>
    private SceneObject Dialog(string name, int buttons, int toggles = 0)
    {
        var dialog = UIObject(name, _dialogs);
        for (var i = 0; i < buttons; i++) UIObject("Button" + i, dialog).AddComponent<Button>().OnClick.AddListener(() => _clicks++);
        for (var i = 0; i < toggles; i++) UIObject("Toggle" + i, dialog).AddComponent<Toggle>();
        return dialog;
    }

    /// <summary>
    /// Leaves the tester switched on, so later steps of the host run with it on as well.
    /// </summary>
    private void Ticks(int count)
    {
        AutoClick.OpenAutoClick(true);
        _host.Step(count, 0.2f);
    }

    [Theory]
    [InlineData("ShopDlg", 5)]
    [InlineData("MainDlg", 9)]
    [InlineData("MainDlgHeroes", 9)]
    public void ADialogsListOf10ControlsIsEmptiedOnceItHoldsHalfOrForMainDialogsNine(string dialog, int full)
    {
        for (var i = 0; i < full; i++) Assert.True(_tester.handleNewBtnIndex(dialog, i, 10));
        Assert.Equal(Enumerable.Range(0, full), _tester.uiTriggerBtnIndex[dialog]);

        // With ShopDlg, indices 0 to 4 fill the list to half of 10. Index 5 then empties it and is
        // stored alone. The main dialogs do the same at index 9.
        Assert.True(_tester.handleNewBtnIndex(dialog, full, 10));
        Assert.Equal([full], _tester.uiTriggerBtnIndex[dialog]);
    }

    [Fact]
    public void ARepeatIsLetThroughOnlyAfter100SkippedInARow()
    {
        Assert.True(_tester.handleNewBtnIndex("ShopDlg", 3, 10));
        for (var i = 0; i < 100; i++) Assert.False(_tester.handleNewBtnIndex("ShopDlg", 3, 10));
        // Index 3 is already stored, so 100 calls are refused; the next one passes and sets the
        // skip counter back to 0.
        Assert.True(_tester.handleNewBtnIndex("ShopDlg", 3, 10));
        Assert.Equal(0, _tester.curCheckTrigger);
    }

    [Fact]
    public void OneInteractiveControlIsClickedEveryTickAndNothingWhileSwitchedOff()
    {
        Dialog("ShopDlg", buttons: 1);
        var disabled = UIObject("Locked", _dialogs.Transform.GetChild(0).SceneObject).AddComponent<Button>();
        disabled.Interactable = false;
        // A click on the locked button would add 100, so the exact 6 below also proves that it was
        // not clicked.
        disabled.OnClick.AddListener(() => _clicks += 100);

        // With one control the list has reached half after a single click, so it is emptied and
        // the same button is accepted again on the next tick.
        Ticks(6);
        Assert.Equal(6, _clicks);

        AutoClick.OpenAutoClick(false);
        _host.Step(5, 0.2f);
        Assert.Equal(6, _clicks);
    }

    [Fact]
    public void AToggleDrawnIsSwitchedOn()
    {
        var toggle = Dialog("SettingsDlg", buttons: 0, toggles: 1).GetComponentInChildren<Toggle>()!;
        Ticks(1);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void NothingIsClickedUnderAFullScreenBattleOrTheNetworkOverlay()
    {
        Dialog("ShopDlg", buttons: 1);
        var battle = Dialog("BattleFullScreenDlg_Arena", buttons: 1);
        Ticks(3);
        Assert.Equal(0, _clicks);

        SceneObject.Destroy(battle);
        // Lets the destruction take effect, so that the next zero is due to the overlay alone.
        _host.Step();
        _netOverlay.SetActive(true);
        Ticks(3);
        Assert.Equal(0, _clicks);

        _netOverlay.SetActive(false);
        // With both obstacles gone the same button is clicked on each tick, which shows that the
        // zeros above came from them.
        Ticks(3);
        Assert.Equal(3, _clicks);
    }

    [Fact]
    public void ADialogClosedByHidingItIsPassedOverForTheActiveOneBelowIt()
    {
        Dialog("MainDlg", buttons: 1);
        var settings = Dialog("SettingsDlg", buttons: 1);
        var closes = 0;
        settings.GetComponentInChildren<Button>()!.OnClick.AddListener(() =>
        {
            closes++;
            settings.SetActive(false);
        });

        Ticks(4);

        // The first tick closes the settings; the next three click the menu under it.
        Assert.Equal(1, closes);
        // The settings button also has the counting listener from Dialog: one click there and
        // three on the menu.
        Assert.Equal(4, _clicks);
        Assert.Equal("MainDlg", _tester.curUIName);
    }

    [Fact]
    public void LeavingADialogForgetsItsClicksUnlessItIsAMainDialog()
    {
        Dialog("MainDlg", buttons: 10);
        Ticks(3);
        Assert.NotEmpty(_tester.uiTriggerBtnIndex["MainDlg"]);

        var shop = Dialog("ShopDlg", buttons: 10);
        Ticks(2);
        Assert.True(_tester.uiTriggerBtnIndex.ContainsKey("ShopDlg"));

        // Puts the shop below MainDlg, so the next tick moves to the main dialog and drops the
        // shop's list.
        shop.Transform.SetAsFirstSibling();
        Ticks(1);
        Assert.False(_tester.uiTriggerBtnIndex.ContainsKey("ShopDlg"));

        shop.Transform.SetAsLastSibling();
        Ticks(1);
        // The tester has left MainDlg for the shop again, yet the main dialog's list is still
        // there.
        Assert.NotEmpty(_tester.uiTriggerBtnIndex["MainDlg"]);
        Assert.Equal("ShopDlg", _tester.curUIName);
    }
}
