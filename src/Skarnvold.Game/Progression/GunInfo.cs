using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>What the loadout screen shows of a gun: its name, its picture and the rank that unlocks it.</summary>
public sealed record GunInfo(string Code, string Name, int UnlockRank)
{
    /// <summary>Resource path of the gun's picture.</summary>
    public string IconPath => "GunImage/" + Name;
}

/// <summary>
/// The gun-info records of the current world, one per loadout code. These are the menu's own
/// entries until the gun table fills in its names with <see cref="Set"/>.
/// </summary>
public static class GunInfoTable
{
    private static readonly WorldLocal<Dictionary<string, GunInfo>?> Table = new();

    public static IReadOnlyList<GunInfo> Defaults { get; } =
    [
        new("[WEP01]", "Pistol", 1),
        new("[WEP02]", "Revolver", 1),
        new("[WEP03]", "SMG", 1),
        new("[WEP04]", "Rifle", 1),
        new("[WEP05]", "Shotgun", 1),
        new("[WEP06]", "Carbine", 2),
        new("[WEP07]", "Machine Pistol", 3),
        new("[WEP08]", "Battle Rifle", 4),
        new("[WEP09]", "Sniper", 5),
        new("[WEP10]", "LMG", 6),
        new("[WEP11]", "Pump Shotgun", 7),
        new("[WEP12]", "Marksman", 8),
        new("[WEP13]", "Magnum", 9),
        new("[WEP14]", "Compact SMG", 10),
        new("[WEP15]", "Bullpup", 12),
        new("[WEP16]", "Auto Shotgun", 14),
        new("[WEP17]", "Heavy Sniper", 16),
        new("[WEP18]", "Knife", 1),
    ];

    /// <summary>The record of a loadout code; a code without one shows as itself, unlocked.</summary>
    public static GunInfo For(string code)
    {
        var table = Current();
        return table.TryGetValue(code, out var info) ? info : new GunInfo(code, code, 1);
    }

    /// <summary>Every loadout code's record, in code order.</summary>
    public static IReadOnlyList<GunInfo> All => LoadoutCodes.All.Select(For).ToArray();

    /// <summary>Replaces the records of the codes given; codes outside the loadout are refused with a log line.</summary>
    public static void Set(IEnumerable<GunInfo> infos)
    {
        var table = Current();
        foreach (var info in infos)
        {
            if (!LoadoutCodes.All.Contains(info.Code))
            {
                Log.Error($"gun info for '{info.Code}' ignored: the loadout has no such code");
                continue;
            }
            table[info.Code] = info;
        }
    }

    private static Dictionary<string, GunInfo> Current()
    {
        var world = World.RequireCurrent();
        var table = Table.Get(world);
        if (table is null)
        {
            table = Defaults.ToDictionary(g => g.Code);
            Table.Set(world, table);
        }
        return table;
    }
}
