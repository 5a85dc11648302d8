using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// The random-click tester on "Global": while switched on it clicks a random interactive button or toggle of the
/// top-most dialog shown under "DlgCanvas" (its last active child) every <see cref="autoInterval"/> seconds, spreading its clicks over each
/// dialog's controls. It waits while a battle fills the screen or the network overlay under "NetCanvas" shows.
/// <see cref="AutoTest"/> carries the launch setting for the scripts; the tester itself does not read it.
/// </summary>
public class AutoClick : Component
{
    public static bool AutoTest;
    public static bool startAutoClick;

    public float autoInterval = 0.2f;
    public float autoTimer;
    public Button[] btns = [];
    public Toggle[] togs = [];
    public List<Button> interactiveBtns = new();
    public List<Toggle> interactiveTogs = new();
    public Transform? uiParent;
    public SceneObject? dlgcanvas;
    public Transform? netParent;
    public SceneObject? netcanvas;
    public Dictionary<string, List<int>> uiTriggerBtnIndex = new(StringComparer.Ordinal);
    public string curUIName = "";
    public int maxCheckTrigger = 100;
    public int curCheckTrigger;

    /// <summary>Draws the control to click; tests give it a seed.</summary>
    public Random random = new();

    public static void OpenAutoClick(bool open) => startAutoClick = open;

    protected override void OnUpdate()
    {
        if (!startAutoClick) return;
        autoTimer += SceneObject.Engine.Time.DeltaTime;
        if (autoTimer < autoInterval) return;
        autoTimer = 0f;
        Tick();
    }

    private void Tick()
    {
        if (uiParent == null || uiParent.IsDestroyed)
        {
            dlgcanvas = SceneObject.Find("DlgCanvas");
            uiParent = dlgcanvas?.Transform;
        }
        if (netParent == null || netParent.IsDestroyed)
        {
            netcanvas = SceneObject.Find("NetCanvas");
            netParent = netcanvas?.Transform;
        }
        if (uiParent == null) return;
        var dialog = TopDialog(uiParent);
        if (dialog == null) return;
        var name = dialog.Name;
        if (name.StartsWith("BattleFullScreenDlg", StringComparison.Ordinal)) return;
        if (netParent != null && netParent.ChildCount > 0 && netParent.GetChild(0).SceneObject.ActiveSelf) return;

        if (curUIName.Length == 0) curUIName = name;
        if (curUIName != name)
        {
            if (!curUIName.StartsWith("MainDlg", StringComparison.Ordinal)) uiTriggerBtnIndex.Remove(curUIName);
            curUIName = name;
        }

        btns = dialog.GetComponentsInChildren<Button>();
        togs = dialog.GetComponentsInChildren<Toggle>();
        if (btns.Length + togs.Length == 0) return;
        interactiveBtns.Clear();
        interactiveTogs.Clear();
        foreach (var b in btns)
        {
            if (b.IsActiveAndEnabled && b.IsInteractable()) interactiveBtns.Add(b);
        }
        foreach (var t in togs)
        {
            if (t.IsActiveAndEnabled && t.IsInteractable()) interactiveTogs.Add(t);
        }
        var total = interactiveBtns.Count + interactiveTogs.Count;
        if (total == 0) return;

        var index = random.Next(total);
        if (!handleNewBtnIndex(name, index, total)) return;
        if (index < interactiveBtns.Count) interactiveBtns[index].OnClick.Invoke();
        else interactiveTogs[index - interactiveBtns.Count].IsOn = true;
    }

    /// <summary>
    /// The top-most dialog shown: the last active child of the dialog canvas. A dialog that was closed by hiding it
    /// stays where it was among the children, and is passed over for the one now on top.
    /// </summary>
    private static SceneObject? TopDialog(Transform canvas)
    {
        for (var i = canvas.ChildCount - 1; i >= 0; i--)
        {
            var child = canvas.GetChild(i).SceneObject;
            if (child.ActiveSelf) return child;
        }
        return null;
    }

    /// <summary>Whether the control at the index may be clicked now: one not clicked since the dialog's list was last emptied, or a repeat after enough skipped ones.</summary>
    public bool handleNewBtnIndex(string uiname, int btnIndex, int maxCount)
    {
        if (!uiTriggerBtnIndex.TryGetValue(uiname, out var clicked))
        {
            curCheckTrigger = 0;
            uiTriggerBtnIndex[uiname] = new List<int> { btnIndex };
            return true;
        }
        var limit = uiname.StartsWith("MainDlg", StringComparison.Ordinal) ? maxCount * 9 / 10 : maxCount / 2;
        if (clicked.Count >= limit) clicked.Clear();
        if (clicked.Contains(btnIndex))
        {
            if (curCheckTrigger + 1 > maxCheckTrigger)
            {
                curCheckTrigger = 0;
                return true;
            }
            curCheckTrigger++;
            return false;
        }
        curCheckTrigger = 0;
        clicked.Add(btnIndex);
        return true;
    }

    /// <summary>Back to the switches at class initialisation (tests only).</summary>
    internal static void Reset() => AutoTest = startAutoClick = false;
}
