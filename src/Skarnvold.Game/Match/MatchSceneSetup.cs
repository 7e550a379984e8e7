using Skarnvold.Engine;
using Skarnvold.Game.Content.Hud;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// Puts the match into a map scene: the manager on the object tagged "Network" (made when the map
/// has none) with its view, and the HUD canvas. The map scene builder calls <see cref="Compose"/>
/// while it builds the scene.
/// </summary>
public static class MatchSceneSetup
{
    public const string NetworkTag = "Network";
    /// <summary>The fixed view id of the manager's object in every map scene.</summary>
    public const int ManagerViewId = 1;

    public static RoomMultiplayerMenu Compose(World world, MatchSceneParts parts)
    {
        var hud = HudCanvas.Build(world);
        Player.Damage.r_BloodyScreen.Create(world, hud.GameObject);
        Audio.Create(world);
        // The motor's automatic running and the guns' automatic fire are read through it.
        Progression.GameResources.Create(world);
        Bots.SpectatorRegistries.Create(world);

        var network = FindTagged(world, NetworkTag) ?? new GameObject(world, NetworkTag) { Tag = NetworkTag };
        var view = network.GetComponent<NetView>() ?? network.AddComponent<NetView>();
        view.SceneViewId = ManagerViewId;
        var manager = network.GetComponent<RoomMultiplayerMenu>() ?? network.AddComponent<RoomMultiplayerMenu>();
        manager.team_1.spawnPoints.AddRange(parts.Team1Spawns);
        manager.team_2.spawnPoints.AddRange(parts.Team2Spawns);
        manager.team_3.spawnPoints.AddRange(parts.Team3Spawns);
        manager.roomCamera = parts.RoomCamera;
        manager.audioTdmDm = parts.MusicShooterModes;
        manager.audioZombieMode = parts.MusicZombieModes;
        manager.Playerfind = parts.Playerfind;
        manager.HitMarker = parts.HitMarker ?? HudCanvas.HitMarker(world);
        // Bots show the marker on a hit; nothing else hides it.
        if (manager.HitMarker is { } marker && marker.GetComponent<Bots.DisableHitTexture>() is null) marker.GameObject.AddComponent<Bots.DisableHitTexture>();
        manager.AISpawnPoints.AddRange(parts.BotSpawns);
        manager.aiPool.AddRange(parts.BotPool);

        var waves = network.GetComponent<Bots.m_WaveManager>() ?? network.AddComponent<Bots.m_WaveManager>();
        if (parts.Waves.Count > 0) waves.WaveList = parts.Waves.ToList();
        AddGunGame(world, hud, parts.GunProgression);
        AddSurvival(world, hud, parts);

        // The kill feed and the chat speak through the manager's view.
        if (network.GetComponent<WhoKilledWho>() is null) network.AddComponent<WhoKilledWho>();
        var chat = network.GetComponent<MultiplayerChat>() ?? network.AddComponent<MultiplayerChat>();
        (chat.chatScrollRect, chat.chatInputField) = ChatPanel.Find(world);
        chat.chatMessagePrefab = ChatPanel.LineTemplate(world);
        return manager;
    }

    /// <summary>The scene's Gun Game controller with the map's progression and its promotion line on the HUD.</summary>
    private static void AddGunGame(World world, r_GameUIController hud, List<string> guns)
    {
        var go = new GameObject(world, "GunGameController");
        var controller = go.AddComponent<r_GunGameController>();
        controller.m_Guns = guns.ToList();
        controller.m_Clip = world.Resources.Load<AudioClip>("Sounds/Wave/Start");
        var text = WidgetFactory.Text(hud, "UpgradeUpText", "NEW GUN!", new System.Numerics.Vector2(600, 56), 40, TextAnchor.MiddleCenter);
        text.Rect.Place(new System.Numerics.Vector2(0.5f, 0.42f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 56));
        text.Color = new Color(1f, 0.85f, 0.3f, 1f);
        text.GameObject.SetActive(false);
        controller.UpgradeUp = text.GameObject;
    }

    /// <summary>The view id of the "Survival" director's object.</summary>
    public const int SurvivalViewId = Bots.MultiplayerWaveManager.ViewId;

    /// <summary>
    /// The "Survival" director on its own object and view (its "AiSpawned" must not reach the
    /// match manager's), with its counters in a panel at the top left and its two centre lines.
    /// </summary>
    private static void AddSurvival(World world, r_GameUIController hud, MatchSceneParts parts)
    {
        var go = new GameObject(world, Bots.MultiplayerWaveManager.ObjectName);
        go.AddComponent<NetView>().SceneViewId = SurvivalViewId;
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        var director = go.AddComponent<Bots.MultiplayerWaveManager>();
        director.waveSpawnPoints = parts.WaveSpawns.Count > 0
            ? parts.WaveSpawns.ToList()
            : AllTagged(world, Content.Maps.MapNames.WaveSpawnTag).Select(g => g.Transform).ToList();
        var audio = Audio.instance ?? world.FindObjectOfType<Audio>(includeInactive: true);
        director.startWaveSound = audio?.WaveStart;
        director.WaveMultiplayerWinSound = audio?.WinSound;
        director.zombieWaves = parts.SurvivalWaves
            .Select(w => Bots.Wave.Build(world, w.Message, w.Entries(world), audio?.WaveStart, new List<Transform>()))
            .ToList();

        var panel = WidgetFactory.Image(hud, "SurvivalPanel", new System.Numerics.Vector2(260, 132), new Color(0.07f, 0.09f, 0.12f, 0.72f));
        panel.Border = WidgetSkin.PanelBorder;
        panel.RaycastTarget = false;
        panel.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(16, 12), new System.Numerics.Vector2(260, 132));
        Text Line(string name, int row)
        {
            var t = WidgetFactory.Text(panel, name, "", new System.Numerics.Vector2(240, 30), 21);
            t.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(12, 4 + row * 31), new System.Numerics.Vector2(240, 30));
            t.WordWrap = false;
            return t;
        }
        director.currentWaveText = Line("SurvivalWaveText", 0);
        director.aiRemainingText = Line("AiRemainingText", 1);
        director.survivorsAliveText = Line("SurvivorsAliveText", 2);
        director.killsText = Line("SurvivalKillsText", 3);
        panel.GameObject.SetActive(false);
        director.panel = panel.GameObject;

        var countdown = WidgetFactory.Text(hud, "SurvivalCountdownText", "", new System.Numerics.Vector2(900, 56), 34, TextAnchor.MiddleCenter);
        countdown.Rect.Place(new System.Numerics.Vector2(0.5f, 0.3f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(900, 56));
        countdown.GameObject.SetActive(false);
        director.timeBetweenWavesCountdownText = countdown;
        var popup = WidgetFactory.Text(hud, "SurvivalWavePopupText", "", new System.Numerics.Vector2(900, 64), 44, TextAnchor.MiddleCenter);
        popup.Rect.Place(new System.Numerics.Vector2(0.5f, 0.42f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(900, 64));
        popup.Color = new Color(1f, 0.85f, 0.3f, 1f);
        popup.GameObject.SetActive(false);
        director.waveMessagePopupText = popup;
    }

    /// <summary>Every object with the tag, also among objects of a scene still being built.</summary>
    public static List<GameObject> AllTagged(World world, string tag)
    {
        var found = new List<GameObject>();
        void In(GameObject go)
        {
            if (go.Tag == tag) found.Add(go);
            for (int i = 0; i < go.Transform.ChildCount; i++) In(go.Transform.GetChild(i).GameObject);
        }
        foreach (var root in world.RootObjects) In(root);
        return found;
    }

    /// <summary>The first object with the tag, also among objects of a scene still being built (not yet active).</summary>
    public static GameObject? FindTagged(World world, string tag)
    {
        static GameObject? In(GameObject go, string tag)
        {
            if (go.Tag == tag) return go;
            for (int i = 0; i < go.Transform.ChildCount; i++)
                if (In(go.Transform.GetChild(i).GameObject, tag) is { } found) return found;
            return null;
        }
        foreach (var root in world.RootObjects)
            if (In(root, tag) is { } found) return found;
        return null;
    }
}
