/*
 * Runs the map parser and the map catalogue against JSON text held in memory. One valid map, Good,
 * is the base, and the parser tests spoil it by text replacement and read the MapFormatException
 * that Parse throws. The last test goes a level higher: it hands raw texts to MapCatalog.Register,
 * where a bad file becomes a logged error instead of an exception, and then loads the map that was
 * accepted.
 */
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Tests.Content;

/// <summary>Broken map files are refused with a line that says what is wrong, and the game keeps the good maps.</summary>
public sealed class MapParserTests
{
    /// <summary>
    /// The replacements below match this text exactly, spaces and letter case included, so an edit
    /// here can stop one from matching. Parse then gets a valid map, and the test fails because
    /// nothing is thrown.
    /// </summary>
    private const string Good = """
    {
      "name": "Tiny",
      "materials": { "stone": { "color": [0.5, 0.5, 0.5], "texture": "concrete", "tag": "Concrete" } },
      "geometry": [ { "type": "box", "center": [0, -0.5, 0], "size": [20, 1, 20], "material": "stone" } ],
      "spawns": {
        "team1": [ { "position": [-5, 0, 0] } ],
        "team2": [ { "position": [5, 0, 0], "yaw": 180 } ],
        "team3": [ { "position": [0, 0, 5] } ]
      },
      "waveSpawns": [ { "position": [0, 0, -5] } ],
      "roomCamera": { "position": [0, 10, -12], "lookAt": [0, 0, 0] }
    }
    """;

    /// <summary>
    /// Each row holds a label, the map text and a fragment of the expected message. Optional
    /// sections are put in front of "waveSpawns", which occurs once and so serves as an anchor. The
    /// roomCamera row also matches a line break and the two spaces left after the literal's indent
    /// is stripped, so it depends on LF line endings.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "not JSON", "{ \"name\": ", "not valid map JSON" },
        { "misspelt key", Good.Replace("\"waveSpawns\"", "\"waveSpawn\""), "not valid map JSON" },
        { "no team 3 spawns", Good.Replace("\"team3\": [ { \"position\": [0, 0, 5] } ]", "\"team3\": []"), "spawns.team3: at least one point" },
        { "unknown material", Good.Replace("\"material\": \"stone\"", "\"material\": \"marble\""), "material 'marble' is not defined" },
        { "unknown texture", Good.Replace("\"concrete\"", "\"velvet\""), "texture 'velvet'" },
        { "short vector", Good.Replace("[-5, 0, 0]", "[-5, 0]"), "spawns.team1[0].position must be three numbers" },
        { "colour out of range", Good.Replace("[0.5, 0.5, 0.5]", "[2, 0.5, 0.5]"), "materials.stone.color must be in 0..1" },
        { "no room camera", Good.Replace(",\n  \"roomCamera\": { \"position\": [0, 10, -12], \"lookAt\": [0, 0, 0] }", ""), "roomCamera is missing" },
        { "bad scene name", Good.Replace("\"Tiny\"", "\"../Tiny\""), "name '../Tiny'" },
        { "bad weapon code", Good.Replace("\"waveSpawns\"", "\"weaponPickups\": [ { \"position\": [0, 0, 0], \"weapon\": \"[WEP99]\" } ], \"waveSpawns\""), "is not a code" },
        { "barrier of no team", Good.Replace("\"waveSpawns\"", "\"spawnBarriers\": [ { \"team\": \"red\", \"center\": [0, 1, 0], \"size\": [1, 1, 1] } ], \"waveSpawns\""), "team 'red'" },
        { "platform with one point", Good.Replace("\"waveSpawns\"", "\"movingPlatforms\": [ { \"size\": [2, 0.2, 2], \"points\": [[0, 1, 0]], \"material\": \"stone\" } ], \"waveSpawns\""), "at least two points" },
        { "high place below its landing", Good.Replace("\"waveSpawns\"", "\"highPlaces\": [ { \"top\": [0, 0, 0], \"landing\": [0, 5, 0] } ], \"waveSpawns\""), "top must be above landing" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenMapIsRefusedWithTheReason(string what, string json, string reason)
    {
        // The second argument is the source name, which must come back as the prefix of the
        // message.
        var e = Assert.Throws<MapFormatException>(() => MapParser.Parse(json, "test.json"));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.StartsWith("test.json: ", e.Message);
    }

    [Fact]
    public void ProblemsAreAllListedNotJustTheFirst()
    {
        // The two faults lie in separate sections, geometry and spawns, so a count of 2 shows that
        // the parser carried on after the first.
        var json = Good.Replace("\"material\": \"stone\"", "\"material\": \"marble\"").Replace("[-5, 0, 0]", "[-5, 0]");
        var e = Assert.Throws<MapFormatException>(() => MapParser.Parse(json, "two.json"));
        Assert.Equal(2, e.Problems.Count);
    }

    [Fact]
    public void StairsMustClimbAndRampsNeedLength()
    {
        // The stairs go from height 2 down to 0. The ramp's ends are about 2 m apart in space but
        // only 0.1 m apart horizontally, so the 0.5 m rule has to measure the horizontal run.
        var stairs = Good.Replace("\"waveSpawns\"", "\"ladders\": [], \"waveSpawns\"")
            .Replace("\"material\": \"stone\" } ]", "\"material\": \"stone\" }, { \"type\": \"stairs\", \"from\": [0, 2, 0], \"to\": [3, 0, 0], \"material\": \"stone\" }, { \"type\": \"ramp\", \"from\": [0, 0, 0], \"to\": [0.1, 2, 0], \"material\": \"stone\" } ]");
        var e = Assert.Throws<MapFormatException>(() => MapParser.Parse(stairs, "s.json"));
        Assert.Contains(e.Problems, p => p.Contains("to must be higher than from"));
        Assert.Contains(e.Problems, p => p.Contains("at least 0.5 m apart"));
    }

    [Fact]
    public void BadFileIsLoggedAndSkippedWhileTheOthersRegister()
    {
        using var w = new MapWorld(configure: false);
        // The third file has the same text as the second, so its name is already taken when its
        // turn comes. Order matters: the first holder of a name keeps it.
        var names = MapCatalog.Register(w.World, [("broken.json", "{ oops"), ("tiny.json", Good), ("again.json", Good)]);
        Assert.Equal(["Tiny"], names);
        Assert.True(w.World.Scenes.Has("Tiny"));
        var errors = w.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, l => l.StartsWith("map file skipped: broken.json: not valid map JSON"));
        Assert.Contains(errors, l => l.Contains("again.json") && l.Contains("already registered"));

        // The good one builds and loads like a shipped map.
        w.World.Scenes.LoadNow("Tiny");
        // Still the two errors from registration, so building and loading the map logged nothing
        // more.
        Assert.Equal(2, w.Errors.Count());
        Assert.Equal("Tiny", MapInfo.Current?.MapName);
    }
}
