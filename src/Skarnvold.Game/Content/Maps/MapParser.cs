/*
 * Turns the JSON text of a map into a MapData that has passed the checks here, or throws one
 * MapFormatException listing the problems found. Parse deserializes with strict options, hands the
 * result to Validate and returns that same object only if the problem list is empty. Validate
 * walks the map section by section and passes one shared list to small helpers, which append
 * messages that start with the field's path, such as "ladders[2].base". The helpers do not throw,
 * so one run can report faults from all over the file. MapCatalog registers a scene only after
 * Parse returns, and skips a file that throws.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Skarnvold.Game.Content.Props;

namespace Skarnvold.Game.Content.Maps;

/// <summary>Reads a map file and checks it field by field, so a scene is only ever built from sound data.</summary>
public static partial class MapParser
{
    /// <summary>
    /// Matched exactly, so case counts here, although it does not for JSON property names.
    /// </summary>
    public static readonly IReadOnlySet<string> TextureNames = new HashSet<string>(StringComparer.Ordinal)
    {
        MapTextures.Concrete, MapTextures.Brick, MapTextures.Wood, MapTextures.Grass, MapTextures.Metal, MapTextures.Water, MapTextures.Chainlink,
    };

    public static readonly IReadOnlySet<string> GeometryTypes = new HashSet<string>(StringComparer.Ordinal) { "box", "ramp", "stairs" };

    /// <summary>
    /// Keys are the words a map file writes, values the match's "TeamName" texts. Validation looks
    /// only at the keys.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> TeamNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["team1"] = MapNames.Team1Name,
        ["team2"] = MapNames.Team2Name,
        ["team3"] = MapNames.Team3Name,
    };

    /// <summary>
    /// Comments and trailing commas are accepted, which suits files edited by hand. A valid map
    /// nests only 5 levels deep (map, spawns, team1, point, position), so the limit of 16 leaves
    /// room, and anything deeper fails as a JsonException.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key would silently fall back to a default; refuse it instead.
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 16,
    };

    /// <summary>
    /// Two digits from 01 to 25, brackets included: "[WEP07]" matches, while "[WEP7]", "[WEP00]"
    /// and "[WEP26]" do not.
    /// </summary>
    [GeneratedRegex(@"^\[WEP(0[1-9]|1[0-9]|2[0-5])\]$")]
    private static partial Regex WeaponCode();

    [GeneratedRegex(@"^[A-Za-z0-9_ \-]{1,40}$")]
    private static partial Regex SceneName();

    /// <summary>Parses and validates; throws <see cref="MapFormatException"/> naming every problem.</summary>
    public static MapData Parse(string json, string source)
    {
        MapData? map;
        // Malformed text, wrong value types and unknown keys arrive as JsonException. Both kinds
        // are rethrown as MapFormatException because that is the only type MapCatalog.Register
        // catches; another type would end the loop and lose the remaining maps.
        try { map = JsonSerializer.Deserialize<MapData>(json, Options); }
        catch (JsonException e) { throw new MapFormatException(source, [$"not valid map JSON: {e.Message}"]); }
        catch (NotSupportedException e) { throw new MapFormatException(source, [$"not valid map JSON: {e.Message}"]); }
        // The JSON text "null" is valid and deserializes to null without an exception.
        if (map is null) throw new MapFormatException(source, ["the file holds no map"]);
        var problems = Validate(map);
        if (problems.Count > 0) throw new MapFormatException(source, problems);
        return map;
    }

    /// <summary>
    /// Returns the problems in the order checked, empty for a good map, and does not change the
    /// map. A key left out keeps its MapData default, but an explicit null overwrites it, hence the
    /// null tests on properties that have initialisers. Ranges are written as !(low &lt;= x
    /// &amp;&amp; x &lt;= high) rather than as two "outside" tests, because every comparison with
    /// NaN is false and NaN is thus refused too.
    /// </summary>
    public static List<string> Validate(MapData map)
    {
        var p = new List<string>();
        if (map.Name is null || !SceneName().IsMatch(map.Name)) p.Add($"name '{map.Name}' must be 1-40 letters, digits, spaces, '_' or '-'");

        // A null sky reaches Colour as a null array, so it is reported here as two bad colours and
        // the later sky block is passed over.
        Colour(p, "sky.top", map.Sky?.Top);
        Colour(p, "sky.horizon", map.Sky?.Horizon);
        if (map.Fog is null) p.Add("fog is missing");
        else
        {
            Colour(p, "fog.color", map.Fog.Color);
            if (!(map.Fog.Density >= 0f && map.Fog.Density < 1f)) p.Add("fog.density must be in 0..1");
        }
        Colour(p, "ambient", map.Ambient);
        // Ground ambient and fill light are optional: null means the map has none, and only a
        // given value is checked.
        if (map.AmbientGround is not null) Colour(p, "ambientGround", map.AmbientGround);
        if (map.Fill is { } fill)
        {
            Colour(p, "fill.color", fill.Color);
            if (!(fill.Intensity >= 0f && fill.Intensity <= 4f)) p.Add("fill.intensity must be in 0..4");
        }
        if (map.Sky is { } sky)
        {
            if (!(sky.Clouds >= 0f && sky.Clouds <= 1f)) p.Add("sky.clouds must be in 0..1");
            Colour(p, "sky.cloudColor", sky.CloudColor);
        }
        if (map.Sun is null) p.Add("sun is missing");
        else
        {
            Colour(p, "sun.color", map.Sun.Color);
            // Zero is refused because the light would run level with the ground; 90 shines
            // straight down.
            if (!(map.Sun.Pitch > 0f && map.Sun.Pitch <= 90f)) p.Add("sun.pitch must be in (0, 90]");
            Finite(p, "sun.yaw", map.Sun.Yaw);
            if (!(map.Sun.Intensity >= 0f && map.Sun.Intensity <= 8f)) p.Add("sun.intensity must be in 0..8");
        }
        // A null list counts as empty here and in the similar loops below. A null entry is
        // reported and skipped, so the entries after it are still checked.
        for (int i = 0; i < (map.PointLights?.Count ?? 0); i++)
        {
            var l = map.PointLights![i];
            string at = $"pointLights[{i}]";
            if (l is null) { p.Add($"{at} is empty"); continue; }
            Vec(p, at + ".position", l.Position);
            Colour(p, at + ".color", l.Color);
            if (!(l.Range > 0f && l.Range <= 200f)) p.Add($"{at}.range must be in (0, 200]");
            if (!(l.Intensity >= 0f && l.Intensity <= 8f)) p.Add($"{at}.intensity must be in 0..8");
        }

        var materials = map.Materials ?? new();
        if (materials.Count == 0) p.Add("materials: at least one is needed");
        foreach (var (name, m) in materials)
        {
            string at = $"materials.{name}";
            if (m is null) { p.Add($"{at} is empty"); continue; }
            Colour(p, at + ".color", m.Color);
            if (m.Texture is not null && !TextureNames.Contains(m.Texture)) p.Add($"{at}.texture '{m.Texture}' is not one of {string.Join(", ", TextureNames)}");
            // Texture coordinates are divided by the tile length, so it must stay clear of zero. A
            // 10 m wide face with a tile of 2 shows 5 repeats.
            if (!(m.Tile > 0.05f && m.Tile < 100f)) p.Add($"{at}.tile must be in (0.05, 100)");
        }

        var geometry = map.Geometry ?? new();
        if (geometry.Count == 0) p.Add("geometry: the map has no ground");
        for (int i = 0; i < geometry.Count; i++)
        {
            var g = geometry[i];
            // Built before the null test, hence g?.Name. A named piece reads "geometry[3] 'North
            // wall'", an unnamed one "geometry[3]".
            string at = $"geometry[{i}]" + (g?.Name is { } n ? $" '{n}'" : "");
            if (g is null) { p.Add($"{at} is empty"); continue; }
            // The type decides which fields are needed, so an unknown one ends the checks for this
            // piece.
            if (!GeometryTypes.Contains(g.Type ?? "")) { p.Add($"{at}.type '{g.Type}' is not box, ramp or stairs"); continue; }
            MaterialRef(p, at, g.Material, materials);
            if (g.Layer is < 0 or > 31) p.Add($"{at}.layer must be 0..31");
            Finite(p, at + ".yaw", g.Yaw);
            if (g.Type == "box")
            {
                Vec(p, at + ".center", g.Center);
                Size(p, at + ".size", g.Size);
            }
            else
            {
                // The single & runs both checks, so two bad points give two messages; && would
                // stop at the first. The body indexes both arrays and is entered only when each
                // holds three numbers.
                if (Vec(p, at + ".from", g.From) & Vec(p, at + ".to", g.To))
                {
                    var d = MapData.V(g.To!) - MapData.V(g.From!);
                    // Height is left out of this distance. From (0, 0, 0) to (0.3, 2, 0.3) is only
                    // about 0.42 m across the ground, so it is refused despite rising 2 m.
                    if (MathF.Sqrt(d.X * d.X + d.Z * d.Z) < 0.5f) p.Add($"{at}: from and to must be at least 0.5 m apart across the ground");
                    if (d.Y <= 0f) p.Add($"{at}: to must be higher than from");
                }
                if (!(g.Width > 0.2f && g.Width < 100f)) p.Add($"{at}.width must be in (0.2, 100)");
                if (g.Type == "ramp" && !(g.Thickness > 0.02f && g.Thickness < 10f)) p.Add($"{at}.thickness must be in (0.02, 10)");
                // Zero steps is valid and asks for an automatic count.
                if (g.Type == "stairs" && g.Steps is < 0 or > 200) p.Add($"{at}.steps must be 0..200");
            }
        }

        var spawns = map.Spawns ?? new();
        Points(p, "spawns.team1", spawns.Team1, required: true);
        Points(p, "spawns.team2", spawns.Team2, required: true);
        Points(p, "spawns.team3", spawns.Team3, required: true);
        Points(p, "waveSpawns", map.WaveSpawns, required: true);
        // Bot spawns may be absent, but any that are given must still be well formed.
        Points(p, "botSpawns", map.BotSpawns, required: false);

        // The camera has no default in MapData, so leaving the key out is reported as well as a
        // null.
        if (map.RoomCamera is not { } cam) p.Add("roomCamera is missing");
        else if (Vec(p, "roomCamera.position", cam.Position) & Vec(p, "roomCamera.lookAt", cam.LookAt))
        {
            // A squared length under 0.01 means the points are less than 0.1 m apart, too close to
            // give a dependable viewing direction.
            if ((MapData.V(cam.LookAt) - MapData.V(cam.Position)).LengthSquared() < 0.01f) p.Add("roomCamera looks at its own position");
            if (!(cam.FieldOfView >= 10f && cam.FieldOfView <= 120f)) p.Add("roomCamera.fieldOfView must be in 10..120");
        }

        for (int i = 0; i < (map.Ladders?.Count ?? 0); i++)
        {
            var l = map.Ladders![i];
            string at = $"ladders[{i}]";
            if (l is null) { p.Add($"{at} is empty"); continue; }
            Vec(p, at + ".base", l.Base);
            if (!(l.Height > 0.5f && l.Height < 50f)) p.Add($"{at}.height must be in (0.5, 50)");
            if (!(l.Width > 0.3f && l.Width < 4f)) p.Add($"{at}.width must be in (0.3, 4)");
            Finite(p, at + ".yaw", l.Yaw);
            MaterialRef(p, at, l.Material, materials);
        }

        for (int i = 0; i < (map.MovingPlatforms?.Count ?? 0); i++)
        {
            var m = map.MovingPlatforms![i];
            string at = $"movingPlatforms[{i}]";
            if (m is null) { p.Add($"{at} is empty"); continue; }
            Size(p, at + ".size", m.Size);
            if (m.Points is null || m.Points.Count < 2) p.Add($"{at}.points: a path needs at least two points");
            else for (int k = 0; k < m.Points.Count; k++) Vec(p, $"{at}.points[{k}]", m.Points[k]);
            // At speed zero the platform would never reach its next stop.
            if (!(m.Speed > 0f && m.Speed <= 20f)) p.Add($"{at}.speed must be in (0, 20]");
            if (!(m.Wait >= 0f && m.Wait <= 60f)) p.Add($"{at}.wait must be in 0..60");
            MaterialRef(p, at, m.Material, materials);
        }

        for (int i = 0; i < (map.WeaponPickups?.Count ?? 0); i++)
        {
            var w = map.WeaponPickups![i];
            string at = $"weaponPickups[{i}]";
            if (w is null) { p.Add($"{at} is empty"); continue; }
            Vec(p, at + ".position", w.Position);
            if (w.Weapon is null || !WeaponCode().IsMatch(w.Weapon)) p.Add($"{at}.weapon '{w.Weapon}' is not a code [WEP01]..[WEP25]");
        }

        for (int i = 0; i < (map.SpawnBarriers?.Count ?? 0); i++)
        {
            var b = map.SpawnBarriers![i];
            string at = $"spawnBarriers[{i}]";
            if (b is null) { p.Add($"{at} is empty"); continue; }
            if (b.Team is null || !TeamNames.ContainsKey(b.Team)) p.Add($"{at}.team '{b.Team}' is not team1, team2 or team3");
            Vec(p, at + ".center", b.Center);
            Size(p, at + ".size", b.Size);
            Finite(p, at + ".yaw", b.Yaw);
        }

        for (int i = 0; i < (map.HighPlaces?.Count ?? 0); i++)
        {
            var h = map.HighPlaces![i];
            string at = $"highPlaces[{i}]";
            if (h is null) { p.Add($"{at} is empty"); continue; }
            // & binds tighter than &&, so both points are checked and reported first, and the
            // heights are read only if both are good. Equal heights are refused: the drop would be
            // 0.
            if (Vec(p, at + ".top", h.Top) & Vec(p, at + ".landing", h.Landing) && h.Top[1] <= h.Landing[1])
                p.Add($"{at}: top must be above landing");
        }
        for (int i = 0; i < (map.Props?.Count ?? 0); i++)
        {
            var pr = map.Props![i];
            string at = $"props[{i}]";
            if (pr is null) { p.Add($"{at} is empty"); continue; }
            // The kinds come from PropLibrary, so one added there is accepted here without a
            // change.
            if (pr.Type is null || !PropLibrary.Has(pr.Type)) p.Add($"{at}.type '{pr.Type}' is not one of {string.Join(", ", PropLibrary.Names)}");
            Vec(p, at + ".position", pr.Position);
            Finite(p, at + ".yaw", pr.Yaw);
            if (!(pr.Scale >= 0.25f && pr.Scale <= 6f)) p.Add($"{at}.scale must be in 0.25..6");
            if (pr.Variant is < 0 or > 9) p.Add($"{at}.variant must be 0..9");
        }

        for (int i = 0; i < (map.Water?.Count ?? 0); i++)
        {
            var wa = map.Water![i];
            string at = $"water[{i}]";
            if (wa is null) { p.Add($"{at} is empty"); continue; }
            Vec(p, at + ".center", wa.Center);
            // Water has two extents, X and Z, so Size, which wants three numbers, does not fit.
            // The pattern also catches null, and || then keeps Any from running on it.
            if (wa.Size is not { Length: 2 } || wa.Size.Any(x => !(x > 0.1f && x <= 2000f))) p.Add($"{at}.size must be two numbers in (0.1, 2000]");
            Colour(p, at + ".color", wa.Color);
        }
        return p;
    }

    /// <summary>
    /// Needed even for parsed JSON: a number too large for a float, such as 1e999, is read as
    /// infinity.
    /// </summary>
    private static void Finite(List<string> p, string at, float v)
    {
        if (!float.IsFinite(v)) p.Add($"{at} must be a finite number");
    }

    /// <summary>
    /// True means the array has exactly three finite numbers within 10,000 of zero, which callers
    /// rely on before indexing it or calling MapData.V. Only the first bad number is reported.
    /// </summary>
    private static bool Vec(List<string> p, string at, float[]? v)
    {
        if (v is null || v.Length != 3) { p.Add($"{at} must be three numbers"); return false; }
        foreach (var x in v)
            if (!float.IsFinite(x) || MathF.Abs(x) > 10_000f) { p.Add($"{at} holds a number out of range"); return false; }
        return true;
    }

    /// <summary>
    /// Stricter than Vec: [4, 0.02, 4] passes, [4, 0, 4] does not. It stops after a Vec failure, so
    /// one array gives one message.
    /// </summary>
    private static void Size(List<string> p, string at, float[]? v)
    {
        if (!Vec(p, at, v)) return;
        if (v!.Any(x => !(x > 0.01f && x <= 1000f))) p.Add($"{at} must be positive (at most 1000)");
    }

    /// <summary>
    /// Channels run from 0 to 1, so a colour written as [255, 128, 0] is refused.
    /// </summary>
    private static void Colour(List<string> p, string at, float[]? c)
    {
        if (c is null || c.Length is not (3 or 4)) { p.Add($"{at} must be three or four numbers"); return; }
        if (c.Any(x => !(x >= 0f && x <= 1f))) p.Add($"{at} must be in 0..1");
    }

    /// <summary>
    /// Material names are matched with their case, as the dictionary keys are compared exactly.
    /// </summary>
    private static void MaterialRef(List<string> p, string at, string? name, Dictionary<string, MapData.MaterialData> materials)
    {
        if (name is null || !materials.ContainsKey(name)) p.Add($"{at}.material '{name}' is not defined");
    }

    /// <summary>
    /// Null and empty lists are treated alike: a problem when the points are required, otherwise
    /// nothing to check.
    /// </summary>
    private static void Points(List<string> p, string at, List<MapData.PointData>? list, bool required)
    {
        if (list is null || list.Count == 0)
        {
            if (required) p.Add($"{at}: at least one point is needed");
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is null) { p.Add($"{at}[{i}] is empty"); continue; }
            Vec(p, $"{at}[{i}].position", list[i].Position);
            Finite(p, $"{at}[{i}].yaw", list[i].Yaw);
        }
    }
}
