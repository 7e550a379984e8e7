namespace Skarnvold.Game.Player;

/// <summary>The menu-scene component told by the demo area's teleport that the player has finished the course.</summary>
public interface IFinishedGameFlag
{
    bool finishedGame { get; set; }
}
