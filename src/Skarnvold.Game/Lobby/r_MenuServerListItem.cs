using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Lobby;

/// <summary>
/// One room of the list: name, map, mode, players "n/limit", bots and the lock of a password room.
/// Pressing it joins the room with the password typed in the lobby's join field; the server alone
/// knows a room's password, so a locked row always shows its lock and the server judges the join.
/// </summary>
public sealed class r_MenuServerListItem : Component
{
    public Text? ServerName, Players, MapName, ModeText, BotsText;
    public Button? Action;
    public RoomInfo? MyRoom;
    public GameObject? m_RoomLockImage;

    /// <summary>The row object's name for a room ("RoomRow: Arena: TDM").</summary>
    public static string RowName(string roomName) => "RoomRow: " + roomName;

    private bool _bound;

    public void Setup(RoomInfo room)
    {
        MyRoom = room;
        GameObject.Name = RowName(room.Name);
        ShowTexts(room, "");
        if (m_RoomLockImage is not null) m_RoomLockImage.SetActive(HasPassword());
        if (!_bound && Action is not null)
        {
            _bound = true;
            Action.OnClicked.AddListener(JoinServer);
        }
    }

    public void DoUpdate()
    {
        if (MyRoom is null) return;
        // The newest listing of the same room (counts change while the row lives).
        var net = World.GetSystem<NetClient>();
        var latest = net?.RoomList.FirstOrDefault(r => r.Name == MyRoom.Name);
        if (latest is not null) MyRoom = latest;
        ShowTexts(MyRoom, "Players: ");
        if (m_RoomLockImage is not null) m_RoomLockImage.SetActive(HasPassword());
    }

    private void ShowTexts(RoomInfo room, string playersPrefix)
    {
        if (ServerName is not null) ServerName.Value = room.Name;
        if (MapName is not null) MapName.Value = "Map: " + (room.CustomProperties[RoomProperties.MapName] as string ?? "?");
        if (Players is not null) Players.Value = playersPrefix + room.PlayerCount + "/" + room.MaxPlayers;
        if (ModeText is not null) ModeText.Value = room.CustomProperties[RoomProperties.GameMode] as string ?? "?";
        if (BotsText is not null) BotsText.Value = "Bots: " + BotCount(room);
    }

    /// <summary>"MaxZombies" is a byte; a room that carries something else shows its raw text.</summary>
    private static string BotCount(RoomInfo room) => room.CustomProperties[RoomProperties.MaxZombies] switch
    {
        byte b => b.ToString(System.Globalization.CultureInfo.InvariantCulture),
        null => "0",
        var other => other.ToString() ?? "0",
    };

    protected override void Update()
    {
        if (MyRoom is null || MyRoom.PlayerCount <= 0) r_MenuUIController.instance?.RefreshServers();
    }

    public bool HasPassword() => MyRoom is not null && MyRoom.HasPassword;

    /// <summary>Asks to join with the typed password; a join refused at once is asked again as a rejoin.</summary>
    public void JoinServer()
    {
        var net = World.GetSystem<NetClient>();
        if (net is null || MyRoom is null || !net.InLobby) return;
        string password = r_MenuUIController.instance?.PasswordInput?.Value ?? "";
        r_MenuUIController.instance?.ShowNotice("");
        if (!net.JoinRoom(MyRoom.Name, password)) net.RejoinRoom(MyRoom.Name);
    }
}
