namespace Skarnvold.Game.Bots;

/// <summary>One wave of a "Wave Survival" series.</summary>
public sealed record WaveConfig
{
    /// <summary>The gun list of a wave that names none of its own.</summary>
    public const string DefaultGuns = "[WEP02][WEP03][WEP04][WEP05][WEP06][WEP07][WEP08][WEP09]";

    /// <summary>Bots to spawn in the wave.</summary>
    public int SpawnAmount { get; init; } = 10;
    /// <summary>Seconds between spawn attempts.</summary>
    public float TimeBetweenSpawns { get; init; } = 0.8f;
    /// <summary>Comma-separated folders under "WaveAI/" the wave's bots are drawn from; empty names are skipped.</summary>
    public string Folder { get; init; } = "Normal";
    /// <summary>Weapon codes allowed while the wave runs.</summary>
    public string GunsAllowed { get; init; } = DefaultGuns;

    /// <summary>The folder names of <see cref="Folder"/>, in order, without empty ones.</summary>
    public IReadOnlyList<SplitAiFolders> SplitFolders()
        => (Folder ?? "").Split(',').Where(n => n.Length > 0).Select(n => new SplitAiFolders(n)).ToList();
}

/// <summary>One name of a wave's split folder list.</summary>
public sealed record SplitAiFolders(string Folder);
