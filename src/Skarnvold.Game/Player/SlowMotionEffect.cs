/*
 * Each accepted key press flips time scale, physics step and audio pitch together, and OnGUI shows
 * the current state.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>A test aid: Q toggles half-speed time with a finer physics step and lowered audio pitch.</summary>
public sealed class SlowMotionEffect : Component
{
    public bool slowMotion;
    public GUISkin? guiSkin;
    public float slowTimeTo = 0.5f;
    public AudioSource[] audios = [];

    protected override void Update()
    {
        // A time scale below 0.01 counts as stopped; Q is ignored then, because either branch
        // below would set time running again.
        if (Time.TimeScale < 0.01f || !Input.GetKeyDown(KeyCode.Q)) return;
        slowMotion = !slowMotion;
        // Searched anew at each toggle, so sources created since the last one are included.
        audios = World.FindObjectsOfType<AudioSource>();
        foreach (var a in audios) a.Pitch = slowMotion ? slowTimeTo : 1f;
        Time.TimeScale = slowMotion ? slowTimeTo : 1f;
        Time.FixedDeltaTime = slowMotion ? 0.005f : 0.02f;
    }

    protected override void OnGUI()
    {
        if (guiSkin is not null) GUI.Skin = guiSkin;
        GUI.Color = new Color(1f, 1f, 1f, 0.8f);
        GUI.Box(new Rect(Screen.Width - 205, 60, 200, 30), "Slow Mo: " + (slowMotion ? "True" : "False"));
    }
}
