using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>The local player's kills against the room's kill target.</summary>
public sealed class r_InGameUI : Component
{
    public Text? m_KillsTargetText;

    protected override void FixedUpdate()
    {
        if (!m_KillsTargetText) return;
        var net = World.GetSystem<NetClient>();
        object? target = net?.Room?.CustomProperties[RoomProperties.RoundKills];
        var manager = RoomMultiplayerMenu.instance;
        // Gun Game ignores the room's target: the progression sets the match's own.
        if (target is not null && manager is not null && manager.Rules.KillTarget == KillTargetRule.GunProgression && manager.RoundKills > 0)
            target = manager.RoundKills;
        // A scene without a kill target (the gun range, the playground, a room that sets none) has
        // nothing to count against: no line rather than "Kills (0 / )".
        m_KillsTargetText!.Enabled = target is not null;
        if (target is null)
        {
            m_KillsTargetText.Value = "";
            return;
        }
        // Also while dead and waiting to spawn again: a team player's count does not drop to 0 with its character.
        bool playing = manager is not null && (manager.Player || net?.LocalPlayer.CustomProperties[PlayerProperties.TeamName] is string team && team != Teams.Spectators);
        object? kills = null;
        bool counted = playing && net is not null && net.LocalPlayer.CustomProperties.TryGetValue(PlayerProperties.Kills, out kills) && kills is not null;
        // Each physics step: the line is made again only when a figure changes.
        if (_shown is not null && ReferenceEquals(m_KillsTargetText!.Value, _shown) && Equals(_shownKills, counted ? kills : null) && Equals(_shownTarget, target)) return;
        // A target that is never reached (a wave room's 9999999) is no goal to show: the count alone.
        if (target is int never && never >= RoomProperties.WaveRoundKills)
            m_KillsTargetText!.Value = "Kills (" + (counted ? kills : 0) + ")";
        else
            m_KillsTargetText!.Value = counted ? "Kills (" + kills + "/" + target + ")" : "Kills (0 / " + target + ")";
        (_shown, _shownKills, _shownTarget) = (m_KillsTargetText.Value, counted ? kills : null, target);
    }

    private string? _shown;
    private object? _shownKills, _shownTarget;
}
