/*
 * Starts quick matches on the registered TestYard map and reads back the room they make: its name,
 * custom properties, lobby keys and player limit, and the match manager that takes its settings
 * from them. NewScenario prepares the world, then EnterMatch or Match brings clients in, while the
 * bad-choice test calls QuickMatch.Begin itself to watch it refuse. Online and offline rooms use
 * different property keys, so each kind is checked against its own set.
 */
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.MatchTests;

public class QuickMatchScenarios
{
    // The quick match's own bot count is part of what these tests check.
    private static Scenario NewScenario() => new(TestYard.Register) { Bots = null };

    [Theory]
    [InlineData(GameModes.TDM, 30)]
    [InlineData(GameModes.GunGame, 30)]
    [InlineData(GameModes.WaveSurvival, RoomProperties.WaveRoundKills)]
    public void CreatedRoomCarriesTheLobbysProperties(string mode, int roundKills)
    {
        using var s = NewScenario();
        var a = s.AddClient("Ann");
        s.EnterMatch(a, TestYard.Name, mode);
        var room = a.Room!;

        Assert.Equal("Quick " + TestYard.Name + ": " + mode, room.Name);
        Assert.Equal(TestYard.Name, room.CustomProperties[RoomProperties.MapName]);
        Assert.Equal(roundKills, room.CustomProperties[RoomProperties.RoundKills]);
        Assert.Equal(mode, room.CustomProperties[RoomProperties.GameMode]);
        Assert.Equal(1, room.CustomProperties[RoomProperties.Version]);
        Assert.IsType<byte>(room.CustomProperties[RoomProperties.MaxZombies]);
        // The value is a byte and is not converted on reading: asking for an int finds nothing, so
        // readers must ask for a byte.
        Assert.False(room.CustomProperties.TryGet<int>(RoomProperties.MaxZombies, out _));
        string codes = (string)room.CustomProperties[RoomProperties.WeaponsAllowed]!;
        // Two-digit padding makes each code seven characters long, so 24 codes give 168.
        Assert.Equal(24 * 7, codes.Length);
        Assert.StartsWith("[WEP01][WEP02]", codes);
        Assert.EndsWith("[WEP23][WEP24]", codes);
        Assert.Equal(string.Concat(Enumerable.Range(1, 24).Select(i => $"[WEP{i:00}]")), codes);
        Assert.Equal(RoomProperties.OnlineLobbyKeys, room.LobbyKeys);
        // The assert above compares with the same constant and would follow any change to it, so
        // the names and their order are spelled out here.
        Assert.Equal(["MapName", "RoundKills", "GameMode", "Password", "Version", "MaxZombies", "WeaponsAllowed"], RoomProperties.OnlineLobbyKeys);
        Assert.Equal(mode == GameModes.WaveSurvival ? 4 : 10, room.MaxPlayers);
        // Gun Game sets its own target from the gun progression; the others take the room's.
        if (mode != GameModes.GunGame) Assert.Equal(roundKills, a.Manager!.RoundKills);
        Assert.Equal(2, a.Manager!.maxAi);

        // A client in the lobby sees the room with its lobby properties.
        var watcher = s.AddClient();
        // The room list reaches a client some steps after it connects, so Single is safe to call
        // only after this wait.
        s.StepUntil(() => watcher.Net.RoomList.Any(r => r.Name == room.Name), "the room listed");
        var listed = watcher.Net.RoomList.Single(r => r.Name == room.Name);
        Assert.Equal(TestYard.Name, listed.CustomProperties[RoomProperties.MapName]);
        Assert.False(listed.HasPassword);
    }

    [Fact]
    public void SecondClientJoinsTheSameRoomAndKeepsItsBareName()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.TDM, 2);
        // The player who makes the room gets a bracketed number after its name; the one who joins
        // does not.
        Assert.Equal("p1 [1]", p[0].Net.NickName);
        Assert.Equal("p2", p[1].Net.NickName);
        // One room on the server shows that the second client found the first one's room instead
        // of making its own.
        Assert.Single(s.Server.RoomNames);
        Assert.All(p, c => Assert.Equal(2, c.Room!.PlayerCount));
        s.StepUntil(() => p.All(c => c.Hud!.m_Players.Count == 2), "both scoreboards list both players");
    }

    [Fact]
    public void OfflineMatchMakesAOnePlayerRoomOnTheDevice()
    {
        using var s = NewScenario();
        var a = s.AddClient(connect: false);
        var m = s.EnterMatch(a, TestYard.Name, GameModes.TDM, offline: true);
        var room = a.Room!;
        Assert.True(a.Net.OfflineMode);
        Assert.StartsWith("Offline", room.Name);
        Assert.Equal(1, room.MaxPlayers);
        // TDM was asked for, but the offline room and its manager both come out as DM.
        Assert.Equal(GameModes.DM, room.CustomProperties[RoomProperties.GameMode]);
        // Offline rooms keep the map under Map and the bot count under MaxBots, where online ones
        // use MapName and MaxZombies.
        Assert.Equal(TestYard.Name, room.CustomProperties[RoomProperties.Map]);
        Assert.IsType<byte>(room.CustomProperties[RoomProperties.MaxBots]);
        Assert.Equal(QuickMatch.OfflineWeapons, room.CustomProperties[RoomProperties.WeaponsAllowed]);
        Assert.Equal(RoomProperties.OfflineLobbyKeys, room.LobbyKeys);
        Assert.Equal(GameModes.DM, m.gameMode);
        // A boxed byte can only be unboxed as a byte; a direct cast to int would throw.
        Assert.Equal((byte)room.CustomProperties[RoomProperties.MaxBots]!, m.maxAi);
        Assert.Equal("", m.mapUID);
        Assert.Equal(Teams.Spectators, a.MyProp(PlayerProperties.TeamName));
    }

    [Theory]
    [InlineData("Nowhere", GameModes.TDM, "no map scene named \"Nowhere\"")]
    [InlineData(TestYard.Name, "Capture", "unknown mode \"Capture\"")]
    public void BadChoicesAreLoggedAndNothingIsJoined(string map, string mode, string error)
    {
        using var s = NewScenario();
        s.ExpectError(error);
        var a = s.AddClient();
        QuickMatch.Begin(a.World, map, mode, offline: false);
        // Ten steps give a join that should not happen time to show.
        s.Step(10);
        Assert.False(a.Net.InRoom);
        Assert.Contains(a.ErrorLines, l => l.Contains(error));
        Assert.Null(a.FindObject("QuickMatch"));
    }

    [Fact]
    public void RoomNamesFollowTheLobbysForm()
    {
        Assert.Equal("Arena: GunGame", MatchRooms.OnlineRoomName("Arena", GameModes.GunGame));
        Assert.Equal("Wave Survival", GameModes.NameOf(ModeOptions.Wave_Survival));
        // GetValues returns the values in numeric order, so this fixes the order of the modes as
        // well as their names.
        Assert.Equal([GameModes.DM, GameModes.TDM, GameModes.WaveSurvival, GameModes.Zombies, GameModes.GunGame, GameModes.Survival], Enum.GetValues<ModeOptions>().Select(GameModes.NameOf));
        var name = MatchRooms.OfflineRoomName(new Skarnvold.Engine.RandomSource(5));
        // The random number may print whole, with a fraction or, when large, with an exponent:
        // Offline73 and Offline1.5E+09 both fit, a minus sign does not.
        Assert.Matches(@"^Offline\d+(\.\d+)?(E\+\d+)?$", name);
    }
}
