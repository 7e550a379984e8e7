/*
 * Builds the options button and panel in code and hands the finished widgets to a PauseMenuScr,
 * which Build returns. Build creates the widgets first, then adds the component to the HUD root
 * and fills in its fields; it attaches no click or change handlers itself. Row lays out the lines
 * made of a label and a control, while toggles and buttons are placed one by one. Positions are
 * fixed numbers chosen for a 520 by 420 panel, so moving a line means checking its neighbours.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Content.Hud;

/// <summary>
/// The in-match menu's options: an "Options" button on the scoreboard and the panel it opens
/// (sensitivity, volume, quality, shadows, fog, the "Autofire" and "Autorun" switches, close and exit), driven by <see cref="PauseMenuScr"/>.
/// </summary>
public static class PauseOptionsPanel
{
    public const string PanelName = "PanelOptions";

    /// <summary>
    /// Every call adds a new button, panel and set of components without looking for earlier ones,
    /// so call it once per HUD.
    /// </summary>
    public static PauseMenuScr Build(GameObject hudRoot, Image tab, Image board)
    {
        var options = WidgetFactory.Button(board, "OptionsButton", "Options", new Vector2(220, 40));
        options.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-360, -14), new Vector2(220, 40));

        var panel = WidgetFactory.Panel(tab, PanelName, new Vector2(520, 420));
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 420));
        var title = WidgetFactory.Text(panel, "OptionsTitle", "Options", new Vector2(400, 40), 26, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(400, 40));

        // The lower bound of 0.1 keeps the slider from reaching zero sensitivity; the upper one is
        // shared with PauseMenuScr.
        var sens = Row(panel, "Sensitivity", 70, r => WidgetFactory.Slider(r, "SensitivitySlider", 0.1f, PauseMenuScr.SensitivityMax, 2f));
        var volume = Row(panel, "Volume", 120, r => WidgetFactory.Slider(r, "VolumeSlider", 0f, 1f, 1f));
        var quality = Row(panel, "Quality", 170, r => WidgetFactory.Dropdown(r, "QualityDropdown", QualitySettings.Names));
        // Two toggles share a line, spanning 40 to 240 and 280 to 480, which leaves 40 free at
        // either side of the panel.
        var shadows = WidgetFactory.Toggle(panel, "ShadowsToggle", "Shadows", false, new Vector2(200, 36));
        shadows.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 230), new Vector2(200, 36));
        var fog = WidgetFactory.Toggle(panel, "FogToggle", "Fog", false, new Vector2(200, 36));
        fog.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(280, 230), new Vector2(200, 36));
        // Stored at once and read by the gun and the motor from their next frame.
        ControlSwitches.Add(panel, "AutofireToggle", "AutorunToggle", new Vector2(40, 278), new Vector2(280, 278), new Vector2(200, 36));
        var close = WidgetFactory.Button(panel, "CloseOptionsButton", "Close", new Vector2(200, 40));
        close.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-110, -20), new Vector2(200, 40));
        var exit = WidgetFactory.Button(panel, "ExitButton", "Exit match", new Vector2(200, 40));
        exit.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(110, -20), new Vector2(200, 40));

        // The fields are set only after AddComponent returns, so anything PauseMenuScr ran during
        // that call would find them empty.
        var scr = hudRoot.AddComponent<PauseMenuScr>();
        hudRoot.AddComponent<TouchControlsWhilePaused>();
        scr.PanelOptions = panel.GameObject;
        scr.mousesenseslider = sens;
        scr.audioslider = volume;
        scr.dropdownquality = quality;
        scr.shadowstoggle = shadows;
        scr.fogtoggle = fog;
        scr.optionsButton = options;
        scr.closeButton = close;
        scr.exitButton = exit;
        scr.audioforplayclip = hudRoot.AddComponent<AudioSource>();
        scr.audioforplayclip.PlayOnAwake = false;
        return scr;
    }

    /// <summary>
    /// The callback only creates the control; Row then sets its place and size and returns it with
    /// its own type, so Build can store it without a cast. The control must carry a RectTransform.
    /// </summary>
    private static T Row<T>(Image panel, string label, float y, Func<Image, T> control) where T : Component
    {
        var text = WidgetFactory.Text(panel, label + "Label", label, new Vector2(160, 36), 20);
        text.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, y), new Vector2(160, 36));
        var c = control(panel);
        // The control is 24 high beside a 36-high label, so 6 more centres it: "Volume" at 120
        // puts its slider at 126.
        c.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(220, y + 6), new Vector2(260, 24));
        return c;
    }
}
