using Skarnvold.Diagnostics;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The checks every remote-call handler makes of its sender and arguments, written once: a call
/// that breaks its rule is logged here in one wording and changes nothing.
/// </summary>
public static class RemoteCalls
{
    /// <summary>
    /// Whether the sender of <paramref name="call"/> may make it under <paramref name="rule"/>.
    /// Offline, and for the sender's own copy, there is no remote sender to check.
    /// </summary>
    public static bool Allowed(Component receiver, NetMessageInfo info, SenderRule rule, string call, string? on = null)
        => Allowed(receiver, info, rule, call, sender => receiver.GetComponent<NetView>() is { } view && sender.ActorNumber == view.OwnerActorNumber, on);

    /// <summary>The same, where the owner is of something else than the receiver (a bot named by its view id).</summary>
    public static bool Allowed(Component receiver, NetMessageInfo info, SenderRule rule, string call, Func<NetPlayer, bool> owns, string? on = null)
    {
        var sender = info.Sender;
        if (sender is null || sender.IsLocal) return true;
        bool owner = rule != SenderRule.Master && owns(sender);
        bool allowed = rule switch
        {
            SenderRule.Master => sender.IsMasterClient,
            SenderRule.Owner => owner,
            SenderRule.MasterOrOwner => sender.IsMasterClient || owner,
            _ => false,
        };
        if (allowed) return true;
        string who = rule switch
        {
            SenderRule.Master => "who is not the master client",
            SenderRule.Owner => "who does not own it",
            _ => "who neither runs the bots as the master client nor owns it",
        };
        return Refuse(receiver, info, call, who, on);
    }

    /// <summary>Refusals seen by one world, at most ten lines a second.</summary>
    public const int RefusalLinesPerSecond = 10;

    /// <summary>
    /// Logs the refusal of a call and returns false; <paramref name="on"/> names the object it was made on, when that tells more than the call.
    /// A warning, not an error: a peer misbehaved, this program did not; and rate-limited, so a peer that floods cannot fill the log.
    /// </summary>
    public static bool Refuse(Component receiver, NetMessageInfo info, string call, string reason, string? on = null)
    {
        string where = on is null ? "" : " on " + on;
        string from = info.Sender?.ToString() ?? "an unknown sender";
        var world = receiver.World;
        var log = world.GetOrAddSystem<RefusalLog>();
        log.Lines ??= new RateLimitedLog(world.Log.For(world.Log.DefaultSource), () => world.Time.RealtimeSinceStartup, RefusalLinesPerSecond);
        log.Lines.Write(LogLevel.Warning, $"\"{call}\"{where} from {from}, {reason}, ignored");
        return false;
    }

    private sealed class RefusalLog : WorldSystem
    {
        public RateLimitedLog? Lines;
    }
}
