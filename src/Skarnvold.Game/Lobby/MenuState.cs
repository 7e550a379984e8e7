namespace Skarnvold.Game.Lobby;

/// <summary>Which of the menu's panels shows: the connect screen, the room list or the creation form.</summary>
public enum MenuState
{
    Connect = 0,
    Lobby = 1,
    Create = 2,
}
