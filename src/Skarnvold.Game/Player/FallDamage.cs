namespace Skarnvold.Game.Player;

/// <summary>When a landing hurts and how much.</summary>
public sealed class FallDamage
{
    /// <summary>Seconds of descending airtime a landing may follow without harm.</summary>
    public float fallLimit = 0.5f;
    /// <summary>Damage per metre per second of downward speed at landing.</summary>
    public float fallDamageMultiplier = 5f;
}
