using Brume.Platform.Input;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// A one-line (or many-line) field of text: a click focuses it, typed text goes in at the caret, and the
/// editing keys move the caret and delete. Its text element shows the text (with a caret while focused), its
/// placeholder shows while the text is empty. Enter on a one-line field, Escape, or a press elsewhere ends the
/// edit and raises <see cref="OnEndEdit"/>; each change raises <see cref="OnValueChanged"/>. The Escape that ends an
/// edit is the field's: the rest of the frame (the game's back key) does not see it.
/// </summary>
public class TextInput : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    [Serialized] private string _text = "";
    private int _caret;
    private double _focusTime;

    public Text? TextComponent;

    public Graphic? Placeholder;

    /// <summary>The longest text accepted, in characters; 0 for no limit.</summary>
    public int CharacterLimit;

    public bool MultiLine;

    /// <summary>The character drawn at the caret while focused.</summary>
    public string CaretText = "|";

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _caret = _text.Length;
        _focusTime = SceneObject.Engine.Time.UnscaledTime;
        Select();
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || IsFocused) return;
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = InputState.Of(SceneObject.Engine);
        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count;)
        {
            if (!IsFocused) return;
            var key = keys[i];
            HandleKey(key);
            // The field's own end of the edit is not the game's back key too.
            if (key == Key.Escape && input.UseKey(key)) continue;
            i++;
        }
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        Refresh();
    }

    /// <summary>Puts text in at the caret, as typing does: control characters other than line breaks are dropped.</summary>
    public void Insert(string typed)
    {
        var accepted = new System.Text.StringBuilder();
        foreach (var c in typed)
        {
            if (c == '\n' || c == '\r')
            {
                if (!MultiLine) continue;
                accepted.Append('\n');
                continue;
            }
            if (char.IsControl(c)) continue;
            accepted.Append(c);
        }
        if (accepted.Length == 0) return;
        var add = accepted.ToString();
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - _text.Length;
            if (room <= 0) return;
            if (add.Length > room) add = add[..room];
        }
        var next = _text.Insert(_caret, add);
        _caret += add.Length;
        SetText(next, notify: true);
    }

    private void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                _caret--;
                SetText(_text.Remove(_caret, 1), notify: true);
                break;
            case Key.Delete when _caret < _text.Length:
                SetText(_text.Remove(_caret, 1), notify: true);
                break;
            case Key.Left:
                _caret = Math.Max(0, _caret - 1);
                break;
            case Key.Right:
                _caret = Math.Min(_text.Length, _caret + 1);
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
            case Key.Enter when MultiLine:
                Insert("\n");
                break;
            case Key.Enter:
            case Key.Escape:
                DeactivateInputField();
                break;
        }
        _focusTime = SceneObject.Engine.Time.UnscaledTime;
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
        {
            // The caret blinks: on for half a second after each key, then half a second off.
            var on = IsFocused && ((SceneObject.Engine.Time.UnscaledTime - _focusTime) % 1.0) < 0.5;
            var shown = on ? _text.Insert(_caret, CaretText) : _text;
            if (TextComponent.Value != shown) TextComponent.Value = shown;
        }
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnLateUpdate()
    {
        if (IsFocused) Refresh();
    }
}
