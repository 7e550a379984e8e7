using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Guns;

/// <summary>
/// The default map with a player holding the full rack and no match running: every gun allowed and
/// carried for this visit only (the profile's loadout is not touched), so the number keys, the
/// wheel and M/N take each gun out. For trying the guns in the window.
/// </summary>
public static class GunRangeScene
{
    public const string Name = "GunRange";
    public const string PlayerName = "Gun Range Player";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var world = World.RequireCurrent();
        MapData? map = null;
        foreach (var (source, json) in MapCatalog.EmbeddedFiles)
        {
            try { if (MapParser.Parse(json, source) is { Name: MapCatalog.DefaultMap } m) map = m; }
            catch (MapFormatException) { }
        }
        if (map is null)
        {
            world.Log.Error($"{Name}: map {MapCatalog.DefaultMap} is not shipped; the range is empty");
            return;
        }
        MapSceneBuilder.Build(scene, map);
        new GameObject(world, "GunRange").AddComponent<GunRangeSpawner>().Map = map;
    }
}

/// <summary>Opens every gun for the visit and puts the player in front of the map's first ladder.</summary>
public sealed class GunRangeSpawner : Component
{
    public MapData? Map { get; set; }
    public GameObject? Player { get; private set; }

    protected override void Awake()
    {
        RoomMultiplayerMenu.AllowedWeapons = string.Concat(GunTable.All.Select(g => g.Code));
        var loadout = r_PlayerWeaponHelper.Ensure().m_PlayerSelectedGuns;
        foreach (var g in GunTable.All)
            if (!loadout.Contains(g.Code)) loadout.Add(g.Code);
    }

    protected override void Start()
    {
        if (Map is null) return;
        if (MapInfo.Current?.RoomCamera is { } roomCamera) roomCamera.GameObject.SetActive(false);
        // The playground's start: open ground with a ladder ahead, a good backdrop for a gun.
        var (spawn, rotation) = Content.Player.PlaygroundScene.StartPose(Map);
        string path = $"{CharacterTemplates.Team1Folder}/{CharacterTemplates.Team1Default}";
        if (World.Resources.Load(path) is not { } template)
        {
            Log.Error($"{GunRangeScene.Name}: no template {path}");
            return;
        }
        Player = World.Instantiate(template, spawn, rotation);
        Player.Name = GunRangeScene.PlayerName;
        // No match runs here: the player is in play at once, without the team choice.
        if (RoomMultiplayerMenu.instance is { } menu) menu.isPaused = false;
        if (r_GameUIController.instance?.m_MainMenuTab is { } tab) tab.SetActive(false);
    }
}
