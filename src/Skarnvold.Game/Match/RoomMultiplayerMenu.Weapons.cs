using System.Globalization;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The match's allowed-weapons text: filled from the room's "WeaponsAllowed" when the match is set
/// up, and replaced by the master client's "RPCClearAllowed" / "RPCSetAllowedWeapons" calls.
/// </summary>
public sealed partial class RoomMultiplayerMenu
{
    /// <summary>Allowed-weapons set-up of the match, from the room's "WeaponsAllowed".</summary>
    private void SetupAllowedWeapons(NetRoom room)
    {
        var allowed = room.CustomProperties[RoomProperties.WeaponsAllowed] as string;
        if (!Offline)
        {
            // Wave rooms take their list from each wave's start instead.
            if (allowed is null || GameModes.All.Any(m => m.WaveDirector && room.Name.Contains(m.Name, StringComparison.Ordinal))) return;
            if (Rules.WaveDirector) return;
            ApplyScan(allowed, 24);
            return;
        }
        Log.Info("IN GAME WEAPONS ALLOWED (" + allowed + ")");
        if (allowed is not null && allowed.Contains("WEP", StringComparison.Ordinal)) ApplyScan(allowed, 25);
    }

    /// <summary>Keeps the old text when the source names no known code.</summary>
    private static void ApplyScan(string source, int lastCode)
    {
        var found = ScanCodes(source, lastCode);
        if (found.Count > 0) AllowedWeapons = CombineString(found);
    }

    /// <summary>For each code from 01 to <paramref name="lastCode"/> found in the source, the source with that code's comma entry taken out.</summary>
    public static List<string> ScanCodes(string source, int lastCode)
    {
        var list = new List<string>();
        for (int n = 1; n <= lastCode; n++)
        {
            string code = "WEP" + n.ToString("00", CultureInfo.InvariantCulture);
            if (source.Contains("[" + code + "]", StringComparison.Ordinal)) list.Add(Replace(source, code));
        }
        return list;
    }

    /// <summary><paramref name="from"/> without any "[CODE]," (the lobby's text has no commas and comes back whole).</summary>
    public static string Replace(string from, string wepCode) => from.Replace("[" + wepCode + "],", "", StringComparison.Ordinal);

    public static string CombineString(IEnumerable<string> parts) => string.Concat(parts);

    /// <summary>Empties the allowed text before a new one is sent (each wave's start).</summary>
    [NetRpc]
    public void RPCClearAllowed(NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(RPCClearAllowed))) return;
        AllowedWeapons = "";
    }

    /// <summary>The master client's new allowed text; the inventory then switches to its first gun.</summary>
    [NetRpc]
    public void RPCSetAllowedWeapons(string allowed, NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(RPCSetAllowedWeapons))) return;
        AllowedWeapons = allowed ?? "";
        ChangeWeaponAutomatically = true;
    }

    /// <summary>The allowed text becomes the starting gun's code.</summary>
    public void SetupGunGameWeapons(string gunCode) => ApplyScan(gunCode ?? "", 25);

    /// <summary>Gun Game: the progression sets the starting gun and the kill target.</summary>
    private void StartGunGame()
    {
        var controller = r_GunGameController.instance;
        if (controller is null || controller.m_Guns.Count == 0)
        {
            Log.Warning("Gun Game without a gun progression on this map; the match has no kill target");
            return;
        }
        SetupGunGameWeapons(controller.GetCurrentGunFromArray());
        RoundKills = controller.m_Guns.Count - 1;
        Log.Info("Round Killed [GunGame] : " + RoundKills);
        Log.Info("Round Kills For GunGame [" + RoundKills + "] Guns Count [" + controller.m_Guns.Count + "]");
    }

    /// <summary>The master client hands out the current wave's guns: a clear, then the new text, both kept for later joiners.</summary>
    public void RecheckWaveWeapons()
    {
        var net = Net;
        if (net is null || !net.IsMasterClient) return;
        var director = Bots.m_WaveManager.instance;
        string source = director is not null && director.CurrentWave >= 0 && director.CurrentWave < director.WaveList.Count
            ? director.WaveList[director.CurrentWave].GunsAllowed ?? ""
            : "";
        View?.Rpc(nameof(RPCClearAllowed), CallTarget.AllBuffered);
        View?.Rpc(nameof(RPCSetAllowedWeapons), CallTarget.AllBuffered, CombineString(ScanCodes(source, 25)));
    }
}
