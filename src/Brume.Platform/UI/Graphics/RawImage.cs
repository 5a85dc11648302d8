using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>A graphic that shows a texture, or the part of it that <see cref="UvRect"/> names, over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The texture coordinates shown: offset and size, in fractions of the texture.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => _texture ?? base.MainTexture;

    protected override void OnPopulateMesh(VertexHelper builder)
    {
        var r = Rect.Rect;
        builder.AddQuad(new Vector4(r.XMin, r.YMin, r.XMax, r.YMax), new Vector4(_uvRect.XMin, _uvRect.YMin, _uvRect.XMax, _uvRect.YMax), Color);
    }
}
