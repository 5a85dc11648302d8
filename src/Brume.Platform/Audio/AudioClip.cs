namespace Brume.Platform.Audio;

/// <summary>A sound that audio sources play: a file (WAV, OGG, MP3) and its length when known.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string? path = null, float length = 0f)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    public string Name { get; }

    public string? Path { get; }

    /// <summary>Seconds; 0 when unknown.</summary>
    public float Length { get; }

    public override string ToString() => Name;
}
