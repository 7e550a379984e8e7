using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Bots;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Player.Network;

namespace Skarnvold.Game.Tests.Bots;

/// <summary>
/// An offline match on the shipped "Royale" map without a bot population: tests place the
/// shipped bots by hand on open ground near the team 1 yard, and the player (once joined) stands
/// at <see cref="Home"/>, past its spawn protection.
/// </summary>
public sealed class BotField : IDisposable
{
    /// <summary>Open ground just outside the team 1 yard's barrier: from here 16 m towards +Z is free of walls.</summary>
    public static readonly Vector3 Home = new(-3f, 0f, -20f);

    public Scenario S { get; } = new();
    public ScenarioClient A { get; }

    public BotField(bool join = true)
    {
        A = S.AddClient(connect: false);
        S.EnterMatch(A, "Royale", GameModes.DM, offline: true);
        if (!join) return;
        A.Click("JoinTeam1Button");
        S.StepUntil(() => A.Manager!.Player is not null, "the player in the match");
        PlaceAt(Home);
        S.StepSeconds(PlayerNetworkController.ProtectionSeconds + 0.3f);
        PlaceAt(Home);
        S.Step();
    }

    public GameObject Player => A.Manager!.Player!;
    public PlayerDamage Health => Player.GetComponent<PlayerDamage>()!;

    public void PlaceAt(Vector3 at) => A.Do(() => Player.Transform.Position = at);

    /// <summary>A shipped bot at a point, facing −Z (towards <see cref="Home"/> from further up the yard).</summary>
    public MultiplayerAi Spawn(string kind, Vector3 at, Action<MultiplayerAi>? configure = null)
        => A.Read(() =>
        {
            var go = A.Net.Instantiate(BotTemplates.OnlineFolder + "/" + kind, at, EulerMath.FromEuler(0, 180, 0))!;
            var ai = go.GetComponent<MultiplayerAi>()!;
            configure?.Invoke(ai);
            return ai;
        });

    /// <summary>
    /// The offline Royale match a player starts from the menu with the room's one bot: the player
    /// joined team 1, the bot held still at <paramref name="botAt"/>.
    /// </summary>
    public static (ScenarioClient A, GameObject Player, MultiplayerAi Bot) OfflineWithOneBot(Scenario s, Vector3 botAt)
    {
        var a = s.AddClient(connect: false);
        s.EnterMatch(a, "Royale", GameModes.DM, offline: true);
        a.Click("JoinTeam1Button");
        s.StepUntil(() => a.Manager!.Player is not null && a.FindAll<MultiplayerAi>().Length == 1, "the player and the room's bot");
        var bot = a.FindAll<MultiplayerAi>()[0];
        a.Do(() =>
        {
            bot.navMeshAgent!.Warp(botAt);
            bot.Enabled = false;
        });
        return (a, a.Manager!.Player!, bot);
    }

    /// <summary>Rounds in flight.</summary>
    public int FindShots() => A.World.FindObjectsOfType<Skarnvold.Game.Weapons.Bullet>().Length;

    public void Dispose() => S.Dispose();
}
