using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Content.Player;

/// <summary>Places the playground's player at its start pose and puts the room camera away.</summary>
public sealed class PlaygroundSpawner : Component
{
    public MapData? Map { get; set; }
    public GameObject? Player { get; private set; }

    protected override void Start()
    {
        if (Map is null) return;
        if (MapInfo.Current?.RoomCamera is { } roomCamera) roomCamera.GameObject.SetActive(false);
        var (position, rotation) = PlaygroundScene.StartPose(Map);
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
    }
}
