using System.Numerics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object each UI step: constant, or fitted to a reference
/// resolution. <see cref="MatchWidthOrHeight"/> 0 fits the width, 1 the height, and values between blend the
/// two logarithmically, so that halving one dimension and doubling the other keeps the factor.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode Mode = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution = new(1280, 720);

    public float MatchWidthOrHeight;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor = 1f;

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (Mode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return ConstantScaleFactor;
        var logW = MathF.Log2(width / ReferenceResolution.X);
        var logH = MathF.Log2(height / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
