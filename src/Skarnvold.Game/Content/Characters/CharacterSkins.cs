using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Characters;

/// <summary>
/// The skins of every character, made in code: three texture sets' worth per character (shirt and
/// trousers), skin 0 being the template's own cloth. Each skin has a menu icon: the shirt colour
/// over the skin's pattern, trousers below.
/// </summary>
public static class CharacterSkins
{
    public const int SkinsPerCharacter = 3;
    public const string ShirtMaterial = "shirt", PantsMaterial = "pants";

    private static readonly Lazy<Texture2D[]> Patterns = new(() =>
    [
        Stripes("skin stripes", 8, 0.6f, 1f),
        CharacterPatterns.Digital("skin digital", 21, 0.45f, new Color(1f, 0.98f, 0.95f)),
        Stripes("skin pinstripe", 3, 0.75f, 1f),
        CharacterPatterns.Digital("skin urban", 34, 0.45f, new Color(1f, 0.98f, 0.95f)),
    ]);

    /// <summary>The step that gives the character its <see cref="m_CharacterData"/> with shirt and trouser sets.</summary>
    public static readonly CharacterStep Step = new("skin", ["body"], build =>
    {
        if (build.Need<TeamCharacter>("body", out _)) Dress(build.Root);
    }) { Look = true };

    /// <summary>Gives a dressed character root its character data with its skins; null without a team character.</summary>
    public static m_CharacterData? Dress(GameObject root)
    {
        if (root.GetComponent<TeamCharacter>() is not { } tc) return null;
        var data = root.AddComponent<m_CharacterData>();
        if (root.GetComponent<ThreeMaterialLook>() is { } outfit)
        {
            DressThreeMaterials(data, tc.CharacterName, outfit);
            return data;
        }
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        int seed = StableSeed(tc.CharacterName);
        foreach (var (material, offset) in new[] { (ShirtMaterial, 0), (PantsMaterial, 1) })
        {
            var set = new r_Texture();
            set.bonesPlayer.AddRange(renderers.Where(r => r.Material?.Name == material));
            var own = set.bonesPlayer.FirstOrDefault()?.Material;
            var cloth = own?.MainTexture ?? CharacterPatterns.Weave;
            for (int s = 0; s < SkinsPerCharacter; s++)
            {
                var texture = s == 0 ? cloth : Patterns.Value[(seed + s * 2 + offset) % Patterns.Value.Length];
                set.costumePlayer.Add(texture);
                set.iconPlayer.Add(Icon(tc.CharacterName, s, own?.Color ?? Color.White, texture));
            }
            data.textureIconBone.Add(set);
        }
        return data;
    }

    /// <summary>Three sets (vest, uniform, kit) of the outfit's own textures; the first set's renderers are its four pieces.</summary>
    private static void DressThreeMaterials(m_CharacterData data, string character, ThreeMaterialLook outfit)
    {
        data.isThreeMatMesh = true;
        for (int n = 0; n < outfit.Skins.Count; n++)
        {
            var set = new r_Texture();
            if (n == 0) set.bonesPlayer.AddRange(outfit.Pieces);
            foreach (var texture in outfit.Skins[n]) set.costumePlayer.Add(texture!);
            for (int s = 0; s < outfit.Skins[n].Length; s++)
                set.iconPlayer.Add(Icon(character, s, Color.White, outfit.Skins[n][s] ?? CharacterPatterns.Weave));
            data.textureIconBone.Add(set);
        }
    }

    private static int StableSeed(string name)
    {
        int h = 17;
        foreach (char c in name) h = h * 31 + c;
        return Math.Abs(h % 97);
    }

    private static Texture2D Icon(string character, int skin, Color tint, Texture2D pattern)
    {
        const int n = 48;
        var t = new Texture2D(n, n, $"icon {character} {skin}");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = pattern.GetPixel(x % pattern.Width, y % pattern.Height);
                t.SetPixel(x, y, new Color(tint.R * p.R, tint.G * p.G, tint.B * p.B, 1f));
            }
        t.Apply();
        return t;
    }

    private static Texture2D Stripes(string name, int period, float dark, float light)
    {
        const int n = 64;
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = (x + y) / period % 2 == 0 ? light : dark;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }
}
