using Brume.Platform.Core;
using Brume.Platform.Input;
using Brume.Platform.Logging;

namespace Brume.Desktop.Effects;

/// <summary>
/// Development mode's "Play Once": a key that replays every effect previewer (<see cref="ParticleAndAnimation"/>)
/// in the scene, so an effect can be watched again without reloading it.
/// </summary>
internal sealed class PlayOnceKey : IDisposable
{
    public const Key PlayKey = Key.F6;

    private readonly Engine _engine;

    public PlayOnceKey(Engine engine)
    {
        _engine = engine;
        engine.AddInputHandler(InputStepPart.PlayOnce, Poll);
    }

    public void Dispose() => _engine.RemoveInputHandler(InputStepPart.PlayOnce, Poll);

    private void Poll()
    {
        if (!InputState.Of(_engine).WasKeyPressed(PlayKey)) return;
        foreach (var root in _engine.Scenes.Roots.ToArray())
        {
            foreach (var effect in root.GetComponentsInChildren<ParticleAndAnimation>())
            {
                EngineLog.Info("Play Once: " + effect.SceneObject.Name);
                effect.PlayOnce();
            }
        }
    }
}
