/*
 * Turns each curve of a clip into a delegate that writes one float to a transform, colour, sprite
 * or component member. Bind resolves paths and properties through Setter and its helpers, and
 * stores the result per object and clip; Apply then evaluates the curves at one wrapped time and
 * feeds the delegates. Bind has to come first, and Apply needs the same clip, because setters and
 * curves are matched by index.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Animation;

/// <summary>
/// A clip's curves bound to the objects of one animated object: a setter per curve, found once and kept for as
/// long as the object lives, so sampling writes values without looking anything up. A curve whose object or
/// property is missing is left out (and told once in the log).
/// </summary>
internal sealed class ClipBindings
{
    /// <summary>
    /// Keys are held weakly, so an entry doesn't keep its object alive, even though the stored
    /// delegates capture that object's transform or components.
    /// </summary>
    private static readonly ConditionalWeakTable<SceneObject, Dictionary<AnimationClip, ClipBindings>> ByObject = new();
    /// <summary>
    /// Shared by all objects: the compiled setter takes the component as an argument, so one per
    /// type and member name is enough. A null result is stored too, so a failed lookup isn't
    /// repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<object, float>?> MemberSetters = new();

    /// <summary>
    /// Parallel to the clip's curves; null marks a curve with nothing to write to.
    /// </summary>
    private readonly Action<float>?[] _setters;

    private ClipBindings(Action<float>?[] setters) => _setters = setters;

    /// <summary>
    /// A repeated call for the same object and clip returns the first result, null entries
    /// included, so a child or component added after that isn't picked up.
    /// </summary>
    public static ClipBindings Bind(AnimationClip clip, SceneObject root)
    {
        var known = ByObject.GetOrCreateValue(root);
        if (known.TryGetValue(clip, out var bound)) return bound;
        var setters = new Action<float>?[clip.Curves.Count];
        for (var i = 0; i < setters.Length; i++)
        {
            var curve = clip.Curves[i];
            var target = curve.Path.Length == 0 ? root.Transform : root.Transform.Find(curve.Path);
            setters[i] = target == null ? null : Setter(target.SceneObject, curve.Property, clip);
            if (setters[i] == null) EngineLog.Warning("clip " + clip.Name + " on " + root.Name + ": nothing to animate at \"" + curve.Path + "\" " + curve.Property);
        }
        bound = new ClipBindings(setters);
        known[clip] = bound;
        return bound;
    }

    public void Apply(AnimationClip clip, float time)
    {
        // Wrapped once, so every curve is sampled at the same moment.
        var t = clip.WrapTime(time);
        var curves = clip.Curves;
        for (var i = 0; i < _setters.Length; i++) _setters[i]?.Invoke(curves[i].Curve.Evaluate(t));
    }

    private static Action<float>? Setter(SceneObject obj, string property, AnimationClip clip)
    {
        var t = obj.Transform;
        switch (property)
        {
            // Each axis is a read-modify-write of the whole vector, so a clip that animates only x
            // leaves y and z as they were.
            case "position.x": return v => t.LocalPosition = t.LocalPosition with { X = v };
            case "position.y": return v => t.LocalPosition = t.LocalPosition with { Y = v };
            case "position.z": return v => t.LocalPosition = t.LocalPosition with { Z = v };
            case "rotation.x": return v => t.LocalEulerAngles = t.LocalEulerAngles with { X = v };
            case "rotation.y": return v => t.LocalEulerAngles = t.LocalEulerAngles with { Y = v };
            case "rotation.z": return v => t.LocalEulerAngles = t.LocalEulerAngles with { Z = v };
            case "scale.x": return v => t.LocalScale = t.LocalScale with { X = v };
            case "scale.y": return v => t.LocalScale = t.LocalScale with { Y = v };
            case "scale.z": return v => t.LocalScale = t.LocalScale with { Z = v };
            case "color.r": return ColorSetter(obj, (c, v) => c with { R = v });
            case "color.g": return ColorSetter(obj, (c, v) => c with { G = v });
            case "color.b": return ColorSetter(obj, (c, v) => c with { B = v });
            case "color.a": return ColorSetter(obj, (c, v) => c with { A = v });
            case "alpha":
                if (obj.GetComponent<CanvasGroup>() is { } group) return v => group.Alpha = v;
                return ColorSetter(obj, (c, v) => c with { A = v });
            case "sprite": return SpriteSetter(obj, clip.Sprites);
        }
        // Splits at the last dot, so "A.B.size" gives component "A.B" and member "size". No dot
        // (-1) or a leading dot (0) leaves no component name and yields null.
        var dot = property.LastIndexOf('.');
        if (dot <= 0) return null;
        var component = obj.GetComponent(property[..dot]);
        if (component == null) return null;
        var set = MemberSetters.GetOrAdd((component.GetType(), property[(dot + 1)..]), static key => CompileSetter(key.Item1, key.Item2));
        return set == null ? null : v => set(component, v);
    }

    private static Action<float>? ColorSetter(SceneObject obj, Func<Color, float, Color> change)
    {
        // The first component found here takes the colour; the order decides when an object has
        // several.
        if (obj.GetComponent<SpriteRenderer>() is { } sprite) return v => sprite.Color = change(sprite.Color, v);
        if (obj.GetComponent<Graphic>() is { } graphic) return v => graphic.Color = change(graphic.Color, v);
        if (obj.GetComponent<MeshRenderer>() is { } mesh) return v => mesh.Color = change(mesh.Color, v);
        return null;
    }

    private static Action<float>? SpriteSetter(SceneObject obj, IReadOnlyList<Sprite> sprites)
    {
        // An empty list must stop here, since Pick would otherwise clamp to a maximum of -1, which
        // throws.
        if (sprites.Count == 0) return null;
        // Rounds down, then clamps: with three sprites, 1.9 picks index 1, -0.5 picks 0 and 7
        // picks 2.
        Sprite Pick(float v) => sprites[Math.Clamp((int)MathF.Floor(v), 0, sprites.Count - 1)];
        if (obj.GetComponent<SpriteRenderer>() is { } renderer) return v => renderer.Sprite = Pick(v);
        if (obj.GetComponent<Image>() is { } image) return v =>
        {
            var s = Pick(v);
            if (!ReferenceEquals(image.Sprite, s)) image.Sprite = s;
        };
        return null;
    }

    /// <summary>A compiled setter of a float field or property, so sampling never goes through reflection.</summary>
    private static Action<object, float>? CompileSetter(Type type, string name)
    {
        // A public field wins over a property of the same name.
        var member = (MemberInfo?)type.GetField(name, BindingFlags.Instance | BindingFlags.Public)
            ?? type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        var memberType = member switch
        {
            FieldInfo f when !f.IsInitOnly => f.FieldType,
            PropertyInfo p when p.CanWrite && p.SetMethod!.IsPublic => p.PropertyType,
            _ => null,
        };
        // Only an exact float passes; int or double members, readonly fields and properties
        // without a public setter give null.
        if (memberType != typeof(float)) return null;
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(float));
        // The cast lets one delegate shape serve every component type; it holds because the cache
        // key is the component's runtime type.
        var access = Expression.MakeMemberAccess(Expression.Convert(target, type), member!);
        return Expression.Lambda<Action<object, float>>(Expression.Assign(access, value), target, value).Compile();
    }
}
