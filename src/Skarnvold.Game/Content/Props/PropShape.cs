using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Props;

/// <summary>One solid box of a prop, in the prop's frame, with the surface tag its impact marks use.</summary>
public readonly record struct PropBox(Vector3 Centre, Vector3 Size, string Tag, float Yaw = 0f);

/// <summary>A light a prop gives off, in the prop's frame.</summary>
public readonly record struct PropLight(Vector3 Position, Color Color, float Intensity, float Range, bool Flickers);

/// <summary>What a prop is made of: lit faces, glowing faces, solid boxes, lights and where it puffs smoke or sparks.</summary>
public sealed class PropShape
{
    public PropMesh Body { get; } = new();
    public PropMesh Glow { get; } = new();
    public List<PropBox> Boxes { get; } = new();
    public List<PropLight> Lights { get; } = new();
    public List<Vector3> SteamVents { get; } = new();
    public List<Vector3> SparkPoints { get; } = new();
    /// <summary>Parts that sway in the wind (tree tops), drawn apart from the still body.</summary>
    public PropMesh Sway { get; } = new();

    public void Solid(Vector3 centre, Vector3 size, string tag, float yaw = 0f) => Boxes.Add(new PropBox(centre, size, tag, yaw));
}
