using System.Text.Json;
using System.Text.Json.Serialization;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Content.Guns;

/// <summary>
/// The gun table shipped with the game (Content/Guns/guns.json, embedded): one definition per
/// rack slot, "[WEP01]" to "[WEP18]" in code order. <see cref="Check"/> lists every problem of a
/// table, so a broken edit fails the lint test instead of a match.
/// </summary>
public static class GunTable
{
    public const string ResourceName = "Skarnvold.Game.Content.Guns.guns.json";
    public const int SlotCount = 18;

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key would silently fall back to a default; refuse it instead.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
        MaxDepth = 8,
    };

    private static readonly Lazy<IReadOnlyList<GunDefinition>> Shipped = new(() => Parse(ReadEmbedded()));

    /// <summary>The shipped table, in slot order.</summary>
    public static IReadOnlyList<GunDefinition> All => Shipped.Value;

    /// <summary>The rack code of a slot (0 → "[WEP01]").</summary>
    public static string CodeOf(int slot) => "[WEP" + (slot + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "]";

    /// <summary>The definition of a code, or null for a code the rack has no slot for.</summary>
    public static GunDefinition? ForCode(string code) => All.FirstOrDefault(g => g.Code == code);

    public static GunDefinition? ForName(string weaponName) => All.FirstOrDefault(g => g.weaponName == weaponName);

    /// <summary>Parses a table and checks it; throws <see cref="FormatException"/> naming every problem.</summary>
    public static IReadOnlyList<GunDefinition> Parse(string json)
    {
        List<GunDefinition>? guns;
        try { guns = JsonSerializer.Deserialize<List<GunDefinition>>(json, Options); }
        catch (JsonException e) { throw new FormatException("gun table is not valid JSON: " + e.Message, e); }
        if (guns is null) throw new FormatException("gun table is empty");
        var problems = Check(guns);
        if (problems.Count > 0) throw new FormatException("gun table: " + string.Join("; ", problems));
        return guns;
    }

    /// <summary>Every problem of a table: codes, names, numbers the firearm cannot work with.</summary>
    public static IReadOnlyList<string> Check(IReadOnlyList<GunDefinition> guns)
    {
        var p = new List<string>();
        if (guns.Count != SlotCount) p.Add($"{guns.Count} guns, the rack has {SlotCount} slots");
        for (int i = 0; i < guns.Count; i++)
        {
            var g = guns[i];
            string at = $"{g.Code} ({g.weaponName})";
            if (g.Code != CodeOf(i)) { p.Add($"entry {i} is {g.Code}, expected {CodeOf(i)}"); continue; }
            if (string.IsNullOrWhiteSpace(g.weaponName)) p.Add($"{g.Code} has no weaponName");
            else if (g.weaponName.Contains('/') || g.weaponName.Trim() != g.weaponName) p.Add($"{at}: name cannot be a resource name");
            if (g.UnlockRank < 1) p.Add($"{at}: unlock rank below 1");
            if (g.Shape.HipPosition.Length != 3) p.Add($"{at}: hip position needs three numbers");
            if (g.Aim.aimPosition.Length != 3) p.Add($"{at}: aim position needs three numbers");
            if (g.Shape.Scale <= 0 || g.Shape.BarrelLength < 0) p.Add($"{at}: model size out of range");
            try { _ = g.Shape.MetalColor; _ = g.Shape.FurnitureColor; }
            catch (FormatException e) { p.Add($"{at}: {e.Message}"); }
            if (g.Aim.smoothTime <= 0) p.Add($"{at}: aim smoothTime must be above 0");
            if (g.Aim.toFov is < 1 or > 120) p.Add($"{at}: aim field of view {g.Aim.toFov} out of range");
            if (g.machineGun.NoAimErrorAngle < 0 || g.machineGun.AimErrorAngle < 0) p.Add($"{at}: negative error angle");
            switch (g.Type)
            {
                case gunType.MACHINE_GUN:
                    var m = g.machineGun;
                    if (m.fireRate <= 0) p.Add($"{at}: fireRate must be above 0");
                    if (m.bulletsPerClip < 1) p.Add($"{at}: magazine below 1");
                    if (m.clips < 0) p.Add($"{at}: negative reserve");
                    if (m.reloadTime <= 0) p.Add($"{at}: reloadTime must be above 0");
                    break;
                case gunType.SHOTGUN:
                    var s = g.ShotGun;
                    if (s.fractions < 1) p.Add($"{at}: a shotgun needs pellets");
                    if (s.fireRate <= 0 || s.reloadTime <= 0) p.Add($"{at}: fireRate and reloadTime must be above 0");
                    if (s.bulletsPerClip < 1 || s.clips < 0) p.Add($"{at}: magazine or reserve out of range");
                    if (s.errorAngle < 0) p.Add($"{at}: negative pellet spread");
                    break;
                case gunType.GRENADE_LAUNCHER:
                    var l = g.grenadeLauncher;
                    if (l.initialSpeed <= 0) p.Add($"{at}: grenade speed must be above 0");
                    if (l.ammoCount < 1) p.Add($"{at}: no grenades");
                    if (l.reloadTime <= 0 || l.waitBeforeReload < 0 || l.shotDelay < 0) p.Add($"{at}: grenade times out of range");
                    break;
                case gunType.KNIFE:
                    if (g.knife.fireRate <= 0 || g.knife.delayTime < 0) p.Add($"{at}: knife times out of range");
                    // The stab starts only on the press path, which only single-fire guns take.
                    if (!g.singleFire) p.Add($"{at}: a knife without singleFire never stabs");
                    break;
                default:
                    p.Add($"{at}: unknown type {(int)g.Type}");
                    break;
            }
            if (g.Scope && g.Type != gunType.MACHINE_GUN) p.Add($"{at}: only bullet guns carry a scope");
        }
        foreach (var dup in guns.GroupBy(g => g.weaponName).Where(x => x.Count() > 1))
            p.Add($"weaponName \"{dup.Key}\" used by {string.Join(", ", dup.Select(g => g.Code))}: remote players could not tell them apart");
        if (guns.Count > 0 && guns[0].Type == gunType.GRENADE_LAUNCHER) p.Add("[WEP01] is every loadout's gun and cannot run out for good");
        return p;
    }

    /// <summary>Fills the loadout screen's records (names, icons, ranks) from the table.</summary>
    public static void FillGunInfo(World world)
    {
        using (world.Enter())
            GunInfoTable.Set(All.Select(g => new GunInfo(g.Code, g.weaponName, g.UnlockRank)));
    }

    private static string ReadEmbedded()
    {
        using var s = typeof(GunTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the gun table is not embedded in the game assembly");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
