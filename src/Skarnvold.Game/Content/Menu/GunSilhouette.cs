using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Menu;

/// <summary>
/// A flat side view of a gun made of a few rectangles, shown on a loadout card while the gun has
/// no picture of its own.
/// </summary>
public static class GunSilhouette
{
    private static readonly Color Metal = new(0.78f, 0.81f, 0.86f, 1f);
    private static readonly Color Dark = new(0.46f, 0.50f, 0.56f, 1f);

    private enum Shape { Pistol, Smg, Rifle, Shotgun, Sniper, MachineGun, Knife }

    /// <summary>
    /// The first match wins, so the order of the tests matters. "Machine Pistol" also contains
    /// "pistol" and has to meet the Smg test first; likewise a name with both "sniper" and "magnum"
    /// counts as a sniper. A name that matches nothing, even an empty one, becomes a rifle.
    /// </summary>
    private static Shape ShapeOf(string name)
    {
        string n = name.ToLowerInvariant();
        if (n.Contains("knife")) return Shape.Knife;
        if (n.Contains("sniper") || n.Contains("marksman")) return Shape.Sniper;
        if (n.Contains("shotgun")) return Shape.Shotgun;
        if (n.Contains("lmg") || n.Contains("minigun")) return Shape.MachineGun;
        if (n.Contains("smg") || n.Contains("machine pistol")) return Shape.Smg;
        if (n.Contains("pistol") || n.Contains("revolver") || n.Contains("magnum")) return Shape.Pistol;
        return Shape.Rifle;
    }

    /// <summary>Adds the parts under <paramref name="area"/>, centred, in units of its 146×72 box.</summary>
    public static void Build(RectTransform area, string name)
    {
        switch (ShapeOf(name))
        {
            case Shape.Knife:
                Part(area, "Blade", -4, -4, 70, 10, Metal);
                Part(area, "Guard", -40, -4, 5, 22, Dark);
                Part(area, "Handle", -58, -4, 32, 12, Dark);
                break;
            case Shape.Pistol:
                Part(area, "Slide", 0, -10, 62, 14, Metal);
                Part(area, "Grip", -20, 8, 16, 30, Dark);
                Part(area, "Trigger", -2, 4, 10, 6, Dark);
                break;
            case Shape.Smg:
                Part(area, "Body", -4, -8, 72, 18, Metal);
                Part(area, "Barrel", 44, -10, 18, 6, Dark);
                Part(area, "Grip", -18, 12, 12, 24, Dark);
                Part(area, "Magazine", 8, 16, 10, 30, Dark);
                break;
            case Shape.Shotgun:
                Part(area, "Stock", -54, -2, 36, 16, Dark);
                Part(area, "Body", -14, -6, 46, 18, Metal);
                Part(area, "Barrel", 38, -10, 62, 9, Metal);
                Part(area, "Pump", 30, -2, 30, 8, Dark);
                Part(area, "Grip", -28, 12, 10, 18, Dark);
                break;
            case Shape.Sniper:
                Part(area, "Stock", -56, -2, 34, 16, Dark);
                Part(area, "Body", -16, -4, 46, 14, Metal);
                // The sniper uses the full width of the box: the barrel ends at 40 + 33 = 73 and
                // the stock begins at -56 - 17 = -73, which makes 146. A longer barrel would stick
                // out.
                Part(area, "Barrel", 40, -6, 66, 5, Metal);
                Part(area, "Scope", -10, -20, 44, 9, Dark);
                Part(area, "Grip", -30, 12, 10, 18, Dark);
                break;
            case Shape.MachineGun:
                Part(area, "Stock", -56, -2, 30, 18, Dark);
                Part(area, "Body", -12, -6, 56, 22, Metal);
                Part(area, "Barrel", 44, -8, 52, 8, Metal);
                Part(area, "Box", -4, 16, 22, 20, Dark);
                Part(area, "Grip", -28, 14, 10, 18, Dark);
                break;
            // Catches Shape.Rifle, and would also catch a shape added to the enum without a case
            // of its own.
            default:
                Part(area, "Stock", -54, -2, 32, 16, Dark);
                Part(area, "Body", -12, -6, 50, 16, Metal);
                Part(area, "Barrel", 38, -8, 46, 6, Metal);
                Part(area, "Magazine", 2, 12, 12, 24, Dark);
                Part(area, "Grip", -22, 12, 10, 18, Dark);
                break;
        }
    }

    private static void Part(RectTransform area, string name, float x, float y, float w, float h, Color color)
    {
        var img = WidgetFactory.Image(area, name, new Vector2(w, h), color);
        // Anchor and pivot are both the centre, so x and y give the middle of the rectangle and
        // not a corner. A grip at y = 12 with height 18 covers 3 to 21 below the middle.
        img.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        // Keeps the rectangle out of pointer hits, so a click on the drawing reaches the card's
        // button.
        img.RaycastTarget = false;
    }
}
