namespace Skarnvold.Ads;

/// <summary>
/// One rewarded video of the house panel: a countdown the panel advances each frame and the player
/// may skip. It finishes exactly once, watched when the countdown ran out, not watched when skipped
/// or cancelled; the service's completion callback runs at that moment.
/// </summary>
public sealed class HouseVideo
{
    private Action<bool>? _finished;

    internal HouseVideo(float duration, Action<bool> finished)
    {
        Duration = duration;
        Remaining = duration;
        _finished = finished;
    }

    /// <summary>Length of the countdown in seconds.</summary>
    public float Duration { get; }

    /// <summary>Seconds left on the countdown.</summary>
    public float Remaining { get; private set; }

    /// <summary>Whole seconds left, rounded up, for the panel's countdown text.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(Remaining);

    public bool IsFinished { get; private set; }

    /// <summary>Whether the countdown ran out (meaningful once <see cref="IsFinished"/>).</summary>
    public bool Watched { get; private set; }

    /// <summary>Runs the countdown by <paramref name="seconds"/> (real time: a paused game still counts).</summary>
    public void Advance(float seconds)
    {
        if (IsFinished || !(seconds > 0f) || !float.IsFinite(seconds)) return;
        Remaining = MathF.Max(0f, Remaining - seconds);
        if (Remaining <= 0f) Finish(true);
    }

    /// <summary>The player closed the panel before the end: no reward.</summary>
    public void Skip() => Finish(false);

    private void Finish(bool watched)
    {
        if (IsFinished) return;
        IsFinished = true;
        Watched = watched;
        var callback = _finished;
        _finished = null;
        callback?.Invoke(watched);
    }
}

/// <summary>
/// What the game's UI implements to show a rewarded video: it receives the video, draws the panel
/// with its countdown and a skip button, advances it every frame and calls <see cref="HouseVideo.Skip"/>
/// when the player closes it. A panel that goes away before the end skips its video; a new panel set
/// on the service (the next scene's UI) ends the old panel's video as not watched.
/// </summary>
public interface IRewardedVideoPanel
{
    void Show(HouseVideo video);
}
