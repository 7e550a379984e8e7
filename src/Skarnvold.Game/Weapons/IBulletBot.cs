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
}
