using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Content.Projectiles;

/// <summary>
/// Adds what the local player sees of the guns to every character carrying a rack: the crosshair
/// under the root, the ammunition feed on the rack, and the scope on guns with the sniper driver.
/// Its step comes after the guns.
/// </summary>
public static class WeaponPresentationSetup
{
    public const string CrosshairName = "Crosshair";
    public const string ScopeTexturePath = "Textures/Scope";
    public const string CrosshairTexturePath = "Textures/CrosshairLine";

    public static readonly CharacterStep Step = new("presentation", ["guns"], build =>
    {
        if (!build.Need<WeaponManager>("guns", out var rack)) return;
        var resources = build.World.Resources;
        Decorate(build.Root, rack, resources.Load<Texture2D>(CrosshairTexturePath)!, resources.Load<Texture2D>(ScopeTexturePath)!);
    })
    {
        Prepare = world =>
        {
            var resources = world.Resources;
            if (!resources.Contains(CrosshairTexturePath)) resources.Register(CrosshairTexturePath, Texture2D.Solid(new Color(1f, 1f, 1f, 0.9f), "crosshair line"));
            if (!resources.Contains(ScopeTexturePath)) resources.Register(ScopeTexturePath, ScopeTexture(512, 284));
        },
    };

    public static void Decorate(GameObject root, WeaponManager rack, Texture2D line, Texture2D scope)
    {
        rack.GameObject.AddComponent<AmmoDisplay>();
        var cross = new GameObject(root.World, CrosshairName);
        cross.Transform.SetParent(root.Transform, false);
        cross.AddComponent<WeaponCrosshair>().crosshairTexture = line;
        foreach (var gun in rack.GetComponentsInChildren<WeaponScript>(true))
        {
            if (gun.GetComponentInChildren<SniperAnimation>(true) is not { } sniper) continue;
            var s = gun.GameObject.AddComponent<SniperScope>();
            s.scopeTexture = scope;
            s.objectsToDeactivate = [sniper.GameObject];
        }
    }

    /// <summary>A 1.8 : 1 scope picture: black outside a round lens, thin cross hairs with a gap, a soft rim.</summary>
    public static Texture2D ScopeTexture(int width, int height)
    {
        var t = new Texture2D(width, height, "scope") { Wrap = TextureWrapMode.Clamp };
        float cx = (width - 1) / 2f, cy = (height - 1) / 2f, radius = height * 0.48f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float dx = x - cx, dy = y - cy;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                Color c;
                if (r > radius) c = new Color(0f, 0f, 0f, 1f);
                else if (r > radius - 6f) c = new Color(0f, 0f, 0f, (r - (radius - 6f)) / 6f);
                else if ((MathF.Abs(dx) < 0.8f || MathF.Abs(dy) < 0.8f) && r > 6f) c = new Color(0f, 0f, 0f, 0.95f);
                else if ((MathF.Abs(dx) < 2.5f && MathF.Abs(dy) > radius * 0.55f) || (MathF.Abs(dy) < 2.5f && MathF.Abs(dx) > radius * 0.55f)) c = new Color(0f, 0f, 0f, 1f);
                else c = new Color(0f, 0f, 0f, 0f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}
