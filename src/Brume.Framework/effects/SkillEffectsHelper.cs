using Brume.Platform.Scene;

/// <summary>The settings of one skill effect, on the effect's template; the Lua scripts read them through the binding.</summary>
public class SkillEffectsHelper : Component
{
    /// <summary>Lifetime of the effect in seconds.</summary>
    public float _duration;

    /// <summary>1 for a projectile that flies from the attacker to the target.</summary>
    public int bullet = -1;

    /// <summary>Where the effect plays: 1 head, 2 middle of the body, 3 feet, 4 above the UI health bar (independent of the character's height).</summary>
    public int position = -1;

    /// <summary>1 for an area effect on all targets.</summary>
    public int aoe = -1;

    /// <summary>1 for an area effect on a single row.</summary>
    public int singleAoe = -1;

    /// <summary>Name of the screen-shake animation.</summary>
    public string shakeAnim = "";

    /// <summary>Seconds after which the hit is triggered.</summary>
    public float hurtTime = 0.1f;

    /// <summary>Seconds between targets when a single, non-projectile effect hits several targets.</summary>
    public float delayStep;

    /// <summary>Mirror the effect when it plays in the reverse direction (not for projectiles, which are rotated instead).</summary>
    public bool flipX = true;

    public float duration => _duration;
}
