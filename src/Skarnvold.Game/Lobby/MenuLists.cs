/*
 * Maps the menu's JSON onto typed lists and default choices, and can check the result. Shipped
 * reads the embedded resource and parses it on first use, then hands out that same instance. Parse
 * checks only the JSON's shape, so out-of-range values get through until a caller runs Problems,
 * which Shipped does not do itself. A property missing from the JSON keeps the initial value given
 * here.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skarnvold.Game.Lobby;

/// <summary>
/// The room creation form's configured lists and default indexes, read from the shipped
/// Content/Menu/menu.json. The form code only reads these.
/// </summary>
public sealed class MenuLists
{
    public const string ResourceName = "Skarnvold.Game.Content.Menu.menu.json";

    [JsonPropertyName("maxPlayersNormal")] public List<int> MaxPlayersNormal { get; set; } = new();
    [JsonPropertyName("maxPlayersSurvival")] public List<int> MaxPlayersSurvival { get; set; } = new();
    [JsonPropertyName("maxBotsNormal")] public List<int> MaxBotsNormal { get; set; } = new();
    [JsonPropertyName("maxBotsSurvival")] public List<int> MaxBotsSurvival { get; set; } = new();
    [JsonPropertyName("maxKills")] public List<int> MaxKills { get; set; } = new();
    [JsonPropertyName("maps")] public List<string> Maps { get; set; } = new();
    /// <summary>The mode the chooser starts on (an enumerator name of the mode list).</summary>
    [JsonPropertyName("defaultMode")] public string DefaultMode { get; set; } = "Wave_Survival";
    [JsonPropertyName("defaults")] public DefaultIndexes Defaults { get; set; } = new();
    [JsonPropertyName("refreshServerTime")] public float RefreshServerTime { get; set; } = 3f;
    [JsonPropertyName("changeToLobbyTime")] public float ChangeToLobbyTime { get; set; } = 1f;

    /// <summary>
    /// The numbers are zero-based positions in the lists, not the values chosen: PlayerTDM 10 needs
    /// at least 11 entries in MaxPlayersNormal. Both kill indexes point into MaxKills, so KillsTDM
    /// 100 needs 101 entries there.
    /// </summary>
    public sealed class DefaultIndexes
    {
        [JsonPropertyName("playerTDM")] public int PlayerTDM { get; set; } = 10;
        [JsonPropertyName("playerWAVE")] public int PlayerWAVE { get; set; } = 4;
        [JsonPropertyName("botsTDM")] public int BotsTDM { get; set; } = 4;
        [JsonPropertyName("botsWAVE")] public int BotsWAVE { get; set; } = 2;
        [JsonPropertyName("map")] public int Map { get; set; }
        [JsonPropertyName("killsTDM")] public int KillsTDM { get; set; } = 100;
        [JsonPropertyName("killsDM")] public int KillsDM { get; set; } = 50;
    }

    /// <summary>
    /// Comments and trailing commas are accepted, but an unknown key throws a JsonException, so a
    /// misspelt name fails the load instead of quietly leaving its property at the initial value.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Lazy also keeps a failure: if reading or parsing throws, later uses of Shipped throw the
    /// same exception without trying again.
    /// </summary>
    private static readonly Lazy<MenuLists> ShippedLists = new(() => Parse(ReadShipped()));

    /// <summary>The lists shipped with the game.</summary>
    public static MenuLists Shipped => ShippedLists.Value;

    public static string ReadShipped()
    {
        using var s = typeof(MenuLists).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the game assembly carries no {ResourceName}");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>
    /// Only the JSON literal null reaches the throw here; an empty object passes and yields the
    /// initial values.
    /// </summary>
    public static MenuLists Parse(string json)
        => JsonSerializer.Deserialize<MenuLists>(json, Options) ?? throw new JsonException("the menu lists are empty");

    /// <summary>
    /// The least entry a list may hold: a room may have no bots, but the survival list counts bots
    /// per player, and a wave of none would never end.
    /// </summary>
    private static int MinimumOf(string list) => list == "maxBotsNormal" ? 0 : 1;

    /// <summary>What is wrong with the lists (empty lists, indexes outside them, counts a byte cannot hold); empty when nothing.</summary>
    public IEnumerable<string> Problems(Func<string, bool> mapExists)
    {
        // As an iterator, this checks nothing until the caller enumerates it. The names must match
        // the one MinimumOf tests: 0 passes in maxBotsNormal, but in maxBotsSurvival it is
        // reported as "maxBotsSurvival holds 0".
        foreach (var (name, list, max) in new[]
                 {
                     ("maxPlayersNormal", MaxPlayersNormal, 255), ("maxPlayersSurvival", MaxPlayersSurvival, 255),
                     ("maxBotsNormal", MaxBotsNormal, 255), ("maxBotsSurvival", MaxBotsSurvival, 255), ("maxKills", MaxKills, int.MaxValue),
                 })
        {
            if (list.Count == 0) yield return $"{name} is empty";
            foreach (var v in list)
                if (v < MinimumOf(name) || v > max) yield return $"{name} holds {v}";
        }
        if (Maps.Count == 0) yield return "maps is empty";
        foreach (var m in Maps)
            if (!mapExists(m)) yield return $"map \"{m}\" is not a scene of the game";
        // The last element is the list's length, so valid indexes run from 0 to length - 1. An
        // empty list is reported again here, since even index 0 lies outside a length of 0.
        foreach (var (name, index, list) in new[]
                 {
                     ("playerTDM", Defaults.PlayerTDM, MaxPlayersNormal.Count), ("playerWAVE", Defaults.PlayerWAVE, MaxPlayersSurvival.Count),
                     ("botsTDM", Defaults.BotsTDM, MaxBotsNormal.Count), ("botsWAVE", Defaults.BotsWAVE, MaxBotsSurvival.Count),
                     ("map", Defaults.Map, Maps.Count), ("killsTDM", Defaults.KillsTDM, MaxKills.Count), ("killsDM", Defaults.KillsDM, MaxKills.Count),
                 })
            if (index < 0 || index >= list) yield return $"default {name} index {index} is outside its list of {list}";
        // The comparison is case-sensitive: "wave_survival" does not match Wave_Survival.
        if (!Enum.TryParse<Skarnvold.Game.Match.ModeOptions>(DefaultMode, out _)) yield return $"default mode \"{DefaultMode}\" is not a mode";
        // Zero is refused for this interval, yet allowed for the delay checked next.
        if (RefreshServerTime <= 0) yield return "refreshServerTime must be positive";
        if (ChangeToLobbyTime < 0) yield return "changeToLobbyTime must not be negative";
    }
}
