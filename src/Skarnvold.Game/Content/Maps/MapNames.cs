namespace Skarnvold.Game.Content.Maps;

/// <summary>Names and tags of the objects every map scene holds, as the match code looks them up.</summary>
public static class MapNames
{
    public const string NetworkObject = "Network";
    public const string NetworkTag = "Network";
    public const string EnableHelper = "EnableHelper";
    public const string EnableHelperTag = "EnableHelper";
    /// <summary>Carries the frame counter and the overlay hider.</summary>
    public const string Utilities = "MatchUtilities";
    public const string Playerfind = "Playerfind";
    public const string RoomCamera = "Room Camera";
    public const string MusicShooter = "Music TDM DM";
    public const string MusicZombie = "Music Zombie";
    public const string MapRoot = "Map";
    public const string Geometry = "Geometry";

    public const string WaveSpawnTag = "waveSpawn";
    public const string TeamSpawnTag = "SpawnPoint";
    public const string BotSpawnTag = "BotSpawn";
    public const string LadderTag = "Ladder";
    public const string PlatformTag = "MovingPlatform";
    public const string PickupTag = "WeaponPickup";
    public const string BarrierTag = "SpawnBarrier";
    /// <summary>Layer of the spawn barriers: solid for bodies and bullets, but not ground or walls for navigation.</summary>
    public const int BarrierLayer = 15;
    public const string HighPlaceTag = "HighPlace";
    public const string LadderBottom = "ladderBottom";
    public const string LadderTop = "ladderTop";

    /// <summary>"TeamName" values of the three team slots.</summary>
    public const string Team1Name = "Team_1", Team2Name = "Team_2", Team3Name = "Zombie";
}
