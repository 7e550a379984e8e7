using System.Collections;
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>Delayed calls of an animation driver, cancelled together (the drivers' "UpdateRun" timers).</summary>
internal sealed class GunAnimationTimers
{
    private readonly List<Routine> _pending = new();

    public void Invoke(Component owner, Action call, float delay)
    {
        _pending.RemoveAll(r => !r.IsRunning);
        if (!owner.GameObject.ActiveInHierarchy) return;
        _pending.Add(owner.StartCoroutine(After(call, delay)));
    }

    public void CancelAll()
    {
        foreach (var r in _pending) r.Stop();
        _pending.Clear();
    }

    private static IEnumerator After(Action call, float delay)
    {
        yield return new WaitForSeconds(delay);
        call();
    }

    /// <summary>Loops the run clip from its start, or goes back to the idle pose, with the default cross-fade.</summary>
    public static void ApplyRunOrIdle(Animation anmt, bool run, string runClip, string idleClip)
    {
        if (run)
        {
            anmt.WrapMode = WrapMode.Loop;
            anmt.Rewind(runClip);
            if (anmt[runClip] is { } s) s.Time = 0f;
            anmt.CrossFade(runClip);
        }
        else
        {
            anmt.WrapMode = WrapMode.Once;
            anmt.Rewind(idleClip);
            anmt.CrossFade(idleClip);
        }
    }
}
