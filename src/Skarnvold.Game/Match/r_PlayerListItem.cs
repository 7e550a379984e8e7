/*
 * Polls one player's name and custom properties into the row's labels each frame, while the
 * physics step checks that the player is still in the room. Removal goes through
 * r_GameUIController: by player while myPlayer is set, by the last stored name once it is null.
 */
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>One scoreboard row: the player's name, kills, deaths and ping.</summary>
public sealed class r_PlayerListItem : Component
{
    public const string NoName = "CANT FIND NAME";

    public Text? m_PlayerNameText;
    public Text? m_KillsText;
    public Text? m_DeathsText;
    public Text? m_PingText;
    /// <summary>The name to clear this row by once it has lost its player.</summary>
    public string mName = "";
    public NetPlayer? myPlayer;

    protected override void Update()
    {
        var p = myPlayer;
        if (p is null)
        {
            r_GameUIController.instance?.CleanupUI(mName);
            return;
        }
        // Stored raw, without the NoName fallback, since the null branch above has only this to
        // name the row by.
        mName = p.NickName;
        SetText(m_PlayerNameText, string.IsNullOrEmpty(p.NickName) ? NoName : p.NickName);
        // A missing property leaves the label's earlier text standing.
        if (p.CustomProperties.TryGetValue(PlayerProperties.Kills, out var kills) && kills is not null) SetText(m_KillsText, "Kills : " + kills);
        if (p.CustomProperties.TryGetValue(PlayerProperties.Deaths, out var deaths) && deaths is not null) SetText(m_DeathsText, "Deaths : " + deaths);
        if (p.CustomProperties.TryGetValue(PlayerProperties.Ping, out var ping) && ping is not null) SetText(m_PingText, "Ping : " + ping);
    }

    protected override void FixedUpdate()
    {
        var p = myPlayer;
        if (p is null) return;
        var room = World.GetSystem<NetClient>()?.Room;
        // Having no client or no room also gives null, so the row is given up then too.
        if (room?.GetPlayer(p.ActorNumber) is null)
            r_GameUIController.instance?.RemovePlayerFromList(p);
    }

    private static void SetText(Text? t, string value)
    {
        if (t) t!.Value = value;
    }
}
