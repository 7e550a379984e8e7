namespace Skarnvold.Game.Match;

/// <summary>Weapon codes: "[WEP" + two digits + "]".</summary>
public static class WeaponCodes
{
    /// <summary>The number of codes every online room allows.</summary>
    public const int LobbyCount = 24;

    public static string Code(int number) => "[WEP" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "]";

    /// <summary>"[WEP01]" to "[WEP24]" in order.</summary>
    public static IEnumerable<string> LobbyList() => Enumerable.Range(1, LobbyCount).Select(Code);

    /// <summary>The "WeaponsAllowed" text of an online room: every lobby code, no separator.</summary>
    public static string AllLobbyCodes() => string.Concat(LobbyList());
}
