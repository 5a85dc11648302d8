/*
 * Checks how PolygonImage replaces the quad of a simple image with the sprite's own polygon,
 * scaled from the sprite's rectangle to the image's, and when it leaves the image's usual mesh
 * alone. The tests build a sprite, pass it to the Image helper, which adds the effect and runs a
 * frame, and then read the resulting mesh. Changes made after that need another Step before the
 * mesh is read again.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Effects;

[Collection(EngineCollection.Name)]
public sealed class PolygonImageTests
{
    /// <summary>A 100 x 50 texel sprite whose polygon is a diamond touching the middle of each edge, plus its centre.</summary>
    private static Sprite Diamond()
    {
        var sprite = new Sprite(new Texture(100, 50), new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f));
        // Points are in texels from the sprite's lower-left corner. Index 4 is the centre, and the
        // four triangles fan out from it, so the order of the points matters to the index list.
        sprite.SetPolygon([new Vector2(0, 25), new Vector2(50, 50), new Vector2(100, 25), new Vector2(50, 0), new Vector2(50, 25)],
            [4, 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0]);
        return sprite;
    }

    private static Image Image(UIHost ui, Sprite sprite, Vector2 size)
    {
        // The pivot at the lower-left puts local (0, 0) in that corner, so expected positions are
        // plain fractions of the size: point (0, 25) of 100 x 50 lands at (0, 150) in a 300 x 300
        // image.
        var image = ui.Add<Image>("art", size, pivot: new Vector2(0, 0));
        image.Sprite = sprite;
        image.SceneObject.AddComponent<PolygonImage>();
        ui.Step();
        return image;
    }

    [Fact]
    public void TheSpritePolygonIsStretchedOntoTheRectangleWithItsOwnTextureCoordinates()
    {
        using var ui = new UIHost();
        var sprite = Diamond();
        // A rectangle of another aspect ratio: 300 x 300 with its pivot at the lower-left.
        var image = Image(ui, sprite, new Vector2(300, 300));
        var mesh = image.Mesh;
        Assert.Equal(5, mesh.Vertices.Count);
        Assert.Equal([4, 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0], mesh.Indices);
        Vector3[] expected = [new(0, 150, 0), new(150, 300, 0), new(300, 150, 0), new(150, 0, 0), new(150, 150, 0)];
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(expected[i], mesh.Vertices[i].Position);
            Assert.Equal(sprite.Uvs[i], mesh.Vertices[i].Uv0);
        }

        image.Color = new Color(0, 1, 0, 0.5f);
        ui.Step();
        // The image colour reaches the polygon's vertices as bytes: alpha 0.5 x 255 is 127.5,
        // which is expected as 128.
        Assert.All(image.Mesh.Vertices, v => Assert.Equal(new Color32(0, 255, 0, 128), v.Color));
    }

    [Fact]
    public void APolygonInsideTheSpriteRectangleKeepsItsPlaceInTheImage()
    {
        using var ui = new UIHost();
        // The polygon covers only the sprite's left half; the pivot is off centre.
        var sprite = new Sprite(new Texture(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.2f, 0.7f));
        sprite.SetPolygon([new Vector2(0, 0), new Vector2(0, 100), new Vector2(50, 100), new Vector2(50, 0), new Vector2(25, 50)], [0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4]);
        var image = Image(ui, sprite, new Vector2(200, 200));
        var xs = image.Mesh.Vertices.Select(v => v.Position.X).ToArray();
        // Texel x 50 of 100 becomes 100 of 200, and 25 becomes 50. The polygon is not stretched to
        // fill the image, and the sprite's pivot of 0.2 shifts nothing.
        Assert.Equal([0f, 0f, 100f, 100f, 50f], xs);
    }

    [Theory]
    [InlineData(ImageKind.Sliced)]
    [InlineData(ImageKind.Tiled)]
    [InlineData(ImageKind.Filled)]
    public void OtherKindsOfImageKeepTheirOwnMesh(ImageKind kind)
    {
        using var ui = new UIHost();
        var sprite = Diamond();
        var withEffect = Image(ui, sprite, new Vector2(120, 60));
        var plain = ui.Add<Image>("plain", new Vector2(120, 60), pivot: new Vector2(0, 0));
        plain.Sprite = sprite;
        // Both images get the same sprite, size, kind and fill, so the effect is the sole
        // difference and equal meshes show that it stood aside.
        foreach (var image in new[] { withEffect, plain })
        {
            image.Kind = kind;
            image.FillAmount = 0.5f;
        }
        ui.Step();
        Assert.Equal(plain.Mesh.Vertices, withEffect.Mesh.Vertices);
        Assert.Equal(plain.Mesh.Indices, withEffect.Mesh.Indices);
    }

    [Fact]
    public void ASpriteWhoseMeshIsItsRectangleOrAnImageWithoutSpriteKeepsTheQuad()
    {
        using var ui = new UIHost();
        var image = Image(ui, Sprite.FromTexture(new Texture(64, 64)), new Vector2(64, 64));
        Assert.Equal(4, image.Mesh.Vertices.Count);
        // Without a sprite there is no polygon to read, and the effect must still leave the four
        // corners in place.
        image.Sprite = null;
        ui.Step();
        Assert.Equal(4, image.Mesh.Vertices.Count);
    }
}
