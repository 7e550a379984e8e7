/*
 * Switches between two states: _running holds the current one and _timer the seconds spent in it.
 * When that time is up, Update fades to the other clip and zeroes the timer. Start begins with
 * idle, set to loop.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>Stands idle, cross-fades into a run, runs on the spot, and fades back, over and over.</summary>
public sealed class ShowroomIdleRun : Component
{
    private float _timer;
    private bool _running;

    public float IdleSeconds { get; set; } = 0.6f;
    public float RunSeconds { get; set; } = 2.5f;
    public float FadeSeconds { get; set; } = 0.5f;

    protected override void Start()
    {
        GetComponent<Animation>()?.Play(HumanoidClips.Idle);
        if (GetComponent<Animation>()?[HumanoidClips.Idle] is { } idle) idle.WrapMode = WrapMode.Loop;
    }

    protected override void Update()
    {
        var anim = GetComponent<Animation>();
        if (anim is null) return;
        _timer += World.Time.DeltaTime;
        if (!_running && _timer >= IdleSeconds)
        {
            anim.CrossFade(HumanoidClips.RunFront, FadeSeconds);
            _running = true;
            _timer = 0f;
        }
        else if (_running && _timer >= RunSeconds)
        {
            // The fade counts towards the new state's time: by default it takes 0.5 s of idle's
            // 0.6 s.
            anim.CrossFade(HumanoidClips.Idle, FadeSeconds);
            _running = false;
            _timer = 0f;
        }
    }
}
