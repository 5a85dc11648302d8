using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// A line under a range of characters of the text on its object: a thin image child that follows the text's
/// layout every frame, from the start of character <see cref="underlineStart"/> to the start of character
/// <see cref="underlineEnd"/>, one first-line height below the top of the line.
/// </summary>
public class Underline : Component
{
    public int underlineStart;

    public int underlineEnd;

    public Text? text;

    public UIRect? textRect;

    public TextLayout? textLayout;

    public SceneObject? lineObject;

    public Image? lineImage;

    public UIRect? lineRect;

    protected override void OnStart()
    {
        text = SceneObject.GetComponent<Text>();
        if (text == null) return;
        textRect = text.Rect;
        textLayout = text.Layout;

        lineObject = new SceneObject("Underline");
        lineRect = lineObject.AddComponent<UIRect>();
        lineImage = lineObject.AddComponent<Image>();
        lineImage.Color = text.Color;
        lineImage.RaycastTarget = false;
        lineRect.SetParent(Transform, keepWorldPosition: false);
        lineRect.AnchorMin = textRect.Pivot;
        lineRect.AnchorMax = textRect.Pivot;
    }

    protected override void OnUpdate()
    {
        if (text == null || lineRect == null) return;
        // The layout is made again after every change of the text, so ask for the current one.
        textLayout = text.Layout;
        var characters = textLayout.Characters;
        if (underlineStart < 0 || !(underlineStart < underlineEnd && underlineEnd < characters.Count)) return;
        var lines = textLayout.Lines;
        if (lines.Count == 0) return;
        var h = (int)lines[0].Height;

        var s = SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var inv = 1f / s;
        var a = characters[underlineStart].CursorPosition;
        var b = characters[underlineEnd].CursorPosition;
        lineRect.AnchoredPosition = new Vector2(inv * (a.X + b.X) * 0.5f, inv * (a.Y - h));
        lineRect.SizeDelta = new Vector2(inv * MathF.Abs(a.X - b.X), h / 10f);
    }
}
