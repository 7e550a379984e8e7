/*
 * Builds the settings screen as one fixed 560 by 440 panel, for the online menu's tab or for any
 * other parent. The widgets are made first, laid out by hand from the panel's top left corner, and
 * then handed to r_SettingsMenuController through its fields. The controls' part below the scroll
 * view does not go through that controller: it has its own switches and a TouchLayoutLink.
 * Positions are plain numbers that depend on each other, so a change of height in one block means
 * moving the blocks below it.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Lobby;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Content.Menu;

/// <summary>
/// The settings screen: quality, sensitivity, volume, shadows and fog in a remembered scroll
/// view, the controls' switches and the way into the touch layout editor, and a link to the
/// shipped font's page. The online menu shows it as its "Settings" tab; the
/// single-player menu opens it over its backdrop.
/// </summary>
public static class SettingsPanel
{
    public const string PanelName = "SettingsPanel";
    public const string TouchLayoutButtonName = "TouchLayoutButton";
    /// <summary>The home of the shipped font, credited in its licence.</summary>
    public const string FontCreditsPage = "https://dejavu-fonts.github.io/";

    /// <summary>The tab of the online menu.</summary>
    public static void Build(MenuContext ctx)
    {
        var panel = Build(ctx.Body, new Vector2(0, 8));
        ctx.AddTab("Settings", panel);
    }

    /// <summary>
    /// The offset runs from the parent's top centre to the panel's top centre, with y growing
    /// downwards. The panel is returned active, so a caller that wants it closed at first must hide
    /// it.
    /// </summary>
    public static Image Build(Component parent, Vector2 offset)
    {
        var size = new Vector2(560, 440);
        var panel = WidgetFactory.Panel(parent, PanelName, size);
        panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), offset, size);
        var title = WidgetFactory.Text(panel, "SettingsTitle", "SETTINGS", new Vector2(400, 40), 30);
        title.Bold = true;
        title.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(26, 14), new Vector2(400, 40));

        // Five rows of 34 with four gaps of 6 need 194, just over the 190 in view, so the last row
        // is reached by scrolling.
        var scroll = WidgetFactory.ScrollView(panel, "SettingsScroll", new Vector2(508, 190), spacing: 6f);
        scroll.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(26, 66), new Vector2(508, 190));
        var content = scroll.Content!;
        var quality = WidgetFactory.Dropdown(Row(content, "Quality"), "QualitySettingDropdown", Engine.QualitySettings.Names, new Vector2(240, 30));
        var sens = WidgetFactory.Slider(Row(content, "Sensitivity"), "SensitivitySettingSlider", 0.5f, 15f, 5f, new Vector2(240, 24));
        var volume = WidgetFactory.Slider(Row(content, "Volume"), "VolumeSettingSlider", 0f, 1f, 1f, new Vector2(240, 24));
        var shadows = WidgetFactory.Toggle(content, "ShadowsSettingToggle", "Shadows", true, new Vector2(480, 34));
        var fog = WidgetFactory.Toggle(content, "FogSettingToggle", "Fog", false, new Vector2(480, 34));
        // Only these three sit in a labelled row; the toggles carry their own label. Placed 8 in
        // from the right, a control 240 wide covers 232 to 472 of the row's 480, clear of the
        // label, which ends at 208.
        foreach (var c in new Component[] { quality, sens, volume })
            c.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), c.GetComponent<RectTransform>()!.SizeDelta);
        scroll.GameObject.AddComponent<scrollpos>().myScrollRect = scroll;
        AddControls(panel);

        var link = WidgetFactory.Button(panel, "FontCreditsButton", "Font credits", new Vector2(200, 40));
        // Hung from the bottom edge: its top is at 440 - 16 - 40 = 384, which is 8 below the touch
        // layout button.
        link.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -16), new Vector2(200, 40));
        var opener = link.GameObject.AddComponent<LinkMobile>();
        link.OnClicked.AddListener(() => opener.moreGames(FontCreditsPage));

        var controller = panel.GameObject.AddComponent<r_SettingsMenuController>();
        controller.m_QualityDropdown = quality;
        controller.m_SensivitySlider = sens;
        controller.m_VolumeSlider = volume;
        controller.m_Shadows = shadows;
        controller.m_Fog = fog;
        controller.m_Parent = panel.GameObject;
        // Made from the same names in the same order as the dropdown's options, so that an
        // option's index picks the matching entry here.
        controller.m_GraphicQualities = Engine.QualitySettings.Names.Select(n => new GraphicsQualities { m_QualityName = n }).ToList();
        return panel;
    }

    /// <summary>Below the scroll view, always in sight: "Autofire", "Autorun" and "Touch layout".</summary>
    private static void AddControls(Image panel)
    {
        var heading = WidgetFactory.Text(panel, "ControlsSettingLabel", "Controls", new Vector2(200, 30), 20);
        heading.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(34, 266), new Vector2(200, 30));
        ControlSwitches.Add(panel, "AutofireSettingToggle", "AutorunSettingToggle", new Vector2(26, 298), new Vector2(280, 298), new Vector2(240, 34));

        var world = panel.World;
        var editor = WidgetFactory.Button(panel, TouchLayoutButtonName, "Touch layout", new Vector2(200, 36));
        editor.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(26, 340), new Vector2(200, 36));
        // A separate object outside the panel, so hiding the panel does not switch the link off
        // with it.
        var link = new GameObject(world, "TouchLayoutLink").AddComponent<TouchLayoutLink>();
        link.openButton = editor;
        // The topmost ancestor is read once, here, so the panel must already hang under its menu's
        // canvas when it is built.
        link.menuCanvas = panel.Transform.Root.GameObject;
        editor.OnClicked.AddListener(link.Open);
        var note = WidgetFactory.Text(panel, "TouchLayoutNote", "Touch controls are off (start with --touch)", new Vector2(290, 36), 15);
        note.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(240, 340), new Vector2(290, 36));
        note.Color = WidgetSkin.TextDim;
        link.offNote = note.GameObject;
    }

    /// <summary>
    /// Makes a transparent strip with the label on its left and leaves the right side for the
    /// caller's control. The strip takes no pointer hits itself.
    /// </summary>
    private static Image Row(RectTransform content, string label)
    {
        var row = WidgetFactory.Image(content.GetComponent<RectTransform>()!, label + "Row", new Vector2(480, 34), Color.Clear);
        row.RaycastTarget = false;
        var text = WidgetFactory.Text(row, label + "SettingLabel", label, new Vector2(200, 34), 20);
        text.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(200, 34));
        return row;
    }
}
