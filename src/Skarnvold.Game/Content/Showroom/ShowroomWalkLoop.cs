using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>Walks its humanoid round a circle at walking pace with the forward walk clip looping.</summary>
public sealed class ShowroomWalkLoop : Component
{
    private float _angle;

    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 2f;
    /// <summary>Metres per second along the circle.</summary>
    public float Speed { get; set; } = 1.3f;

    protected override void Start()
    {
        var anim = GetComponent<Animation>();
        if (anim?[HumanoidClips.WalkFront] is { } walk) walk.WrapMode = WrapMode.Loop;
        anim?.Play(HumanoidClips.WalkFront);
        Place();
    }

    protected override void Update()
    {
        _angle += Speed / MathF.Max(0.1f, Radius) * World.Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        var offset = new Vector3(MathF.Sin(_angle), 0, MathF.Cos(_angle)) * Radius;
        Transform.Position = Center + offset;
        // Walking anticlockwise seen from above: forward is the tangent.
        Transform.Forward = new Vector3(MathF.Cos(_angle), 0, -MathF.Sin(_angle));
    }
}
