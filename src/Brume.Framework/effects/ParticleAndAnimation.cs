using Brume.Platform.Animation;
using Brume.Platform.Particles;
using Brume.Platform.Scene;

/// <summary>
/// An effect previewer's controls over every particle system and animation below an effect object: replay
/// ("Play Once"), stop, step, and scrub to a time. The three playback lists are filled by a tool, not here.
/// </summary>
public class ParticleAndAnimation : Component
{
    public ParticleSystem[] particles = [];

    public AnimationPlayer[] animations = [];

    public Animator[] animators = [];

    /// <summary>Restarts this object and everything below it: particle systems from their start, legacy animations and animators' current clips.</summary>
    public void PlayOnce()
    {
        foreach (var obj in Walk())
        {
            if (obj.GetComponent<ParticleSystem>() is { } ps)
            {
                ps.Clear(withChildren: true);
                ps.Time = 0f;
                ps.Stop();
                ps.Play();
            }
            obj.GetComponent<AnimationPlayer>()?.Play();
            if (obj.GetComponent<Animator>() is { } animator) ReplayCurrentClip(animator);
        }
    }

    /// <summary>Shows the first state of everything below: particle systems restarted at time 0, animators at the start of their clip.</summary>
    public void Stop()
    {
        foreach (var obj in Walk())
        {
            if (obj.GetComponent<ParticleSystem>() is { } ps)
            {
                ps.Stop();
                ps.Simulate(0f, withChildren: true, restart: true);
            }
            if (obj.GetComponent<Animator>() is { } animator && ReplayCurrentClip(animator)) animator.Update(0f);
        }
    }

    /// <summary>Advances everything below by a time: each particle system on its own, without restarting or fixed steps.</summary>
    public void update(float delta)
    {
        foreach (var obj in Walk())
        {
            obj.GetComponent<ParticleSystem>()?.Simulate(delta, withChildren: false, restart: false, fixedTimeStep: false);
            obj.GetComponent<Animator>()?.Update(delta);
        }
    }

    public void PlayBackParticle(float time)
    {
        foreach (var ps in particles)
        {
            if (ps == null) continue;
            // A fixed seed, so that scrubbing to a time shows the same particles every time.
            ps.AutoRandomSeed = false;
            ps.Simulate(time, withChildren: true, restart: true, fixedTimeStep: true);
        }
    }

    public void PlayBackAnimation(float time)
    {
        foreach (var player in animations)
        {
            if (player?.Clip == null) continue;
            var state = player[player.Clip.Name];
            if (state == null) continue;
            player.Play(state.Name);
            state.Time = time;
            state.Speed = 0f;
        }
    }

    public void PlayBackAnimator(float time)
    {
        foreach (var animator in animators)
        {
            if (animator == null) continue;
            animator.PlaybackTime = time;
            animator.Update(0f);
        }
    }

    public void SliderControlFunc(float time)
    {
        PlayBackAnimation(time);
        PlayBackAnimator(time);
        PlayBackParticle(time);
    }

    /// <summary>Replays the state named like layer 0's current clip from its start; false when layer 0 has none.</summary>
    private static bool ReplayCurrentClip(Animator animator)
    {
        var clip = animator.GetCurrentClip(0);
        if (clip == null) return false;
        animator.Play(clip.Name, -1, 0f);
        return true;
    }

    /// <summary>This object and every object below it, inactive ones included, in hierarchy order.</summary>
    private List<SceneObject> Walk()
    {
        var all = new List<SceneObject>();
        Collect(Transform, all);
        return all;

        static void Collect(Transform t, List<SceneObject> into)
        {
            into.Add(t.SceneObject);
            foreach (var child in t.Children) Collect(child, into);
        }
    }
}
