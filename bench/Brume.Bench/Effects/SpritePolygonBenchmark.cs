using BenchmarkDotNet.Attributes;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;

namespace Brume.Bench.Effects;

/// <summary>
/// Tracing the tight polygon of a 1024 x 1024 sprite when content is packed, beside a plain pass that reads every
/// texel's alpha once (the limit of any tracer) and beside decoding the sprite's PNG (what packing pays anyway).
/// </summary>
[MemoryDiagnoser]
public class SpritePolygonBenchmark
{
    private const int Size = 1024;
    private Texture _texture = null!;
    private byte[] _png = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A hooded figure: a disc over a widening cloak, with soft edges.
        _texture = new Texture(Size, Size, "figure");
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var head = MathF.Sqrt((x - 512f) * (x - 512f) + (y - 800f) * (y - 800f)) - 130f;
                var half = 120f + (700f - y) * 0.45f;
                var cloak = y < 60 || y > 700 ? 1f : MathF.Abs(x - 512f) - half;
                var d = MathF.Min(head, cloak);
                if (d < 1f) _texture.SetPixel(x, y, new Color32(200, 210, 230, (byte)Math.Clamp((1f - d) * 127f, 0f, 255f)));
            }
        }
        _png = _texture.EncodeToPng();
    }

    [Benchmark(Baseline = true, Description = "read every alpha once (limit)")]
    public int ReadAlpha()
    {
        var pixels = _texture.Pixels;
        var visible = 0;
        for (var i = 3; i < pixels.Length; i += 4) visible += pixels[i] != 0 ? 1 : 0;
        return visible;
    }

    [Benchmark(Description = "trace the tight polygon")]
    public int Trace() => SpritePolygon.Trace(_texture, new Rect(0, 0, Size, Size))?.Points.Length ?? 0;

    [Benchmark(Description = "decode the PNG (peer)")]
    public int Decode() => Texture.Decode(_png).Width;
}
