using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Content.Player;

/// <summary>Places the playground's player at its start pose and puts the room camera away.</summary>
public sealed class PlaygroundSpawner : Component
{
    public MapData? Map { get; set; }
    public bool OnLift { get; set; }
    public GameObject? Player { get; private set; }

    protected override void Start()
    {
        if (Map is null) return;
        if (MapInfo.Current?.RoomCamera is { } roomCamera) roomCamera.GameObject.SetActive(false);
        var (position, rotation) = PlaygroundScene.StartPose(Map, OnLift);
        string path = $"{CharacterTemplates.Team1Folder}/{CharacterTemplates.Team1Default}";
        var template = World.Resources.Load(path);
        GameObject? player = null;
        if (template is not null) player = World.Instantiate(template, position, rotation);
        if (player is null)
        {
            Log.Error($"{PlaygroundScene.Name}: no template {path}; a bare rig stands in");
            player = new GameObject(World, PlaygroundScene.PlayerName);
            player.Transform.SetPositionAndRotation(position, rotation);
            PlayerRig.Build(player);
        }
        player.Name = PlaygroundScene.PlayerName;
        Player = player;
        // No team choice here: the player is already in, so the match overlay goes away as Resume would.
        if (RoomMultiplayerMenu.instance is { } menu) menu.isPaused = false;
        if (r_GameUIController.instance?.m_MainMenuTab is { } tab) tab.SetActive(false);
    }
}
