using Skarnvold.Engine;

namespace Skarnvold.Game.Lobby;

/// <summary>A map the creation form offers: its scene name and a preview picture.</summary>
public sealed class AllMaps
{
    public string mapName = "";
    public Texture2D? mapPreview;
}
