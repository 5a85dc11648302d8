namespace Brume.Platform.Core;

/// <summary>Yielded by a routine to wait for seconds of scaled time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
