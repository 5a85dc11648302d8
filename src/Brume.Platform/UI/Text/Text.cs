using System.Numerics;
using System.Runtime.InteropServices;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// A graphic that draws a text in a font: size, style, line spacing, alignment, wrapping and overflow, and
/// best fit between a minimum and a maximum size. Its layout is cached and reports per-character and per-line
/// positions; its mesh is one quad of four vertices per laid-out character, spaces and line breaks included.
/// </summary>
public class Text : Graphic
{
    [Serialized] private string _text = "";
    private Measurement _measuredWidth;
    private Measurement _measuredHeight;
    [Serialized] private Font? _font;
    [Serialized] private int _fontSize = 14;
    [Serialized] private FontStyle _fontStyle;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private TextAnchor _alignment;
    [Serialized] private HorizontalOverflow _horizontalOverflow;
    [Serialized] private VerticalOverflow _verticalOverflow;
    [Serialized] private bool _bestFit;
    [Serialized] private int _minSize = 10;
    [Serialized] private int _maxSize = 40;
    private readonly TextLayout _layout = new();
    private bool _layoutDirty = true;
    private (int Width, int Height) _layoutAtlasSize;
    private Font? _subscribed;

    public string Value
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The font; the installed sans-serif font when none is set.</summary>
    public Font Font
    {
        get => _font ??= Font.Default;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            Subscribe();
            Changed();
            SetMaterialDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalOverflow HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalOverflow VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Shrink or grow the size between <see cref="MinSize"/> and <see cref="MaxSize"/> to fit the rectangle.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    public int MinSize
    {
        get => _minSize;
        set => Set(ref _minSize, value);
    }

    public int MaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, value);
    }

    public override Texture MainTexture => Font.Atlas;

    /// <summary>Layout units per local unit: the canvas's scale factor.</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor is > 0 and var s ? s : 1f;

    /// <summary>The layout for the current text, settings and rectangle, made when first asked for after a change.</summary>
    public TextLayout Layout
    {
        get
        {
            var settings = CurrentSettings();
            var atlas = settings.Font.Atlas;
            // The atlas may have grown while this text was disabled and not listening: its glyphs moved.
            if (_layoutDirty || _layout.Settings != settings || !ReferenceEquals(_layout.Text, _text) || _layout.AtlasVersion < 0 || (atlas.Width, atlas.Height) != _layoutAtlasSize)
            {
                var size = (atlas.Width, atlas.Height);
                TextGenerator.Generate(_text, settings, _layout);
                // A glyph added during the layout may have grown the atlas, which moves the texture coordinates
                // of the glyphs placed before it: lay out again until the atlas holds still.
                for (var i = 0; i < 4 && (atlas.Width, atlas.Height) != size; i++)
                {
                    size = (atlas.Width, atlas.Height);
                    TextGenerator.Generate(_text, settings, _layout);
                }
                _layoutAtlasSize = size;
                _layoutDirty = false;
            }
            return _layout;
        }
    }

    /// <summary>The width the text needs on one line per line break, in local units.</summary>
    public float PreferredWidth
    {
        get
        {
            var ppu = PixelsPerUnit;
            var px = Math.Max(1, (int)MathF.Round(_fontSize * ppu));
            return Measure(ref _measuredWidth, px, float.PositiveInfinity).X / ppu;
        }
    }

    /// <summary>The height the text needs at the rectangle's width, in local units; measured again only after a change.</summary>
    public float PreferredHeight
    {
        get
        {
            var ppu = PixelsPerUnit;
            var px = Math.Max(1, (int)MathF.Round(_fontSize * ppu));
            var wrap = _horizontalOverflow == HorizontalOverflow.Wrap ? Rect.Rect.Width * ppu : float.PositiveInfinity;
            return Measure(ref _measuredHeight, px, wrap).Y / ppu;
        }
    }

    /// <summary>
    /// The size the text needs, measured again only when the text or what it is measured with changed: the
    /// layout asks for the preferred sizes every time it runs.
    /// </summary>
    private Vector2 Measure(ref Measurement last, int px, float wrap)
    {
        var font = Font;
        if (!ReferenceEquals(last.Text, _text) || !ReferenceEquals(last.Font, font) || last.PixelSize != px || last.Style != _fontStyle
            || last.LineSpacing != _lineSpacing || !last.WrapWidth.Equals(wrap))
        {
            last = new Measurement(_text, font, px, _fontStyle, _lineSpacing, wrap, TextGenerator.Measure(_text, font, px, _fontStyle, _lineSpacing, wrap));
        }
        return last.Size;
    }

    private readonly record struct Measurement(string? Text, Font? Font, int PixelSize, FontStyle Style, float LineSpacing, float WrapWidth, Vector2 Size);

    protected override void OnPopulateMesh(VertexHelper builder)
    {
        var quads = Layout.QuadList;
        builder.AddQuads(CollectionsMarshal.AsSpan(quads)[..(quads.Count & ~3)], Color);
    }

    protected internal override void OnEnable()
    {
        Subscribe();
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        _subscribed?.RemoveText(this);
        _subscribed = null;
        base.OnDisable();
    }

    private TextSettings CurrentSettings() => new(Font, _fontSize, _fontStyle, _lineSpacing, _alignment, _horizontalOverflow, _verticalOverflow, _bestFit, _minSize, _maxSize,
        Rect.Rect, PixelsPerUnit);

    private void Subscribe()
    {
        if (!IsActiveAndEnabled) return;
        var font = Font;
        if (ReferenceEquals(_subscribed, font)) return;
        _subscribed?.RemoveText(this);
        _subscribed = font;
        font.AddText(this);
    }

    internal void OnAtlasRebuilt()
    {
        _layoutDirty = true;
        SetVerticesDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        _layoutDirty = true;
        SetVerticesDirty();
    }
}
