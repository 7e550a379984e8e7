using System.Globalization;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>Room names and the properties and options a created room carries.</summary>
public static class MatchRooms
{
    /// <summary>The build's version number written to "Version".</summary>
    public const int CurrentVersion = 1;
    /// <summary>The version text every connection of the game uses (the menu's and the quick match's alike).</summary>
    public const string GameVersion = "2.0";

    /// <summary>An online room is named by its typed name, ": " and the mode ("Arena: TDM").</summary>
    public static string OnlineRoomName(string typedName, string mode) => typedName + ": " + mode;

    /// <summary>"Offline" followed by a random real number between 0 and 1e10.</summary>
    public static string OfflineRoomName(RandomSource random)
        => "Offline" + (random.Value * 1e10).ToString(CultureInfo.InvariantCulture);

    /// <summary>The properties and options of an online room created with the given choices.</summary>
    public static RoomOptions OnlineRoom(string map, string mode, int roundKills, byte maxPlayers, byte bots, string password = "", string? weaponsAllowed = null)
    {
        var props = new PropertyTable
        {
            { RoomProperties.MapName, map },
            { RoomProperties.RoundKills, GameModes.Rules(mode).KillTarget == KillTargetRule.Never ? RoomProperties.WaveRoundKills : roundKills },
            { RoomProperties.GameMode, mode },
            { RoomProperties.Password, password ?? "" },
            { RoomProperties.Version, CurrentVersion },
            { RoomProperties.MaxZombies, bots },
            { RoomProperties.WeaponsAllowed, weaponsAllowed ?? WeaponCodes.AllLobbyCodes() },
        };
        return new RoomOptions
        {
            MaxPlayers = maxPlayers,
            IsOpen = true,
            IsVisible = true,
            CleanupCacheOnLeave = true,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = RoomProperties.OnlineLobbyKeys.ToArray(),
        };
    }

    /// <summary>The one-player room of an offline mission.</summary>
    public static RoomOptions OfflineRoom(string map, int roundKills, byte bots, string weaponsAllowed, string aiAllowed = "Normal", string mapUid = "", string nextMapUid = "")
    {
        var props = new PropertyTable
        {
            { RoomProperties.GameMode, GameModes.DM },
            { RoomProperties.Map, map },
            { RoomProperties.RoundKills, roundKills },
            { RoomProperties.Password, "" },
            { RoomProperties.AIAllowed, aiAllowed },
            { RoomProperties.MaxBots, bots },
            { RoomProperties.WeaponsAllowed, weaponsAllowed },
            { RoomProperties.MapUID, mapUid },
            { RoomProperties.NextMapUID, nextMapUid },
        };
        return new RoomOptions
        {
            MaxPlayers = 1,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = RoomProperties.OfflineLobbyKeys.ToArray(),
        };
    }
}
