using System.Text.Json;

namespace Skarnvold.Net;

/// <summary>
/// Region codes ("eu" 0, "us" 1, "asia" 2, "jp" 3, "au" 5, "ru" 11) and where each is served:
/// "host:port", or "embedded" for a server inside this process on 127.0.0.1.
/// </summary>
public sealed class RegionMap
{
    public const string Embedded = "embedded";
    public const int DefaultEmbeddedPort = 5055;

    private static IReadOnlyList<(string Name, int Code)> Codes => ProtocolInfo.Regions;

    private readonly Dictionary<string, string> _addresses = new(StringComparer.OrdinalIgnoreCase);

    public int EmbeddedPort { get; set; } = DefaultEmbeddedPort;

    public static RegionMap Default { get; } = new();

    public RegionMap()
    {
        foreach (var (name, _) in Codes) _addresses[name] = Embedded;
    }

    public static IEnumerable<string> RegionNames => Codes.Select(c => c.Name);

    public static int CodeOf(string region) => Codes.FirstOrDefault(c => c.Name.Equals(region, StringComparison.OrdinalIgnoreCase)) is { Name: not null } c ? c.Code : -1;

    public static string? NameOf(int code) => Codes.FirstOrDefault(c => c.Code == code).Name;

    public string AddressOf(string region) => _addresses.TryGetValue(region, out var a) ? a : Embedded;

    public void Set(string region, string address) => _addresses[region] = address;

    /// <summary>
    /// Reads { "embeddedPort": 5055, "regions": { "eu": "embedded", "us": "10.0.0.5:5055" } }.
    /// A missing file gives the default; a broken one is reported and gives the default.
    /// </summary>
    public static RegionMap Load(string path, Action<string>? error = null)
    {
        var map = new RegionMap();
        if (!File.Exists(path)) return map;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("embeddedPort", out var p) && p.TryGetInt32(out int port) && port is > 0 and < 65536)
                map.EmbeddedPort = port;
            if (doc.RootElement.TryGetProperty("regions", out var regions) && regions.ValueKind == JsonValueKind.Object)
                foreach (var r in regions.EnumerateObject())
                    if (r.Value.ValueKind == JsonValueKind.String) map._addresses[r.Name] = r.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error?.Invoke($"regions file {path} is unreadable ({e.Message}); every region is served embedded");
            return new RegionMap();
        }
        return map;
    }

    /// <summary>regions.json next to the executable.</summary>
    public static RegionMap LoadBesideExecutable(Action<string>? error = null) => Load(Path.Combine(AppContext.BaseDirectory, "regions.json"), error);
}
