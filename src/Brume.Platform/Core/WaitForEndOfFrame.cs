namespace Brume.Platform.Core;

/// <summary>Yielded by a routine to resume after the frame was drawn (screen captures read the image then).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
