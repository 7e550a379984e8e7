using Skarnvold.Engine;

namespace Skarnvold.Game.Bots;

/// <summary>One bot kind of a "Survival" wave and how many of it are still to spawn.</summary>
public sealed record WaveAi
{
    /// <summary>A bot template carrying <see cref="MultiplayerAi"/>; null when its name matched no template.</summary>
    public ObjectTemplate? botTemplate { get; init; }
    /// <summary>The name the template was asked for by, kept for the log when none was found.</summary>
    public string templateName { get; init; } = "";
    public int numberToSpawn { get; set; }
}

/// <summary>One wave of a "Survival" game: its announcement, its bots, its spawn points and its start sound.</summary>
public sealed record Wave
{
    public string msg { get; init; } = "";
    public List<WaveAi> Ai { get; init; } = new();
    public List<Transform> spawnPoints { get; set; } = new();
    public AudioClip? sound { get; init; }

    /// <summary>
    /// A fresh wave: each bot entry copied with its template looked up again by name, so a copy
    /// never shares the counts that spawning lowers; the spawn list is used as passed.
    /// </summary>
    public static Wave Build(World world, string msg, IEnumerable<WaveAi> ai, AudioClip? sound, List<Transform> spawnPoints)
        => new()
        {
            msg = msg ?? "",
            Ai = ai.Select(a => new WaveAi { botTemplate = FindTemplate(world, a), templateName = a.botTemplate?.Name ?? a.templateName, numberToSpawn = a.numberToSpawn }).ToList(),
            sound = sound,
            spawnPoints = spawnPoints,
        };

    /// <summary>The template of an entry, looked up among the loadable bots by its name (the online folder first).</summary>
    public static ObjectTemplate? FindTemplate(World world, WaveAi entry)
    {
        string name = entry.botTemplate?.Name ?? entry.templateName;
        if (name.Length == 0) return null;
        if (entry.botTemplate?.Path is { } path && world.Resources.Load(path) is { } byPath) return byPath;
        return world.Resources.Load(Content.Bots.BotTemplates.OnlineFolder + "/" + name) ?? world.Resources.Load(name);
    }

    /// <summary>The bots of the wave still to spawn.</summary>
    public int ToSpawn => Ai.Sum(a => a.numberToSpawn);
}

/// <summary>A map's authored "Survival" wave: the announcement and the bots by template name and count.</summary>
public sealed record SurvivalWaveConfig(string Message, IReadOnlyList<(string Bot, int Count)> Bots)
{
    /// <summary>The wave's entries with their templates found in the world's resources.</summary>
    public List<WaveAi> Entries(World world)
        => Bots.Select(b => new WaveAi { templateName = b.Bot, numberToSpawn = b.Count })
               .Select(a => a with { botTemplate = Wave.FindTemplate(world, a) })
               .ToList();
}
