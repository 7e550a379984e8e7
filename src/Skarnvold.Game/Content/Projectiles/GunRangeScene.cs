using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Projectiles;

/// <summary>
/// A map with the local character and every gun allowed and in the loadout, no match running: for
/// trying guns, marks, the scope and grenades in the window ("--scene GunRange"; keys 1 to 9 and 0
/// and the scroll wheel switch guns).
/// </summary>
public static class GunRangeScene
{
    public const string Name = "GunRange";
    public const string MapName = "Royale";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var world = World.RequireCurrent();
        MapData? map = null;
        foreach (var (source, json) in MapCatalog.EmbeddedFiles)
        {
            try
            {
                var m = MapParser.Parse(json, source);
                if (m.Name == MapName) map = m;
            }
            catch (MapFormatException e)
            {
                world.Log.Error($"{Name}: {e.Message}");
            }
        }
        if (map is null)
        {
            world.Log.Error($"{Name}: map {MapName} is not shipped; the range is empty");
            return;
        }
        MapSceneBuilder.Build(scene, map);
        new GameObject(world, "GunRange").AddComponent<GunRangeSpawner>().Map = map;
    }
}

/// <summary>Allows and hands out every gun, then places the character at the first team 1 spawn.</summary>
public sealed class GunRangeSpawner : Component
{
    public MapData? Map { get; set; }

    protected override void Start()
    {
        if (Map is null) return;
        var codes = GunTable.All.Select(g => g.Code).ToList();
        RoomMultiplayerMenu.AllowedWeapons = string.Concat(codes);
        var loadout = r_PlayerWeaponHelper.Ensure();
        foreach (var code in codes)
            if (!loadout.m_PlayerSelectedGuns.Contains(code)) loadout.m_PlayerSelectedGuns.Add(code);
        if (MapInfo.Current?.RoomCamera is { } roomCamera) roomCamera.GameObject.SetActive(false);
        if (r_GameUIController.instance?.m_MainMenuTab is { } tab) tab.SetActive(false);
        // No room and no team to join: the range is played at once, the controls' gate open.
        if (RoomMultiplayerMenu.instance is { } menu) menu.isPaused = false;

        var spawn = Map.Spawns.Team1.Count > 0 ? MapData.V(Map.Spawns.Team1[0].Position) : Vector3.Zero;
        string path = $"{CharacterTemplates.Team1Folder}/{CharacterTemplates.Team1Default}";
        if (World.Resources.Load(path) is { } template) World.Instantiate(template, spawn, Quaternion.Identity);
        else Log.Error($"{GunRangeScene.Name}: no template {path}");
    }
}
