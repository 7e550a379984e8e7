using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The read-add-write of the shared counters: the client that scores reads its copy, adds one and
/// writes the sum back. Without a room (or a client) nothing is written.
/// </summary>
public static class ScoreCounters
{
    /// <summary>Adds one to an integer property of the local player ("Kills", "Deaths").</summary>
    public static void RaiseLocal(NetClient? net, string key)
    {
        var me = net?.LocalPlayer;
        if (me is null) return;
        int v = me.CustomProperties.TryGet<int>(key, out var k) ? k : 0;
        me.SetCustomProperties(new PropertyTable { { key, v + 1 } });
    }

    /// <summary>Adds one to an integer property of the room (a team score).</summary>
    public static void RaiseRoom(NetClient? net, string key)
    {
        var room = net?.Room;
        if (room is null) return;
        int v = room.CustomProperties.TryGet<int>(key, out var k) ? k : 0;
        room.SetCustomProperties(new PropertyTable { { key, v + 1 } });
    }
}
