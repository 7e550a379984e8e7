using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>The player's weapon inventory as the view sees it: which weapon object is selected, if any.</summary>
public interface IWeaponSelection
{
    GameObject? SelectedWeapon { get; }
}
