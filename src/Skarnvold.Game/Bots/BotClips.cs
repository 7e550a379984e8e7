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
