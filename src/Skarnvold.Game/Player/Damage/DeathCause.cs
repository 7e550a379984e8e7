namespace Skarnvold.Game.Player.Damage;

/// <summary>
/// What a way of dying does beyond the ragdoll that every death leaves: one row per cause, read by
/// the one death path of <see cref="PlayerDamage"/>.
/// </summary>
public sealed record DeathCause
{
    /// <summary>A player's hit or one's own fall or explosive.</summary>
    public static readonly DeathCause PlayerHit = new()
    {
        Name = "player hit",
        CountsDeath = true,
        HidesBody = true,
        RemoveAfter = 0.2f,
        SelfKillMessage = "PlayerFellDown",
        CreditsKiller = true,
        EndsPlayerHits = true,
    };

    /// <summary>A bot's blow or bullet.</summary>
    public static readonly DeathCause BotHit = new()
    {
        Name = "bot hit",
        CountsDeath = true,
        HidesBody = true,
        RemoveAfter = 0.2f,
        OwnerMessage = "PlayedDiedByAi",
    };

    /// <summary>The player moved to another team: the body falls and respawns there, nobody scores.</summary>
    public static readonly DeathCause TeamSwap = new() { Name = "team swap" };

    public required string Name { get; init; }
    /// <summary>The owner raises its "Deaths".</summary>
    public bool CountsDeath { get; init; }
    /// <summary>Every copy hides the body and drops it from the registry of living players at once.</summary>
    public bool HidesBody { get; init; }
    /// <summary>Seconds before the owner removes the body; 0 removes it in the next frame.</summary>
    public float RemoveAfter { get; init; }
    /// <summary>Sent with the owner's nickname to the "Network" object on the owner's client.</summary>
    public string? OwnerMessage { get; init; }
    /// <summary>Sent like <see cref="OwnerMessage"/> when the owner killed itself.</summary>
    public string? SelfKillMessage { get; init; }
    /// <summary>The killer's client counts the kill.</summary>
    public bool CreditsKiller { get; init; }
    /// <summary>Later player hits on the body are ignored.</summary>
    public bool EndsPlayerHits { get; init; }
}

/// <summary>A death: its cause and, for a player hit, the killer (null for a body outside any room).</summary>
public readonly record struct Death(DeathCause Cause, Skarnvold.Net.NetPlayer? Killer = null);
