using Skarnvold.Engine;

namespace Skarnvold.Game.Match;

/// <summary>What a map scene hands to its match: spawn points per team slot and the scene objects the manager shows and hides.</summary>
public sealed class MatchSceneParts
{
    public List<SpawnPoint> Team1Spawns { get; init; } = new();
    public List<SpawnPoint> Team2Spawns { get; init; } = new();
    public List<SpawnPoint> Team3Spawns { get; init; } = new();
    public GameObject? RoomCamera { get; init; }
    public GameObject? MusicShooterModes { get; init; }
    public GameObject? MusicZombieModes { get; init; }
    public GameObject? Playerfind { get; init; }
    /// <summary>The map's own hit marker; the HUD's is used when none.</summary>
    public Image? HitMarker { get; init; }
    /// <summary>Where the room's bots appear; the objects tagged "waveSpawn" when none.</summary>
    public List<Transform> BotSpawns { get; init; } = new();
    /// <summary>The templates of the online bots.</summary>
    public List<ObjectTemplate> BotPool { get; init; } = new();
    /// <summary>The map's "Wave Survival" series, in order.</summary>
    public List<Bots.WaveConfig> Waves { get; init; } = new();
    /// <summary>The map's "waveSpawn" points; the objects with that tag when none.</summary>
    public List<Transform> WaveSpawns { get; init; } = new();
    /// <summary>The map's "Survival" waves, in order.</summary>
    public List<Bots.SurvivalWaveConfig> SurvivalWaves { get; init; } = new();
    /// <summary>The map's Gun Game progression, first gun first.</summary>
    public List<string> GunProgression { get; init; } = new();
}
