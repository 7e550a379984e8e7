using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skarnvold.Game.Content.Missions;

/// <summary>One offline mission as shipped in Content/Missions/missions.json.</summary>
public sealed record Mission
{
    [JsonPropertyName("id")] public string Id { get; init; } = "";
    [JsonPropertyName("title")] public string Title { get; init; } = "";
    [JsonPropertyName("map")] public string Map { get; init; } = "Royale";
    [JsonPropertyName("kills")] public int Kills { get; init; } = 1;
    [JsonPropertyName("bots")] public int Bots { get; init; } = 1;
    [JsonPropertyName("ai")] public string Ai { get; init; } = "Normal";
    [JsonPropertyName("weapons")] public string Weapons { get; init; } = "";
    /// <summary>Open from the start, without a flag.</summary>
    [JsonPropertyName("open")] public bool Open { get; init; }
}

/// <summary>The campaign: the shipped missions in play order, each unlocking the one after it.</summary>
public static class MissionCatalog
{
    public const string ResourceName = "Skarnvold.Game.Content.Missions.missions.json";

    private static readonly Lazy<IReadOnlyList<Mission>> Shipped = new(() =>
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the game ships no {ResourceName}");
        return Parse(stream);
    });

    public static IReadOnlyList<Mission> All => Shipped.Value;

    public static IReadOnlyList<Mission> Parse(Stream json)
        => JsonSerializer.Deserialize<List<Mission>>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
           ?? throw new JsonException("the mission list is empty");

    /// <summary>The identifier of the mission after <paramref name="index"/>; empty after the last.</summary>
    public static string NextId(IReadOnlyList<Mission> list, int index) => index + 1 < list.Count ? list[index + 1].Id : "";
}
