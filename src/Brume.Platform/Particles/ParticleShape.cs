namespace Brume.Platform.Particles;

/// <summary>
/// Where particles start and which way they fly, in the system's plane (x right, y up): from the centre in any
/// direction; from a disc of the radius, outwards; from a line of the radius's half-width, upwards within the cone's
/// angle; from inside a box, upwards.
/// </summary>
public enum ParticleShape
{
    Point,
    Circle,
    Cone,
    Box,
}
