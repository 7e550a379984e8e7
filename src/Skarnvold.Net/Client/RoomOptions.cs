namespace Skarnvold.Net;

/// <summary>Options of a new room.</summary>
public sealed class RoomOptions
{
    public byte MaxPlayers { get; set; } = 8;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Remove a leaving player's objects and buffered calls.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    /// <summary>How long a disconnected player stays inactive (may rejoin), in milliseconds; 0 removes at once.</summary>
    public int PlayerTtl { get; set; }
    public PropertyTable CustomRoomProperties { get; set; } = new();
    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby shows, in this order.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
