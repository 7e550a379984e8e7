namespace Skarnvold.Game.Progression;

/// <summary>The guns a loadout can hold; a gun's code is "[" + the member's name + "]".</summary>
public enum SelectionalWeapons
{
    WEP01, WEP02, WEP03, WEP04, WEP05, WEP06, WEP07, WEP08, WEP09,
    WEP10, WEP11, WEP12, WEP13, WEP14, WEP15, WEP16, WEP17, WEP18,
}

public static class LoadoutCodes
{
    /// <summary>The gun every loadout keeps.</summary>
    public const string DefaultGun = "[WEP01]";

    /// <summary>The guns a fresh profile carries.</summary>
    public static readonly IReadOnlyList<string> FreshProfileGuns = ["[WEP01]", "[WEP02]", "[WEP03]", "[WEP04]", "[WEP05]"];

    /// <summary>"[WEP01]" … "[WEP18]" in order.</summary>
    public static readonly IReadOnlyList<string> All = Enum.GetValues<SelectionalWeapons>().Select(Code).ToArray();

    public static string Code(SelectionalWeapons gun) => "[" + gun + "]";
}
