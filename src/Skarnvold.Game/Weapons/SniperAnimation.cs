/*
 * Plays a gun's fire, reload, draw, holster and run clips on one Animation, looked up in Awake.
 * Two flags tie the calls together: isRunning remembers the last run state asked for, and
 * canUpdateRun decides whether onRun may change the clip. takeOut closes that gate and takeIn
 * opens it again. Without an Animation the clip calls do nothing.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// The animation driver of a bolt-action gun: its reload is three clips, the middle one queued
/// <see cref="ReloadMiddleRepeat"/> times, all sped up together to fill the reload time.
/// </summary>
public sealed class SniperAnimation : Component, IGunAnimationDriver
{
    public string Idle = "Idle";
    public string ReloadBegin = "Reload_1_3";
    public string ReloadMiddle = "Reload_2_3";
    public string ReloadEnd = "Reload_3_3";
    public string Shoot = "Fire";
    public string TakeIn = "TakeIn";
    public string TakeOut = "TakeOut";
    public string Run = "Run";
    public float FireAnimationSpeed = 1f;
    public float TakeInOutSpeed = 1f;
    public float ReloadMiddleRepeat = 4f;
    public Animation? anmt;
    public bool isRunning { get; set; }
    public bool canUpdateRun = true;

    private readonly GunAnimationTimers _timers = new();

    protected override void Awake() => anmt = GetComponent<Animation>() ?? GetComponentInChildren<Animation>(true);

    protected override void Start()
    {
        if (anmt is null) return;
        anmt.WrapMode = WrapMode.Once;
        anmt.Play(Idle);
        foreach (var name in new[] { Idle, ReloadBegin, ReloadMiddle, ReloadEnd, Shoot, TakeIn, TakeOut })
            if (anmt[name] is { } s) s.WrapMode = WrapMode.Once;
    }

    /// <summary>
    /// A gun disabled in mid-run comes back as not running until onRun says otherwise.
    /// </summary>
    protected override void OnEnable() => isRunning = false;

    public void Fire()
    {
        if (anmt is null) return;
        anmt.WrapMode = WrapMode.Once;
        anmt.Rewind(Shoot);
        if (anmt[Shoot] is { } s) s.Speed = FireAnimationSpeed;
        anmt.Play(Shoot);
    }

    /// <summary>The speed factor that makes begin + middle × repeat + end last <paramref name="reloadTime"/>.</summary>
    public float ReloadSpeed(float reloadTime)
    {
        // The fallback of normal speed also keeps a zero reload time out of the division below.
        if (anmt is null || reloadTime <= 0f) return 1f;
        // A missing clip counts as zero seconds. Clips of 0.5, 0.4 and 0.7 s with four middles
        // total 2.8 s, so a reload time of 2 s gives 1.4.
        float total = (anmt[ReloadBegin]?.Length ?? 0f) + (anmt[ReloadMiddle]?.Length ?? 0f) * ReloadMiddleRepeat + (anmt[ReloadEnd]?.Length ?? 0f);
        return total / reloadTime;
    }

    public void Reloading(float reloadTime)
    {
        if (anmt is null) return;
        anmt.WrapMode = WrapMode.Once;
        float s = ReloadSpeed(reloadTime);
        if (anmt[ReloadBegin] is { } begin) begin.Speed = s * 0.5f;
        anmt.CrossFadeQueued(ReloadBegin);
        if (ReloadMiddleRepeat > 0f)
        {
            if (anmt[ReloadMiddle] is { } middle) middle.Speed = s / 1.4f;
            int queued = 0;
            // A fractional repeat rounds up: 2.5 queues the middle clip three times, as 2 is still
            // below it.
            do
            {
                anmt.CrossFadeQueued(ReloadMiddle);
                queued++;
            } while (queued < ReloadMiddleRepeat);
        }
        if (anmt[ReloadEnd] is { } end) end.Speed = s * 0.5f;
        anmt.CrossFadeQueued(ReloadEnd);
    }

    public void takeIn()
    {
        TakeClip(TakeIn);
        canUpdateRun = true;
        // The delay is the clip's own length, not divided by TakeInOutSpeed, and 0 when there is
        // no clip.
        _timers.Invoke(this, UpdateRun, anmt?[TakeIn]?.Length ?? 0f);
    }

    public void takeOut()
    {
        TakeClip(TakeOut);
        canUpdateRun = false;
    }

    private void TakeClip(string clip)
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
    }

    public void UpdateRun()
    {
        canUpdateRun = true;
        onRun(isRunning);
    }

    public void onRun(bool run)
    {
        // Stored before the gate is checked, so a change made while the gun is put away is kept,
        // and UpdateRun applies it after the next takeIn.
        isRunning = run;
        if (!canUpdateRun || anmt is null || !anmt.Has(Run)) return;
        GunAnimationTimers.ApplyRunOrIdle(anmt, run, Run, Idle);
    }
}
