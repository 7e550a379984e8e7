/*
 * Plays clips on an Animation and decides when the run or idle clip may take over. Fire, Reloading
 * and takeIn each start a clip and schedule UpdateRun, which opens canUpdateRun and replays the
 * last request stored in isRunning through onRun. Reloading and takeOut close that gate, and
 * takeOut schedules no reopening of its own. Without an Animation, nothing plays, but onRun still
 * records the request.
 */
using System.Collections;
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// Plays a first-person gun's clips for its firearm. A run request that arrives during a fire,
/// reload or take-out is kept in <see cref="isRunning"/> and applied when the clip's timer calls
/// <see cref="UpdateRun"/>.
/// </summary>
public sealed class WeaponAnimation : Component, IGunAnimationDriver
{
    public string Idle = "Idle";
    public string Reload = "Reload";
    public string Shoot = "Fire";
    public string TakeIn = "TakeIn";
    public string TakeOut = "TakeOut";
    public string Run = "Run";
    public float FireAnimationSpeed = 1f;
    public float TakeInOutSpeed = 1f;
    public Animation? anmt;
    public bool isRunning { get; set; }
    public bool canUpdateRun = true;

    private readonly GunAnimationTimers _timers = new();

    protected override void Awake() => anmt = GetComponent<Animation>() ?? GetComponentInChildren<Animation>(true);

    protected override void Start()
    {
        if (anmt is null) return;
        anmt.Play(Idle);
        anmt.WrapMode = WrapMode.Once;
    }

    /// <summary>
    /// A gun switched back in starts from idle, not from a run request left over from its last use.
    /// </summary>
    protected override void OnEnable() => isRunning = false;

    public void Fire()
    {
        if (anmt is null) return;
        anmt.WrapMode = WrapMode.Once;
        anmt.Rewind(Shoot);
        if (anmt[Shoot] is { } s) s.Speed = FireAnimationSpeed;
        anmt.Play(Shoot);
        // Dropping the pending timer makes rapid shots push the run update back to one second
        // after the last shot.
        _timers.CancelAll();
        _timers.Invoke(this, UpdateRun, 1f);
    }

    public void Reloading(float reloadTime)
    {
        if (anmt is null) return;
        anmt.WrapMode = WrapMode.Once;
        anmt.Stop(Reload);
        // A missing clip counts as zero length. A 3 s clip with a 2 s reload plays at speed 1.5.
        float length = anmt[Reload]?.Length ?? 0f;
        // The clip is stretched to last exactly the reload.
        if (anmt[Reload] is { } r && reloadTime > 0f) r.Speed = length / reloadTime;
        anmt.Rewind(Reload);
        anmt.Play(Reload);
        canUpdateRun = false;
        _timers.CancelAll();
        _timers.Invoke(this, UpdateRun, length);
    }

    public void takeIn() => TakeClip(TakeIn, true);

    public void takeOut() => TakeClip(TakeOut, false);

    private void TakeClip(string clip, bool mayRun)
    {
        if (anmt is null) return;
        anmt.WrapMode = WrapMode.Once;
        anmt.Rewind(clip);
        if (anmt[clip] is { } s)
        {
            s.Speed = TakeInOutSpeed;
            s.Time = 0f;
        }
        anmt.Play(clip);
        canUpdateRun = mayRun;
        if (mayRun) _timers.Invoke(this, UpdateRun, anmt[clip]?.Length ?? 0f);
    }

    public void UpdateRun()
    {
        canUpdateRun = true;
        onRun(isRunning);
    }

    public void onRun(bool run)
    {
        // Stored before the gate test, so a request refused now is still there for UpdateRun to
        // apply.
        isRunning = run;
        if (!canUpdateRun || anmt is null || !anmt.Has(Run)) return;
        canUpdateRun = true;
        GunAnimationTimers.ApplyRunOrIdle(anmt, run, Run, Idle);
    }
}
