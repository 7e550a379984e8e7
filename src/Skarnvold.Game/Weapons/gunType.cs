namespace Skarnvold.Game.Weapons;

/// <summary>The four kinds of gun one firearm component serves; stored as a 32-bit integer.</summary>
public enum gunType
{
    MACHINE_GUN = 0,
    GRENADE_LAUNCHER = 1,
    SHOTGUN = 2,
    KNIFE = 3,
}
