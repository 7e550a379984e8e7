using Skarnvold.Engine;

namespace Skarnvold.Game.Match;

/// <summary>One line of the kill feed: who, what happened, to whom, in which colours, and how long it stays.</summary>
public sealed record WhoKillWho(string killer, string killed, string middleText, Color killerColor, Color killedColor)
{
    /// <summary>Seconds left on screen.</summary>
    public float timer { get; set; }
}
