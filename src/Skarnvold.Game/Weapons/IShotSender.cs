namespace Skarnvold.Game.Weapons;

/// <summary>Hands each shot, grenade or stab of the local firearm to whatever replays it for the other players.</summary>
public interface IShotSender
{
    void Fire();
}
