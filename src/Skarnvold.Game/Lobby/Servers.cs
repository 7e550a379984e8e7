namespace Skarnvold.Game.Lobby;

/// <summary>The record of one room row of the list.</summary>
public sealed class Servers
{
    public r_MenuServerListItem? m_Item;
}
