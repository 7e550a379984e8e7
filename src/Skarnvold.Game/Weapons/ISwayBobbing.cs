namespace Skarnvold.Game.Weapons;

/// <summary>The player's walk sway as the firearm sees it: aiming changes how much it bobs.</summary>
public interface ISwayBobbing
{
    float bobbingAmount { get; set; }
}
