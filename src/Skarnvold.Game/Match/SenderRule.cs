namespace Skarnvold.Game.Match;

/// <summary>Who may make a remote call on this client.</summary>
public enum SenderRule
{
    /// <summary>The room's master client: it resets the room, runs the bots and the waves.</summary>
    Master,
    /// <summary>The owner of the receiving object's network view.</summary>
    Owner,
    /// <summary>The master client (bots strike there) or the owner of the receiving object.</summary>
    MasterOrOwner,
}
