namespace Skarnvold.Game.Progression;

/// <summary>
/// Every key the game keeps on the device. Profile keys go through <see cref="m_PrefsHandler"/>
/// (prefixed); direct keys are written to the store as they are. Types and defaults are given with
/// each; a default "of the template" is set on the object that reads the key.
/// </summary>
public static class ProfileKeys
{
    // --- profile keys (prefixed) ---

    /// <summary>int, current rank; 1 for the rank rule, 0 for a label drawn before it ran.</summary>
    public const string Level = "Level";
    /// <summary>int, experience and the skin currency; 0.</summary>
    public const string XP = "XP";
    /// <summary>int, lifetime kills of players and bots; 0. The rank rule reads it.</summary>
    public const string Kills = "Kills";
    /// <summary>int, lifetime bot kills; 0.</summary>
    public const string KillsBot = "KillsBot";
    /// <summary>int, lifetime deaths; 0.</summary>
    public const string Deaths = "Deaths";
    /// <summary>int, lifetime wins; 0.</summary>
    public const string Win = "Win";
    /// <summary>int, lifetime losses; 0.</summary>
    public const string Lose = "Lose";
    /// <summary>int, number of menu start-ups; 0.</summary>
    public const string GamePlays = "GamePlays";
    /// <summary>string, typed player name; first "Player (" n ")".</summary>
    public const string PlayerName = "PlayerName";
    /// <summary>float, look sensitivity; template default.</summary>
    public const string Sens = "sens";
    /// <summary>float, master volume; template default.</summary>
    public const string Volume = "volume";
    /// <summary>int, graphics quality level; template default.</summary>
    public const string Quality = "quality";
    /// <summary>string "on" / "off"; template default.</summary>
    public const string Shadows = "shadows";
    /// <summary>string "on" / "off"; template default.</summary>
    public const string Fog = "fog";
    /// <summary>float, remembered vertical scroll position; 0.8.</summary>
    public const string VertScroll = "vertScroll";
    /// <summary>float, remembered horizontal scroll position.</summary>
    public const string HoriScroll = "horiScroll";
    public const float VertScrollDefault = 0.8f;
    /// <summary>string, chosen character template of team 1; the connection screen's default character.</summary>
    public const string Player1 = "Player1";
    public const string Player2 = "Player2";
    public const string Player3 = "Player3";
    /// <summary>int, privacy terms accepted (1); 0.</summary>
    public const string Agree = "Agree";

    /// <summary>Chosen character template of a team slot (1, 2 or 3 for the zombie team).</summary>
    public static string PlayerCharacter(int team) => "Player" + team;

    /// <summary>int, marks a default character of a team slot ("Char1: " + name); no default.</summary>
    public static string DefaultCharacterMark(int team, string character) => "Char" + team + ": " + character;

    /// <summary>int, skin <paramref name="skin"/> of a character owned (1); 0.</summary>
    public static string BoughtSkin(string character, int skin) => "Bought: " + character + "Skin" + skin;

    /// <summary>int, selected skin of a character; 0.</summary>
    public static string SelectedSkin(string character) => character + "Skin";

    /// <summary>int, gun in the loadout (1) or not (0); 1 for "[WEP01]" to "[WEP05]" on a fresh profile.</summary>
    public static string WeaponSelected(string weaponCode) => weaponCode + "_Selected";

    // An offline mission's key is its identifier: absent = locked, present = unlocked, 1 = completed.

    // --- direct keys (no prefix) ---

    /// <summary>string "True" / "False"; both set "True" at the first start.</summary>
    public const string Autofire = "Autofire";
    public const string Autorun = "Autorun";
    /// <summary>float, pause-menu sensitivity slider; 2.</summary>
    public const string SensX = "SensX";
    public const float SensXDefault = 2f;
    /// <summary>float, pause-menu volume slider; 2.</summary>
    public const string VolumenMaster = "VolumenMaster";
    public const float VolumenMasterDefault = 2f;
    /// <summary>int, pause-menu quality choice; 3.</summary>
    public const string QualitySettingsS = "QualitySettingsS";
    public const int QualitySettingsSDefault = 3;
    /// <summary>string "Trye" / "Frye"; "Frye".</summary>
    public const string ShadowsS = "ShadowsS";
    public const string ShadowsSDefault = "Frye";
    /// <summary>string "FogTrue" / "FogFalse"; "FogFalse".</summary>
    public const string Fogs = "fogs";
    public const string FogsDefault = "FogFalse";
    /// <summary>int, count of the pause menu's quit-routine exits; 1 on the first write.</summary>
    public const string ScaredExit = "ScaredExit";
    /// <summary>int, rating prompts answered; 0.</summary>
    public const string UserRating = "UserRating";
    public const string RateTrue = "rateTrue";
    /// <summary>int, consent prompts answered; 0.</summary>
    public const string UserConsent = "UserConsent";
    public const string ButtonStateTrue = "buttonStateTrue";
    public const string ButtonStateFalse = "buttonStateFalse";

    /// <summary>string, chosen attachment or camouflage object of a gun; template default.</summary>
    public static string SelectedAttachment(string weaponParent) => weaponParent + "_SelectedAttachment";

    /// <summary>int, chosen camouflage texture index of a gun; 0.</summary>
    public static string CurrentTexture(string weaponParent) => weaponParent + "_currentTexture";

    /// <summary>float, moved on-screen control position; the template position.</summary>
    public static string ControlX(string control) => control + "X";
    public static string ControlY(string control) => control + "Y";

    /// <summary>The fixed direct keys (the patterned ones are built by the helpers above).</summary>
    public static IReadOnlyList<string> DirectKeys { get; } =
    [
        Autofire, Autorun, SensX, VolumenMaster, QualitySettingsS, ShadowsS, Fogs, ScaredExit,
        UserRating, RateTrue, UserConsent, ButtonStateTrue, ButtonStateFalse,
    ];
}
