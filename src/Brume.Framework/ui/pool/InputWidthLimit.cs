using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// Keeps the text input on its object narrower than <see cref="limitInputWidth"/> pixels: a change that makes the
/// text as wide or wider loses its last character (the input then checks the shorter text again).
/// </summary>
public class InputWidthLimit : Component
{
    public TextInput? inputField;

    public Text? inputTxt;

    public string? cacheStr;

    public string? previousContent;

    public Font? txtFont;

    /// <summary>The largest allowed width, in pixels.</summary>
    public float limitInputWidth = 120f;

    public void onInputChange(string content)
    {
        if (inputTxt == null || inputField == null) return;
        string reference;
        if (string.IsNullOrEmpty(previousContent))
        {
            previousContent = content;
            reference = content;
        }
        else
        {
            reference = previousContent;
        }
        cacheStr = content;
        var width = ContentWidth(content, prepare: content.Length >= reference.Length);
        if (width >= limitInputWidth) cacheStr = WithoutLastCharacter(content);
        inputField.Text = cacheStr;
        previousContent = content;
    }

    /// <summary>The sum of the characters' advances at the text's size; the font prepares its glyphs first when asked.</summary>
    public float ContentWidth(string content, bool prepare)
    {
        if (txtFont == null || inputTxt == null) return 0;
        var size = inputTxt.FontSize;
        if (prepare) txtFont.RequestCharacters(content, size);
        var width = 0f;
        foreach (var rune in content.EnumerateRunes()) width += txtFont.GetAdvance(rune.Value, size);
        return width;
    }

    protected override void OnStart()
    {
        inputField = SceneObject.GetComponent<TextInput>();
        if (inputField == null) return;
        inputField.OnValueChanged.AddListener(onInputChange);
        inputTxt = inputField.TextComponent;
        txtFont = inputTxt?.Font;
    }

    /// <summary>The text less its last character; a character written as a surrogate pair goes whole.</summary>
    private static string WithoutLastCharacter(string content)
    {
        if (content.Length == 0) return content;
        var cut = content.Length >= 2 && char.IsLowSurrogate(content[^1]) && char.IsHighSurrogate(content[^2]) ? 2 : 1;
        return content[..^cut];
    }
}
