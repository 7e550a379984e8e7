using System.Globalization;
using Skarnvold.Engine;

namespace Skarnvold.Game.Match;

/// <summary>
/// The frame-rate counter in the top right corner: every <see cref="updateInterval"/> seconds it
/// shows the mean frame rate of that interval with two decimals.
/// </summary>
public sealed class FramesPerSecond : Component
{
    public GUISkin? guiStyle;
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public string fps = "";

    protected override void Start() => timeleft = updateInterval;

    protected override void Update() => Tick(Time.UnscaledDeltaTime);

    /// <summary>One frame of the counter. Counted in real time, so a paused game (time scale 0) still reads its rate.</summary>
    public void Tick(float frameTime)
    {
        if (!(frameTime > 0f) || !float.IsFinite(frameTime)) return;
        timeleft -= frameTime;
        accum += 1f / frameTime;
        frames++;
        if (timeleft > 0f) return;
        fps = (accum / frames).ToString("F2", CultureInfo.InvariantCulture);
        timeleft = updateInterval;
        accum = 0f;
        frames = 0;
    }

    protected override void OnGUI()
    {
        if (guiStyle is not null) GUI.Skin = guiStyle;
        GUI.Label(new Rect(Screen.Width - 120f, 65f, 120f, 80f), fps);
    }
}
