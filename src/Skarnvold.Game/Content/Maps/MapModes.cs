using Skarnvold.Game.Bots;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// What each map brings to the wave and Gun Game modes: its "Wave Survival" series (each wave
/// larger than the last, the later ones drawing on the folders with armed bots) and its Gun Game
/// progression. A map without an entry plays neither mode to an end. A wave's guns are written with
/// commas, its own gun first and never its lowest code: every rack switches to the first comma piece
/// of the text the wave start hands out, and that text begins with the list less its lowest code.
/// </summary>
public static class MapModes
{
    public sealed record Entry(IReadOnlyList<WaveConfig> Waves, IReadOnlyList<string> GunProgression);

    private static WaveConfig W(int amount, float between, string folder, string guns)
        => new() { SpawnAmount = amount, TimeBetweenSpawns = between, Folder = folder, GunsAllowed = guns };

    public static readonly IReadOnlyDictionary<string, Entry> ByMap = new Dictionary<string, Entry>(StringComparer.Ordinal)
    {
        ["Royale"] = new(
        [
            W(4, 1.2f, "Zombies", "[WEP03],[WEP01],[WEP02]"),
            W(6, 1.0f, "Zombies", "[WEP03],[WEP01],[WEP02],[WEP04]"),
            W(8, 1.0f, "Normal", "[WEP04],[WEP01],[WEP03],[WEP05]"),
            W(10, 0.9f, "Normal,Soldiers", "[WEP05],[WEP01],[WEP04],[WEP06],[WEP08]"),
            W(12, 0.8f, "Soldiers", "[WEP06],[WEP01],[WEP04],[WEP05],[WEP08],[WEP10]"),
        ],
        ["[WEP01]", "[WEP03]", "[WEP04]", "[WEP05]", "[WEP18]"]),
        ["Foundry"] = new(
        [
            W(5, 1.2f, "Zombies", "[WEP03],[WEP01]"),
            W(7, 1.0f, "Zombies", "[WEP03],[WEP01],[WEP05]"),
            W(9, 1.0f, "Normal", "[WEP05],[WEP01],[WEP03],[WEP13]"),
            W(11, 0.9f, "Normal,Soldiers", "[WEP13],[WEP01],[WEP05],[WEP10]"),
            W(14, 0.8f, "Soldiers", "[WEP10],[WEP01],[WEP05],[WEP13],[WEP11]"),
        ],
        ["[WEP07]", "[WEP14]", "[WEP03]", "[WEP13]", "[WEP05]", "[WEP10]", "[WEP18]"]),
        ["Frostbay"] = new(
        [
            W(4, 1.3f, "Zombies", "[WEP02],[WEP01]"),
            W(6, 1.1f, "Zombies", "[WEP02],[WEP01],[WEP04]"),
            W(8, 1.0f, "Normal", "[WEP04],[WEP01],[WEP09],[WEP12]"),
            W(10, 0.9f, "Normal,Soldiers", "[WEP12],[WEP01],[WEP04],[WEP09]"),
            W(12, 0.8f, "Soldiers", "[WEP09],[WEP01],[WEP04],[WEP12],[WEP17]"),
        ],
        ["[WEP02]", "[WEP01]", "[WEP12]", "[WEP04]", "[WEP09]", "[WEP17]", "[WEP18]"]),
        ["Greenhollow"] = new(
        [
            W(5, 1.2f, "Zombies", "[WEP03],[WEP01],[WEP05]"),
            W(7, 1.0f, "Zombies", "[WEP05],[WEP01],[WEP03]"),
            W(9, 1.0f, "Normal", "[WEP06],[WEP01],[WEP05],[WEP15]"),
            W(11, 0.9f, "Normal,Soldiers", "[WEP15],[WEP01],[WEP06],[WEP08]"),
            W(13, 0.8f, "Soldiers", "[WEP08],[WEP01],[WEP06],[WEP15],[WEP10]"),
        ],
        ["[WEP01]", "[WEP07]", "[WEP15]", "[WEP08]", "[WEP13]", "[WEP10]", "[WEP18]"]),
    };

    public static Entry For(string map) => ByMap.TryGetValue(map, out var entry) ? entry : new Entry([], []);

    /// <summary>
    /// A "Survival" game of five waves: zombies first, then armed bots join, each wave bigger; a
    /// larger map (<paramref name="extra"/>) sends one more bot of each kind from the second wave on.
    /// </summary>
    private static IReadOnlyList<SurvivalWaveConfig> SurvivalSeries(int extra) =>
    [
        new("Wave 1: the dead are walking", [("Walker", 4)]),
        new("Wave 2: runners among them", [("Walker", 3 + extra), ("Runner", 3 + extra)]),
        new("Wave 3: armed patrols", [("Runner", 3 + extra), ("Rifleman", 3 + extra)]),
        new("Wave 4: hold the line", [("Walker", 3 + extra), ("Rifleman", 3 + extra), ("Shotgunner", 2 + extra)]),
        new("Wave 5: the last stand", [("Runner", 3 + extra), ("Rifleman", 4 + extra), ("Shotgunner", 3 + extra)]),
    ];

    /// <summary>Each map's "Survival" waves.</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<SurvivalWaveConfig>> Survival = new Dictionary<string, IReadOnlyList<SurvivalWaveConfig>>(StringComparer.Ordinal)
    {
        ["Royale"] = SurvivalSeries(0),
        ["Foundry"] = SurvivalSeries(1),
        ["Frostbay"] = SurvivalSeries(0),
        ["Greenhollow"] = SurvivalSeries(1),
    };

    public static IReadOnlyList<SurvivalWaveConfig> SurvivalFor(string map) => Survival.TryGetValue(map, out var waves) ? waves : [];
}
