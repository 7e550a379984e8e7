namespace Skarnvold.Net;

/// <summary>A room as listed in the lobby: only its lobby-visible properties, and whether it has a password.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool HasPassword, PropertyTable CustomProperties);
