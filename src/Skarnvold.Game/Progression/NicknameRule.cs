using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>
/// The service nickname a player takes when creating a room: the typed name with the rank tag
/// " [level]". One name, typed while the 1 key is held, goes without the tag (followed by three
/// spaces instead); that name is a setting of the game.
/// </summary>
public static class NicknameRule
{
    public const string DefaultUntaggedName = "Bexolirano";

    private static readonly WorldLocal<string> Untagged = new(() => DefaultUntaggedName);

    /// <summary>The name that may skip the rank tag in the current world; empty lets no name skip it.</summary>
    public static string UntaggedName
    {
        get => Untagged.Value;
        set => Untagged.Value = value ?? "";
    }

    /// <summary>The nickname for a room this player creates.</summary>
    public static string ForRoomCreation(string playerName, int level, bool key1Held, string untaggedName)
    {
        playerName ??= "";
        if (key1Held && untaggedName.Length > 0 && playerName == untaggedName) return playerName + "   ";
        return playerName + " [" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
    }

    /// <summary>The same in the current world: the menu's rank, its 1 key and its setting.</summary>
    public static string ForRoomCreation(string playerName) => ForRoomCreation(playerName, RankRule.Current.MyLevel);

    /// <summary>The same with a rank the caller knows (a quick match that never showed the menu).</summary>
    public static string ForRoomCreation(string playerName, int level)
    {
        var world = World.RequireCurrent();
        return ForRoomCreation(playerName, level, world.Input.GetKey(KeyCode.Alpha1), UntaggedName);
    }
}
