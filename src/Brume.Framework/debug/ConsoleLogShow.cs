using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// The debug console's list: takes one log entry per frame, keeps one row per shown entry (coloured by level,
/// with a count badge when repeats are collapsed), activates only the rows inside the visible area and scrolls
/// to the newest row when the list grows. Rows are made from a template and reused; only <see cref="Clear"/>
/// destroys them. It sits on the content panel of the console window's scroll view.
/// </summary>
public class ConsoleLogShow : Component
{
    public static readonly Color WarningColor = new(1f, 0.725f, 0f, 1f);
    public static readonly Color InfoColor = new(0f, 0f, 0f, 1f);
    public static readonly Color ErrorColor = new(1f, 0f, 0f, 1f);

    public UIRect? rtransform;
    public UIRect? viewPortArea;
    public SceneObject? logRowTemplate;
    public Vector2 pos;
    public int maxLogNum = 300;
    public Toggle? infoToggle;
    public Toggle? errorToggle;
    public Toggle? warningToggle;
    public Toggle? collapseToggle;
    public Toggle? errorPopToggle;
    public Button? clearButton;
    public List<SceneObject> logList = new();
    public int usedNum;
    public float orgWidth;

    // The stored entries the rows in use show, in order: while repeats are not collapsed, each row shows one
    // stored entry as it stands; while they are (and every level is shown), each row shows the oldest entry of
    // one message, with the count of that message's entries as its badge. Either way a new entry changes its
    // own row (or its message's badge) and the erased one's, not every row.
    private readonly List<ZRLog> _shown = new();
    private bool _shownKnown;
    private bool _shownCollapsed;

    // While collapsed: each message's stored entries in store order, numbered as they came, so that erasing the
    // oldest entry finds the next oldest of its message and where its row goes. Emptied groups are kept for reuse.
    private readonly Dictionary<string, Group> _groups = new(StringComparer.Ordinal);
    private readonly Stack<Group> _spareGroups = new();
    private long _nextNumber;
    private int _grouped;

    // Rows moved past the rows in use by erasing this frame, still active until reused or put away.
    private int _parked;

    // The parts of each row that filling and the frame's walks use, in the order of logList: found once per row
    // rather than through the row's children and components on every row of every frame.
    private readonly List<RowParts> _parts = new();

    protected override void OnStart()
    {
        rtransform = (UIRect)Transform;
        clearButton?.OnClick.AddListener(Clear);
        infoToggle?.OnValueChanged.AddListener(SetInfoVisible);
        errorToggle?.OnValueChanged.AddListener(SetErrorVisible);
        warningToggle?.OnValueChanged.AddListener(SetWarningVisible);
        collapseToggle?.OnValueChanged.AddListener(SetCollapse);
        errorPopToggle?.OnValueChanged.AddListener(SetErrorPop);
        if (infoToggle != null) ConsoleLogManager.isShowInfo = infoToggle.IsOn;
        if (errorToggle != null) ConsoleLogManager.isShowError = errorToggle.IsOn;
        if (warningToggle != null) ConsoleLogManager.isShowWarning = warningToggle.IsOn;
        if (collapseToggle != null) ConsoleLogManager.isCollapse = collapseToggle.IsOn;
        if (errorPopToggle != null) ConsoleLogManager.isErrorPop = errorPopToggle.IsOn;
        orgWidth = rtransform.SizeDelta.X;
        logList.Clear();
        usedNum = 0;
    }

    protected override void OnUpdate()
    {
        var log = ZRLogManager.GetLog();
        if (log != null)
        {
            ConsoleLogManager.AddLog(log);
            if (logList.Count > maxLogNum) Erase();
            // With collapsing or filters on, fewer rows than entries exist and the rule above never fires: the
            // store is held to what it keeps when every entry has a row, maxLogNum + 1.
            while (ConsoleLogManager.logList.Count > maxLogNum + 1) Erase();
            if (!ShowAdded(log)) ShowLog();
            for (var i = usedNum; i < usedNum + _parked && i < logList.Count; i++) logList[i].SetActive(false);
            _parked = 0;
        }
        CheckActive();
        UpdateLogInfo();
    }

    /// <summary>Erases the oldest stored entry; the row that showed it (if any) goes to the end of the rows in use.</summary>
    private void Erase()
    {
        var oldest = ConsoleLogManager.logList[0];
        ConsoleLogManager.EraseLog();
        if (!_shownKnown) return;
        if (_shownCollapsed)
        {
            EraseGrouped(oldest);
            return;
        }
        if (_shown.Count == 0 || !ReferenceEquals(_shown[0], oldest)) return;
        _shown.RemoveAt(0);
        RetireFirstRow();
    }

    /// <summary>The first row in use goes to the end of the rows in use, out of use, until it is reused or put away.</summary>
    private void RetireFirstRow()
    {
        var row = logList[0];
        logList.RemoveAt(0);
        logList.Insert(usedNum - 1, row);
        if (_parts.Count == logList.Count)
        {
            var parts = _parts[0];
            _parts.RemoveAt(0);
            _parts.Insert(usedNum - 1, parts);
        }
        usedNum--;
        _parked++;
    }

    /// <summary>
    /// The oldest entry erased while collapsed: its message's row is the first. With no entry of that message
    /// left the row goes; otherwise the message's next oldest entry takes the row, which moves down to where that
    /// entry stands among the other messages' oldest entries (the rows it passes move up by one).
    /// </summary>
    private void EraseGrouped(ZRLog oldest)
    {
        if (!_groups.TryGetValue(oldest.message, out var group) || !ReferenceEquals(group.Entries.Peek().Entry, oldest)
            || _shown.Count == 0 || !ReferenceEquals(_shown[0], oldest) || usedNum != _shown.Count)
        {
            _shownKnown = false;
            return;
        }
        group.Entries.Dequeue();
        _grouped--;
        _shown.RemoveAt(0);
        if (group.Entries.Count == 0)
        {
            _groups.Remove(oldest.message);
            _spareGroups.Push(group);
            RetireFirstRow();
            return;
        }
        var next = group.Entries.Peek();
        var at = 0;
        while (at < _shown.Count && NumberOf(_shown[at]) < next.Number) at++;
        _shown.Insert(at, next.Entry);
        for (var i = 0; i <= at; i++) FillShown(i);
    }

    /// <summary>The arrival number of a shown entry while collapsed: that of its message's oldest entry, which it is.</summary>
    private long NumberOf(ZRLog shown) => _groups[shown.message].Entries.Peek().Number;

    /// <summary>Fills the row in use at <paramref name="i"/> with the entry it shows (and its message's count while collapsed).</summary>
    private void FillShown(int i)
    {
        var entry = _shown[i];
        Fill(PartsOf(i), entry.message, entry.level, _shownCollapsed ? _groups[entry.message].Entries.Count : 0);
    }

    /// <summary>
    /// Shows a new entry in a row of its own, leaving the other rows as they are (while collapsed, a repeat only
    /// counts up its message's badge); false when the rows must be filled again (a level filtered out while
    /// collapsed, or rows not known to match the store).
    /// </summary>
    private bool ShowAdded(ZRLog log)
    {
        if (!_shownKnown || _shownCollapsed != ConsoleLogManager.isCollapse) return false;
        if (_shownCollapsed) return ShowAddedGrouped(log);
        if (ConsoleLogManager.CanGet(log)) AppendRow(log);
        return true;
    }

    /// <summary>A row at the end of the rows in use shows the entry: the top row in view when one was just erased, or a row put away or made.</summary>
    private void AppendRow(ZRLog log)
    {
        if (_parked == 1) ReuseTopRowInView();
        SynchronizeCount(usedNum + 1);
        _shown.Add(log);
        FillShown(usedNum - 1);
        if (_parked > 0) _parked--;
    }

    private bool ShowAddedGrouped(ZRLog log)
    {
        if (!EveryLevelShown || _grouped != ConsoleLogManager.logList.Count - 1 || usedNum != _shown.Count) return false;
        var group = Join(log);
        if (group.Entries.Count > 1)
        {
            var oldest = group.Entries.Peek().Entry;
            for (var i = _shown.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(_shown[i], oldest)) continue;
                FillShown(i);
                return true;
            }
            return false;
        }
        AppendRow(log);
        return true;
    }

    private static bool EveryLevelShown => ConsoleLogManager.isShowInfo && ConsoleLogManager.isShowWarning && ConsoleLogManager.isShowError;

    /// <summary>Adds a stored entry to its message's group (made, or taken from the spares, for a new message).</summary>
    private Group Join(ZRLog log)
    {
        if (!_groups.TryGetValue(log.message, out var group))
        {
            group = _spareGroups.Count > 0 ? _spareGroups.Pop() : new Group();
            _groups.Add(log.message, group);
        }
        group.Entries.Enqueue((log, _nextNumber++));
        _grouped++;
        return group;
    }

    /// <summary>Groups the whole store again by message, numbering its entries in store order.</summary>
    private void GroupStore()
    {
        foreach (var group in _groups.Values)
        {
            group.Entries.Clear();
            _spareGroups.Push(group);
        }
        _groups.Clear();
        _grouped = 0;
        foreach (var log in ConsoleLogManager.logList) Join(log);
    }

    /// <summary>
    /// While the newest rows are in view, erasing the oldest entry moves every row up by one: the erased entry's
    /// row (out of view above) would be switched on at the bottom for the new entry, and the top row in view
    /// switched off. The top row in view takes the new entry instead, and the erased entry's row takes the top
    /// row's entry where it stays out of view, so no row is switched on or off (each switch walks the row's
    /// objects and components, which have not been touched for as many frames as there are rows).
    /// </summary>
    private void ReuseTopRowInView()
    {
        var parked = usedNum;
        if (usedNum == 0 || parked >= logList.Count || usedNum != _shown.Count || logList[parked].ActiveSelf || !logList[usedNum - 1].ActiveSelf) return;
        var top = usedNum - 1;
        while (top > 0 && logList[top - 1].ActiveSelf) top--;
        var parts = Parts();
        if (!ReferenceEquals(parts[top].Row, logList[top]) || !ReferenceEquals(parts[parked].Row, logList[parked])) parts = FindParts();
        (logList[top], logList[parked]) = (logList[parked], logList[top]);
        (parts[top], parts[parked]) = (parts[parked], parts[top]);
        FillShown(top);
    }

    public void Clear()
    {
        ConsoleLogManager.Clear();
        _shown.Clear();
        if (_shownCollapsed) GroupStore();
        foreach (var row in logList) SceneObject.Destroy(row);
        usedNum = 0;
        logList.Clear();
        _parts.Clear();
    }

    public void SetInfoVisible(bool visible)
    {
        ConsoleLogManager.isShowInfo = visible;
        ShowLog();
    }

    public void SetErrorVisible(bool visible)
    {
        ConsoleLogManager.isShowError = visible;
        ShowLog();
    }

    public void SetWarningVisible(bool visible)
    {
        ConsoleLogManager.isShowWarning = visible;
        ShowLog();
    }

    public void SetCollapse(bool collapse)
    {
        ConsoleLogManager.isCollapse = collapse;
        ShowLog();
    }

    public void SetErrorPop(bool isErrorPop) => ConsoleLogManager.isErrorPop = isErrorPop;

    /// <summary>Makes one active row per entry to show and fills them in order.</summary>
    public void ShowLog()
    {
        var logs = ConsoleLogManager.GetLogs();
        SynchronizeCount(logs.Count);
        for (var i = 0; i < usedNum; i++)
        {
            var entry = logs[i];
            Fill(PartsOf(i), entry.message, entry.level, entry.num);
        }
        _shown.Clear();
        _shownCollapsed = ConsoleLogManager.isCollapse;
        if (_shownCollapsed)
        {
            // With a level filtered out a message's row shows its oldest entry of a shown level, which the groups do
            // not follow: every entry then fills the rows again.
            _shownKnown = EveryLevelShown;
            if (!_shownKnown) return;
            GroupStore();
            foreach (var entry in logs) _shown.Add(_groups[entry.message].Entries.Peek().Entry);
            return;
        }
        _shownKnown = true;
        foreach (var log in ConsoleLogManager.logList)
        {
            if (ConsoleLogManager.CanGet(log)) _shown.Add(log);
        }
    }

    private static void Fill(in RowParts row, string message, LogType level, int num)
    {
        row.Text.Value = message;
        row.Text.Color = ColorOf(level);
        row.BadgeText.Value = BadgeText(num);
        row.Badge.SizeDelta = num > 0 ? new Vector2(row.BadgeText.PreferredWidth + 10f, 20f) : Vector2.Zero;
    }

    /// <summary>Makes exactly <paramref name="count"/> rows in use, from the first, making rows only when too few exist.</summary>
    public void SynchronizeCount(int count)
    {
        if (logList.Count < count)
        {
            for (var i = usedNum; i < logList.Count; i++) logList[i].SetActive(true);
            while (logList.Count < count)
            {
                var row = SceneObject.Instantiate(logRowTemplate!, Transform);
                row.SetActive(true);
                if (_parts.Count == logList.Count) _parts.Add(new RowParts(row));
                logList.Add(row);
            }
            usedNum = logList.Count;
        }
        else if (usedNum < count)
        {
            for (var i = usedNum; i < count; i++) logList[i].SetActive(true);
            usedNum = count;
        }
        else
        {
            for (var i = usedNum - 1; i >= count; i--) logList[i].SetActive(false);
            usedNum = count;
        }
    }

    /// <summary>Activates only the rows in use that overlap the visible area.</summary>
    public void CheckActive()
    {
        var a = rtransform!.AnchoredPosition.Y;
        var h = viewPortArea!.Rect.Height;
        var y = 0f;
        var parts = Parts();
        var rows = CollectionsMarshal.AsSpan(logList);
        for (var i = 0; i < usedNum; i++)
        {
            if (!ReferenceEquals(parts[i].Row, rows[i])) parts = FindParts();
            ref readonly var row = ref parts[i];
            var rowHeight = row.Rect.SizeDelta.Y;
            var visible = !(y - rowHeight > -a || y < -a - h);
            if (row.Row.ActiveSelf != visible) row.Row.SetActive(visible);
            y -= rowHeight;
        }
    }

    /// <summary>
    /// Stacks the rows in use from the top; when the total height changed, scrolls to the newest row. Only the
    /// rows switched on (those in the visible area, see <see cref="CheckActive"/>) are moved to their places: a
    /// row switched off is placed when it comes into view, so erasing the oldest entry moves the rows on screen,
    /// not all of them.
    /// </summary>
    public void UpdateLogInfo()
    {
        pos = Vector2.Zero;
        var parts = Parts();
        var rows = CollectionsMarshal.AsSpan(logList);
        for (var i = 0; i < usedNum; i++)
        {
            if (!ReferenceEquals(parts[i].Row, rows[i])) parts = FindParts();
            ref readonly var row = ref parts[i];
            var rect = row.Rect;
            // The width first: the text's height is measured at the row's width.
            if (rect.SizeDelta.X != orgWidth) rect.SizeDelta = new Vector2(orgWidth, rect.SizeDelta.Y);
            var height = row.Text.PreferredHeight;
            if (rect.SizeDelta.Y != height) rect.SizeDelta = new Vector2(orgWidth, height);
            if (row.Row.ActiveSelf && rect.AnchoredPosition != pos) rect.AnchoredPosition = pos;
            pos.Y -= height;
        }
        var total = -pos.Y;
        if (rtransform!.Rect.Height != total)
        {
            rtransform.AnchoredPosition = new Vector2(0f, Math.Max(0f, total - viewPortArea!.Rect.Height));
            rtransform.SizeDelta = new Vector2(orgWidth, total);
        }
    }

    /// <summary>
    /// The parts of the rows, in the order of logList. The walks check each row against logList as they go and
    /// find the parts again (<see cref="FindParts"/>) should the rows have been changed from outside.
    /// </summary>
    private Span<RowParts> Parts() => _parts.Count == logList.Count ? CollectionsMarshal.AsSpan(_parts) : FindParts();

    private ref readonly RowParts PartsOf(int i)
    {
        var parts = Parts();
        if (!ReferenceEquals(parts[i].Row, logList[i])) parts = FindParts();
        return ref parts[i];
    }

    private Span<RowParts> FindParts()
    {
        _parts.Clear();
        foreach (var row in logList) _parts.Add(new RowParts(row));
        return CollectionsMarshal.AsSpan(_parts);
    }

    // The badges' texts up to the store's size, made once: a count that changes every frame makes no string.
    private static readonly string[] BadgeTexts = new string[512];

    private static string BadgeText(int num)
    {
        if (num <= 0) return "";
        if (num >= BadgeTexts.Length) return num.ToString(CultureInfo.InvariantCulture);
        return BadgeTexts[num] ??= num.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The stored entries of one message, oldest first, each with its number of arrival.</summary>
    private sealed class Group
    {
        public readonly Queue<(ZRLog Entry, long Number)> Entries = new();
    }

    private static Color ColorOf(LogType level) => level switch
    {
        LogType.Warning => WarningColor,
        LogType.Error => ErrorColor,
        _ => InfoColor,
    };
}

/// <summary>A console row and the parts filling and layout use: its rectangle, its text, the badge and the badge's text.</summary>
internal readonly struct RowParts
{
    public readonly SceneObject Row;
    public readonly UIRect Rect;
    public readonly Text Text;
    public readonly UIRect Badge;
    public readonly Text BadgeText;

    public RowParts(SceneObject row)
    {
        Row = row;
        Rect = (UIRect)row.Transform;
        Text = row.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        Badge = (UIRect)row.Transform.GetChild(1);
        BadgeText = Badge.GetChild(0).SceneObject.GetComponent<Text>()!;
    }
}
