/*
 * Update counts _next down and at zero plays a shot, or a reload once ShotsPerReload shots are
 * counted, then sets the next wait. Start fetches the Animation that Update depends on; without
 * one nothing plays. Both clips queue a fade back to idle.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>Shows the gun clips: idle, a shot with a muzzle flash now and then, a reload every few shots.</summary>
public sealed class ShowroomGunLoop : Component
{
    private Animation? _anim;
    private float _next = 0.8f;
    private int _shots;

    public ParticleEffect? Flash { get; set; }
    public float ShotInterval { get; set; } = 0.9f;
    public int ShotsPerReload { get; set; } = 5;

    protected override void Start()
    {
        _anim = GetComponent<Animation>();
        _anim?.Play(GunClips.Idle);
    }

    protected override void Update()
    {
        if (_anim is null) return;
        _next -= World.Time.DeltaTime;
        if (_next > 0f) return;
        if (_shots >= ShotsPerReload)
        {
            _shots = 0;
            _anim.CrossFade(GunClips.Reload, 0.1f);
            _anim.CrossFadeQueued(GunClips.Idle, 0.2f);
            // The wait outlasts the clip: a 2 s reload gives 2.5 s, and a missing clip gives 1.5
            // s.
            _next = (_anim.GetClip(GunClips.Reload)?.Length ?? 1f) + 0.5f;
            return;
        }
        _shots++;
        _anim.Rewind(GunClips.Fire);
        _anim.Play(GunClips.Fire);
        _anim.CrossFadeQueued(GunClips.Idle, 0.1f);
        Flash?.Play();
        _next = ShotInterval;
    }
}
