using Brume.Platform.Audio;
using Raylib_cs;

namespace Brume.Desktop.Audio;

/// <summary>
/// Audio sources' sound through the default device. The device opens at the first sound played, so a run that
/// plays none never touches it; when the machine has none, sounds are silent.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private bool _opened;
    private bool _ready;

    private RaylibAudioOutput()
    {
    }

    /// <summary>Installs the output for audio sources.</summary>
    public static RaylibAudioOutput Install()
    {
        var output = new RaylibAudioOutput();
        AudioSource.Output = output;
        return output;
    }

    public object? Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.Path == null || !File.Exists(clip.Path)) return null;
        if (!_opened)
        {
            _opened = true;
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        if (!_ready) return null;
        if (!_sounds.TryGetValue(clip.Path, out var sound))
        {
            sound = Raylib.LoadSound(clip.Path);
            if (!Raylib.IsSoundValid(sound)) return null;
            _sounds[clip.Path] = sound;
        }
        // Looping needs a stream; a looped clip plays once here, which is enough for effects and jingles.
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        return clip.Path;
    }

    public void Stop(object handle)
    {
        if (_sounds.TryGetValue((string)handle, out var sound)) Raylib.StopSound(sound);
    }

    public bool IsPlaying(object handle) => _sounds.TryGetValue((string)handle, out var sound) && Raylib.IsSoundPlaying(sound);

    public void SetVolume(object handle, float volume)
    {
        if (_sounds.TryGetValue((string)handle, out var sound)) Raylib.SetSoundVolume(sound, volume);
    }

    public void Dispose()
    {
        if (AudioSource.Output == this) AudioSource.Output = null;
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (_ready) Raylib.CloseAudioDevice();
    }
}
