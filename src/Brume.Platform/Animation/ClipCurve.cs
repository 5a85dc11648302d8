namespace Brume.Platform.Animation;

/// <summary>
/// One animated value of a clip: the object (a path below the animated object, "" for itself) and its property:
/// "position.x", "rotation.z" (degrees), "scale.y" (local values); "color.r" to "color.a" and "alpha" (a canvas
/// group's alpha where there is one, else the colour's); "sprite" (an index into the clip's sprites); or any
/// float field or property of a component as "Type.member".
/// </summary>
public sealed record ClipCurve(string Path, string Property, AnimationCurve Curve);
