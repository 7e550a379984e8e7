namespace Skarnvold.Game.Player;

/// <summary>A firearm on a weapon object that can be aimed down its sights; aiming slows the look.</summary>
public interface IFirearmAim
{
    bool IsAimed { get; }
}
