using System.Globalization;
using System.Text.Json;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.Animation;

/// <summary>
/// Keyed curves over a length of time, sampled onto an object and the objects below it. Clips are content files
/// (docs/scene-format.md): {"name": "breathe", "length": 2, "wrap": "Loop", "sprites": ["images/a.png"],
/// "curves": [{"path": "", "property": "scale.y", "interpolation": "Smooth", "keys": [[0, 1], [1, 1.05], [2, 1]]}]}.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IEnumerable<ClipCurve> curves, WrapMode wrapMode = WrapMode.Once, float? length = null, IReadOnlyList<Sprite>? sprites = null)
    {
        Name = name;
        Curves = curves.ToArray();
        WrapMode = wrapMode;
        Length = length ?? (Curves.Count == 0 ? 0f : Curves.Max(c => c.Curve.Length));
        Sprites = sprites ?? [];
    }

    /// <summary>The clip's name, which is also the name of its state in players and animators.</summary>
    public string Name { get; }

    public IReadOnlyList<ClipCurve> Curves { get; }

    public WrapMode WrapMode { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>The frames that a "sprite" curve picks from.</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>The time within the clip that a play time maps to under the clip's wrap mode.</summary>
    public float WrapTime(float time)
    {
        var length = Length;
        if (length <= 0f || time <= 0f) return 0f;
        switch (WrapMode)
        {
            case WrapMode.Loop:
                return time % length;
            case WrapMode.PingPong:
                var t = time % (2 * length);
                return t <= length ? t : 2 * length - t;
            default:
                return MathF.Min(time, length);
        }
    }

    /// <summary>Sets every curve's value at the play time on the object (and those below it) once.</summary>
    public void SampleOnto(SceneObject root, float time) => ClipBindings.Bind(this, root).Apply(this, time);

    public static AnimationClip Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : ClipName(path);
        var wrap = root.TryGetProperty("wrap", out var w) ? Enum.Parse<WrapMode>(w.GetString() ?? "Once") : WrapMode.Once;
        float? length = root.TryGetProperty("length", out var l) ? l.GetSingle() : null;
        var sprites = new List<Sprite>();
        if (root.TryGetProperty("sprites", out var s))
        {
            foreach (var item in s.EnumerateArray())
            {
                if (AssetLoaders.TryLoad(typeof(Sprite), item.GetString() ?? "", out var sprite) && sprite is Sprite loaded) sprites.Add(loaded);
            }
        }
        var curves = new List<ClipCurve>();
        if (root.TryGetProperty("curves", out var cs))
        {
            var i = 0;
            foreach (var c in cs.EnumerateArray())
            {
                var where = path + ": curves[" + i++ + "]";
                var property = c.TryGetProperty("property", out var p) ? p.GetString() : null;
                if (string.IsNullOrEmpty(property)) throw new InvalidDataException(where + " needs a \"property\"");
                var interpolation = c.TryGetProperty("interpolation", out var ip) ? Enum.Parse<CurveInterpolation>(ip.GetString() ?? "Linear") : CurveInterpolation.Linear;
                var keys = c.TryGetProperty("keys", out var k)
                    ? k.EnumerateArray().Select(key => new Keyframe(key[0].GetSingle(), key[1].GetSingle())).ToArray()
                    : throw new InvalidDataException(where + " needs \"keys\"");
                curves.Add(new ClipCurve(c.TryGetProperty("path", out var cp) ? cp.GetString() ?? "" : "", property, new AnimationCurve(keys, interpolation)));
            }
        }
        return new AnimationClip(name, curves, wrap, length, sprites);
    }

    private static string ClipName(string path)
    {
        var file = Path.GetFileName(path);
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    public override string ToString() => Name + " (" + Length.ToString("0.##", CultureInfo.InvariantCulture) + " s, " + WrapMode + ")";
}
