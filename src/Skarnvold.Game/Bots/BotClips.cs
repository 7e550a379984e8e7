using Skarnvold.Engine;

namespace Skarnvold.Game.Bots;

/// <summary>Brain state of a bot.</summary>
public enum AiStates
{
    /// <summary>No target: wander or wait.</summary>
    Idle = 0,
    /// <summary>Has a target: chase and attack.</summary>
    Attack = 1,
    /// <summary>Busy with the hit reaction; the brain does nothing.</summary>
    nul = 2,
}

/// <summary>A named clip of a bot; its duration is divided by <see cref="speed"/>.</summary>
public class Clip
{
    public string name = "";
    public AnimationClip? animationClip;
    public WrapMode wrapMode = WrapMode.Default;
    public float speed = 1f;

    /// <summary>Seconds the clip plays at its speed.</summary>
    public float Duration => animationClip is null ? 0f : animationClip.Length / (speed > 0f ? speed : 1f);
}

/// <summary>A walk clip and the agent speed that matches its steps.</summary>
public sealed class WalkClip : Clip
{
    public float walkSpeed = 1.5f;
}

/// <summary>An attack clip and its wind-up from the start of the clip to the blow.</summary>
public sealed class AttackClip : Clip
{
    public float secondsToDoAttack = 0.5f;
}

/// <summary>The clip draws the bots share.</summary>
public static class ClipRules
{
    /// <summary>
    /// "Attack": the wind-up comes from one uniformly drawn entry, the clip from another,
    /// independent draw.
    /// </summary>
    public static AttackClip? DrawAttack(RandomSource random, List<AttackClip> attackClips, out float secondsToDoAttack)
    {
        secondsToDoAttack = 0f;
        if (attackClips.Count == 0) return null;
        secondsToDoAttack = attackClips[random.Range(0, attackClips.Count)].secondsToDoAttack;
        return attackClips[random.Range(0, attackClips.Count)];
    }

    /// <summary>Uniform over the first count − 1 entries; entry 0 when there is only one (null when none).</summary>
    public static T? DrawButLast<T>(RandomSource random, List<T> list) where T : class
        => list.Count == 0 ? null : list[random.Range(0, list.Count - 1)];

    /// <summary>The first clip of exactly that name.</summary>
    public static Clip? Named(List<Clip> clips, string name)
    {
        foreach (var c in clips)
            if (c.name == name) return c;
        return null;
    }
}
