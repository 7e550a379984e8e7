/*
 * Fills the menu's top bar with the title on the left and, on the right, level and experience
 * texts that start empty and carry the ShowLevel and ShowXP components.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Menu;

/// <summary>The menu's top strip: the game's name, the player's rank and experience.</summary>
public static class MenuProfileSection
{
    public static void Build(MenuContext ctx)
    {
        var title = WidgetFactory.Text(ctx.TopBar, "Title", "SKARNVOLD", new Vector2(400, MenuContext.TopBarHeight), 32);
        title.Bold = true;
        title.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(400, MenuContext.TopBarHeight));

        var level = WidgetFactory.Text(ctx.TopBar, "LevelText", "", new Vector2(200, 40), 24, TextAnchor.MiddleRight);
        // The right edge sits 230 in because the experience text takes up 28 + 200 = 228 there,
        // which leaves a gap of 2 between the two.
        level.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-230, 0), new Vector2(200, 40));
        level.Bold = true;
        level.GameObject.AddComponent<ShowLevel>();

        var xp = WidgetFactory.Text(ctx.TopBar, "XPText", "", new Vector2(200, 40), 24, TextAnchor.MiddleRight);
        xp.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(200, 40));
        xp.Color = WidgetSkin.Accent;
        xp.GameObject.AddComponent<ShowXP>();
    }
}
