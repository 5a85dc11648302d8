using Brume.Platform.Mathematics;

namespace Brume.Platform.UI;

/// <summary>Everything a text layout depends on.</summary>
public record struct TextSettings(
    Font Font,
    int FontSize,
    FontStyle Style,
    float LineSpacing,
    TextAnchor Alignment,
    HorizontalOverflow HorizontalOverflow,
    VerticalOverflow VerticalOverflow,
    bool BestFit,
    int MinSize,
    int MaxSize,
    Rect Rect,
    float Scale);
