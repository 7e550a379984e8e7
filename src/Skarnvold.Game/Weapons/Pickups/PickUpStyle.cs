namespace Skarnvold.Game.Weapons.Pickups;

/// <summary>What taking a world gun the player does not carry does with the gun in hand.</summary>
public enum PickUpStyle
{
    Replace = 0,
    Add = 1,
}
