using Brume.Platform.Rendering;
using Raylib_cs;

namespace Brume.Bench.UI;

/// <summary>
/// The limit of the window benchmarks: Raylib's immediate mode drawing the triangles of the engine's draw lists
/// with the same textures, clipped as the renderer clips them, as a plain Raylib game would draw them.
/// </summary>
internal sealed unsafe class ImmediateModePeer : IDisposable
{
    /// <summary>Vertices sent in one of immediate mode's buffers: whole triangles, below its 32,768.</summary>
    private const int ChunkVertices = 3 * 10_000;

    public static readonly Raylib_cs.Color Background = new(24, 28, 36, 255);

    private readonly Dictionary<Texture, uint> _ids = new();

    /// <summary>Uploads the textures of the lists (once), filtered as the renderer filters them.</summary>
    public void Load(IEnumerable<DrawList> lists)
    {
        foreach (var list in lists)
        {
            foreach (var b in list.Batches)
            {
                if (_ids.ContainsKey(b.Texture)) continue;
                uint id;
                fixed (byte* p = b.Texture.Pixels) id = Rlgl.LoadTexture(p, b.Texture.Width, b.Texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                var filter = b.Texture.Smooth ? 0x2601 : 0x2600;
                Rlgl.TextureParameters(id, 0x2801, filter);
                Rlgl.TextureParameters(id, 0x2800, filter);
                _ids[b.Texture] = id;
            }
        }
    }

    /// <summary>One frame of the lists; shown at once unless <paramref name="present"/> is false (to read it back first).</summary>
    public void Draw(IEnumerable<DrawList> lists, bool present)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        var h = Raylib.GetScreenHeight();
        // Flipping y reverses the winding: without this Raylib would cull every UI triangle and draw nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var list in lists)
        {
            var vertices = list.Vertices;
            var indices = list.Indices;
            foreach (var b in list.Batches)
            {
                if (b.Clip is { } clip)
                {
                    Rlgl.DrawRenderBatchActive();
                    var x = (int)MathF.Floor(clip.XMin);
                    var y = (int)MathF.Floor(clip.YMin);
                    var w = (int)MathF.Ceiling(clip.XMax) - x;
                    var ch = (int)MathF.Ceiling(clip.YMax) - y;
                    if (w <= 0 || ch <= 0) continue;
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x, y, w, ch);
                }
                for (var start = 0; start < b.IndexCount; start += ChunkVertices)
                {
                    // Immediate mode's buffer holds 32,768 vertices: a batch is sent in chunks of whole
                    // triangles that fit, each in a buffer of its own. Left to itself, immediate mode splits a
                    // long run of triangles where its alignment padding puts it, mid-triangle, and draws stray
                    // ones. The texture is set after Begin, which resets it whenever the mode changes.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(_ids[b.Texture]);
                    var end = Math.Min(b.IndexCount, start + ChunkVertices);
                    for (var i = start; i < end; i++)
                    {
                        var v = vertices[b.VertexStart + indices[b.IndexStart + i]];
                        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                        Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                        Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
                    }
                    Rlgl.End();
                }
                if (b.Clip != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableScissorTest();
                }
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (present) Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var id in _ids.Values) Rlgl.UnloadTexture(id);
        _ids.Clear();
    }
}
