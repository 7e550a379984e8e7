using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Weapons;

/// <summary>What bullets and explosions need of a networked bot: its health, its target and its damage call.</summary>
public interface IBulletBot
{
    float health { get; }
    /// <summary>True while the bot already has someone to attack.</summary>
    bool HasTarget { get; }
    /// <summary>Turns the bot on <paramref name="shooter"/>: attack state, that object as its target.</summary>
    void AttackShooter(GameObject? shooter);
    void DamageAI(float damage, NetPlayer? player);

    /// <summary>
    /// At point blank the muzzle sits inside a player's body, and a round starting there would
    /// miss it: true then, with where and which way the round starts instead (just short of the body).
    /// </summary>
    bool MuzzleInBody(Vector3 muzzle, out Vector3 from, out Vector3 direction)
    {
        from = muzzle;
        direction = Vector3.Zero;
        return false;
    }
}
