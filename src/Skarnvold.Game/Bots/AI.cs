/*
 * Moves a zombie around by steering its navigation agent and choosing the clip that matches its
 * gait. Awake either disables and destroys the component in a room, or finds the agent and
 * animation that Update depends on. Each frame Update hands an idle, living zombie to IdleStep,
 * which turns it along its path and either keeps it moving or picks the next point. CrossFade
 * plays what GetClip chooses, and the returned clip sets the agent's speed.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Bots;

/// <summary>
/// An ambient zombie for scenes played outside any room: it wanders over the navigation grid from
/// one random point to the next, cross-fading its walk or run. In a room it removes itself at
/// once; the room's bots are <see cref="MultiplayerAi"/>.
/// </summary>
public sealed class AI : Component
{
    /// <summary>
    /// Update acts only on Idle; in the other states the zombie gets no new turn, clip or
    /// destination.
    /// </summary>
    public enum States
    {
        Idle = 0,
        Attack = 1,
        nul = 2,
    }

    public bool run;
    public int distanceToNextPatrolPoint = 8;
    public int health = 100;
    public Animation? animation;
    public NavMeshAgent? navMeshAgent;
    public List<Clip> clips = new();
    public List<WalkClip> walkClips = new();
    public List<WalkClip> runClips = new();
    public WalkClip? walkClip, runClip;
    public List<AttackClip> attackClips = new();
    public float secondsToDoAttack;
    public List<AudioClip> aggroSounds = new();
    public List<AudioClip> attackSounds = new();
    public AudioClip? aggroSound, attackSound;
    public States state = States.Idle;
    public float orignStopDist;
    public float crossFadeTime = 0.3f;

    protected override void Awake()
    {
        if (World.GetSystem<NetClient>() is { InRoom: true })
        {
            Enabled = false;
            Destroy(this);
            return;
        }
        navMeshAgent ??= GetComponentInChildren<NavMeshAgent>(includeInactive: true);
        animation ??= GetComponentInChildren<Animation>(includeInactive: true);
        aggroSound = Draw(aggroSounds);
        attackSound = Draw(attackSounds);
        if (navMeshAgent is not null)
        {
            orignStopDist = navMeshAgent.StoppingDistance;
            // IdleStep writes the rotation itself, so the agent must not turn the body as well.
            navMeshAgent.UpdateRotation = false;
        }
    }

    /// <summary>Uniform over the first count − 1 entries; entry 0 when there is only one.</summary>
    private T? Draw<T>(List<T> list) where T : class => ClipRules.DrawButLast(World.Random, list);

    protected override void Update()
    {
        if (health <= 0 || RoomMultiplayerMenu.instance is not null) return;
        var agent = navMeshAgent;
        if (agent is null || agent.PathPending || !agent.IsOnNavMesh) return;
        if (state == States.Idle) IdleStep(agent);
    }

    private void IdleStep(NavMeshAgent agent)
    {
        var to = agent.SteeringTarget - Transform.Position;
        if (to.LengthSquared() >= 1e-10f)
        {
            var look = EulerMath.LookRotation(to, Vector3.UnitY);
            // Keeping just Y and W, then normalizing, leaves the turn about the vertical axis, so
            // a higher or lower steering point does not tilt the body.
            look = Quaternion.Normalize(new Quaternion(0f, look.Y, 0f, look.W));
            // The clamped product is the share of the remaining turn made this frame: an angular
            // speed of 6 over 0.02 s covers 0.12 of it.
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(agent.AngularSpeed * Time.DeltaTime, 0f, 1f));
        }
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            if (CrossFade(run ? MultiplayerAi.RunClipName : MultiplayerAi.WalkClipName) is WalkClip c) agent.Speed = c.walkSpeed;
            return;
        }
        var v = World.Random.OnUnitSphere;
        v = v.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(v);
        // The direction may point up or down, so a sample can find no mesh within 1 unit; no
        // destination is set then, and the next Update draws again.
        if (NavMesh.SamplePosition(Transform.Position + v * distanceToNextPatrolPoint, out var hit, 1f, NavMesh.AllAreas))
            agent.SetDestination(hit.Position);
    }

    /// <summary>Cross-fades to the clip of a name with its wrap mode and speed; null (an error) when there is none.</summary>
    public Clip? CrossFade(string name)
    {
        var clip = GetClip(name);
        // Without an animation player the clip is still returned, so IdleStep can take its walking
        // speed.
        if (clip?.animationClip is null || animation is null) return clip;
        var s = animation[clip.name] ?? animation.AddClip(clip.animationClip, clip.name);
        s.WrapMode = clip.wrapMode;
        s.Speed = clip.speed;
        animation.CrossFade(clip.name, crossFadeTime);
        return clip;
    }

    public Clip? GetClip(string name)
    {
        switch (name)
        {
            case MultiplayerAi.AttackClipName:
            {
                var attack = ClipRules.DrawAttack(World.Random, attackClips, out float windUp);
                secondsToDoAttack = windUp;
                return (Clip?)attack ?? Missing(name);
            }
            case MultiplayerAi.WalkClipName:
                // The first draw is kept, so the gait stays the same between frames; with an empty
                // list nothing is kept and each call logs the error again.
                return walkClip ??= Draw(walkClips) ?? (WalkClip?)Missing(name);
            case MultiplayerAi.RunClipName:
                return runClip ??= Draw(runClips) ?? (WalkClip?)Missing(name);
            default:
                return ClipRules.Named(clips, name) ?? Missing(name);
        }
    }

    private WalkClip? Missing(string name)
    {
        Log.Error($"zombie {Name} has no clip \"{name}\"");
        return null;
    }
}
