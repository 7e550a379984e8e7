/*
 * Paints a 128 by 64 picture for each gun out of outlined rectangles and a disc, once, when the
 * guns are registered. Draw clears the texture, picks a silhouette by type and shape, and hands
 * the shapes to Rect and Disc, which clip to the texture. Later shapes cover earlier ones, so the
 * order of the calls matters, and Apply follows the last pixel. The layout counts y downwards: a
 * grip at y 34 hangs under a body at y 20.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Content.Guns;

/// <summary>
/// The HUD and loadout pictures of the guns: a side view drawn into a transparent texture from
/// the gun's kind and shape, registered as "GunImage/" + weaponName.
/// </summary>
public static class GunIcons
{
    public const int Width = 128, Height = 64;
    public const string Folder = "GunImage/";

    public static void Register(ResourceRegistry resources, IEnumerable<GunDefinition> guns)
    {
        foreach (var g in guns) resources.Register(Folder + g.weaponName, Draw(g));
    }

    public static Texture2D Draw(GunDefinition g)
    {
        var t = new Texture2D(Width, Height, Folder + g.weaponName) { Wrap = TextureWrapMode.Clamp };
        t.Fill(new Color(0, 0, 0, 0));
        // Light the colours up a little: the icon sits on a dark HUD panel.
        var metal = Lift(g.Shape.MetalColor, 0.35f);
        var wood = Lift(g.Shape.FurnitureColor, 0.25f);
        var edge = new Color(0.05f, 0.05f, 0.06f, 1f);
        int barrel = (int)(g.Shape.BarrelLength * 60);
        void R(int x, int y, int w, int h, Color c) => Rect(t, x, y, w, h, c, edge);

        switch (g.Type)
        {
            case gunType.KNIFE:
                R(20, 28, 30, 9, wood);
                R(48, 24, 5, 17, edge);
                for (int i = 0; i < 58; i++) R(53 + i, 27 + i / 8, 1, 10 - i / 6 < 2 ? 2 : 10 - i / 6, metal);
                break;
            // Tested before the plain launcher case because both share one type. A gun named
            // "Grenade" gets this picture whatever its barrel length.
            case gunType.GRENADE_LAUNCHER when g.weaponName == "Grenade" || g.Shape.BarrelLength < 0.05f:
                Disc(t, 64, 36, 18, metal, edge);
                R(58, 12, 12, 8, wood);
                R(70, 14, 14, 4, metal);
                break;
            case gunType.GRENADE_LAUNCHER:
                R(14, 26, 30, 14, wood);
                R(44, 20, 36, 22, metal);
                R(80, 22, 26 + barrel / 3, 16, metal);
                R(50, 42, 9, 16, wood);
                break;
            default:
                // The barrel is in pixels here, so under 10 means a BarrelLength below about
                // 0.167.
                bool pistol = g.Shape.Scale < 0.9f && g.Type == gunType.MACHINE_GUN && barrel < 10;
                if (pistol)
                {
                    R(34, 18, 48 + barrel, 12, metal);
                    R(38, 30, 14, 24, wood);
                    R(54, 30, 8, 6, edge);
                    break;
                }
                int body = 40;
                R(8, 24, 26, 14, wood);
                R(34, 20, body, 14, metal);
                // The barrel starts at x 74, so the cap of 48 ends it at 122, inside the 128
                // columns.
                R(34 + body, 23, Math.Min(barrel, 48), 6, metal);
                R(40, 34, 9, 18, wood);
                if (g.Type == gunType.SHOTGUN) R(36 + body, 30, 20, 6, wood);
                else R(58, 34, 8, 16 + (g.machineGun.bulletsPerClip > 40 ? 6 : 0), metal);
                if (g.Scope) R(44, 12, 28, 7, edge);
                break;
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Moves each channel the share by of its way to 1: 0.2 lifted by 0.35 gives 0.48. Alpha
    /// becomes 1.
    /// </summary>
    private static Color Lift(Color c, float by) => new(c.R + (1 - c.R) * by, c.G + (1 - c.G) * by, c.B + (1 - c.B) * by, 1f);

    /// <summary>
    /// The border follows the requested rectangle, so a side cut off by the texture leaves no
    /// outline. A zero width or height draws nothing.
    /// </summary>
    private static void Rect(Texture2D t, int x, int y, int w, int h, Color fill, Color edge)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                if (i < 0 || j < 0 || i >= t.Width || j >= t.Height) continue;
                bool border = i == x || j == y || i == x + w - 1 || j == y + h - 1;
                t.SetPixel(i, j, border ? edge : fill);
            }
    }

    /// <summary>
    /// The outline is the ring between r - 1 and r, compared as squares: for r 18, from 289 to 324.
    /// </summary>
    private static void Disc(Texture2D t, int cx, int cy, int r, Color fill, Color edge)
    {
        for (int j = cy - r; j <= cy + r; j++)
            for (int i = cx - r; i <= cx + r; i++)
            {
                int d = (i - cx) * (i - cx) + (j - cy) * (j - cy);
                if (d <= r * r && i >= 0 && j >= 0 && i < t.Width && j < t.Height)
                    t.SetPixel(i, j, d >= (r - 1) * (r - 1) ? edge : fill);
            }
    }
}
