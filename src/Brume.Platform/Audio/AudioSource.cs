using Brume.Platform.Lua;
using Brume.Platform.Scene;

namespace Brume.Platform.Audio;

/// <summary>
/// Plays a clip on its object through the installed sound output. Without an output (a headless run, a machine
/// without a sound device) it is silent but keeps time: it counts as playing for the clip's length, or until
/// stopped when the length is unknown or it loops.
/// </summary>
public sealed class AudioSource : Component
{
    private object? _handle;
    private double _silentEnd = double.NegativeInfinity;
    [Serialized] private float _volume = 1f;

    /// <summary>The output audio sources play through; null for silence.</summary>
    [ScriptHidden]
    public static IAudioOutput? Output { get; set; }

    public AudioClip? Clip;

    public bool Loop;

    public bool PlayOnStart;

    public bool Mute;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_handle != null) Output?.SetVolume(_handle, Mute ? 0f : _volume);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (_handle != null && Output != null) return Output.IsPlaying(_handle);
            return SceneObject.Engine.Time.UnscaledTime < _silentEnd;
        }
    }

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        _handle = Output?.Play(Clip, Mute ? 0f : _volume, Loop);
        if (_handle == null) _silentEnd = Loop || Clip.Length <= 0f ? double.PositiveInfinity : SceneObject.Engine.Time.UnscaledTime + Clip.Length;
    }

    /// <summary>Plays a clip once alongside whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip) => Output?.Play(clip, Mute ? 0f : _volume, loop: false);

    public void Stop()
    {
        if (_handle != null) Output?.Stop(_handle);
        _handle = null;
        _silentEnd = double.NegativeInfinity;
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisable() => Stop();
}
