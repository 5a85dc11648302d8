namespace Brume.Platform.Audio;

/// <summary>The sound device behind audio sources; the host installs one, and without one everything is silent.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; answers a handle for the other calls, or null when it cannot be played.</summary>
    object? Play(AudioClip clip, float volume, bool loop);

    void Stop(object handle);

    bool IsPlaying(object handle);

    void SetVolume(object handle, float volume);
}
