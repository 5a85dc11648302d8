/*
 * Keeps an index into a list of option strings and builds a temporary popup to change it. A click
 * toggles between Show, which creates a full-screen blocker and a list with one button per option,
 * and Hide, which destroys both. An item's button assigns Value, and Set clamps the index, updates
 * the caption and raises the event. The popup lives under the root canvas rather than under this
 * control, so the control has to remove it itself.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// A control that shows its chosen option and, when clicked, a list of all options under it; choosing one sets
/// <see cref="Value"/> and raises <see cref="OnValueChanged"/>. A press anywhere else closes the list. The list
/// is built on the root canvas, over everything else, and removed when it closes.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [Serialized] private int _value;

    public Text? CaptionText;

    public List<string> Options = new();

    public float ItemHeight = 48f;

    public int ItemFontSize = 24;

    public Color ListColor = new(0.11f, 0.14f, 0.2f, 0.97f);

    public Color ItemColor = new(0.23f, 0.29f, 0.4f, 1f);

    public Color ItemTextColor = Color.White;

    public UIEvent<int> OnValueChanged { get; } = new();

    private SceneObject? _blocker;
    private SceneObject? _list;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// The reference can outlive the object, so a list destroyed from elsewhere counts as closed.
    /// </summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The list's item objects while it is shown.</summary>
    public IReadOnlyList<SceneObject> Items => _list is { IsDestroyed: false } l ? l.Transform.Children.Select(c => c.SceneObject).ToArray() : [];

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Bypasses Set, so no event is raised even when the value changes, say from 2 to 0.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index outside the options, possible when Options is edited directly, shows an empty
        // caption.
        if (CaptionText != null && !CaptionText.IsDestroyed) CaptionText.Value = _value >= 0 && _value < Options.Count ? Options[_value] : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>
    /// Builds the items from Options as they are now; later edits show only when the list is opened
    /// again.
    /// </summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var root = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root == null) return;
        _blocker = new SceneObject(SceneObject.Engine, "Blocker");
        var blockerRect = _blocker.AddComponent<UIRect>();
        blockerRect.SetParent(root.Transform, keepWorldPosition: false);
        blockerRect.AnchorMin = Vector2.Zero;
        blockerRect.AnchorMax = Vector2.One;
        blockerRect.SizeDelta = Vector2.Zero;
        // The blocker's button gets its clicks through this image, which is all but invisible at
        // alpha 0.001.
        _blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.001f);
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = new SceneObject(SceneObject.Engine, "DropdownList");
        var listRect = _list.AddComponent<UIRect>();
        listRect.SetParent(root.Transform, keepWorldPosition: false);
        listRect.Pivot = new Vector2(0, 1);
        var own = (UIRect)Transform;
        var corners = new Vector3[4];
        own.GetWorldCorners(corners);
        var width = own.Rect.Width;
        listRect.SizeDelta = new Vector2(width, ItemHeight * Options.Count);
        // With the pivot at its top left, the list hangs down from this corner of the control.
        listRect.Position = corners[0];
        _list.AddComponent<Image>().Color = ListColor;
        _list.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < Options.Count; i++)
        {
            // Each handler needs its own copy: they would all share i, which ends at
            // Options.Count, and so would all choose the last option.
            var index = i;
            var item = new SceneObject(SceneObject.Engine, "Item" + i);
            var itemRect = item.AddComponent<UIRect>();
            itemRect.SetParent(listRect, keepWorldPosition: false);
            item.AddComponent<Image>().Color = ItemColor;
            item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            item.AddComponent<Button>().OnClick.AddListener(() =>
            {
                // Listeners of OnValueChanged run before Hide, so they still see the list
                // expanded.
                Value = index;
                Hide();
            });
            var label = new SceneObject(SceneObject.Engine, "Text");
            var labelRect = label.AddComponent<UIRect>();
            labelRect.SetParent(itemRect, keepWorldPosition: false);
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            // The anchors stretch the label over the item, and the negative width makes it 24
            // units narrower.
            labelRect.SizeDelta = new Vector2(-24, 0);
            var text = label.AddComponent<Text>();
            text.Value = Options[i];
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            // Leaves the ray cast to the item's image, so a click on the words still reaches the
            // item's button.
            text.RaycastTarget = false;
        }
    }

    public void Hide()
    {
        if (_blocker is { IsDestroyed: false }) SceneObject.Destroy(_blocker);
        if (_list is { IsDestroyed: false }) SceneObject.Destroy(_list);
        _blocker = null;
        _list = null;
    }

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is split off because
        // Math.Clamp throws when the maximum is below the minimum. Add options before setting a
        // value, or it ends up as 0.
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = v != _value;
        // Stored, and the caption refreshed, before the event, so listeners that read Value get
        // the new one.
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Disabling this control would not hide the popup, which is not among its children.
        Hide();
    }
}
