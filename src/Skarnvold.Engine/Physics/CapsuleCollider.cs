/*
 * Models a capsule from a radius, a total height and an axis number. Radius and height are
 * clamped, a bad axis number throws, and a changed value triggers a rebuild. Scaled applies the
 * object's scale, and both the shape and the world ends, from which the bounds follow, use its
 * size rule. The capsule is laid out along Y first, and AxisRotation then turns it to the chosen
 * axis.
 */
using Jitter2.Collision.Shapes;

namespace Skarnvold.Engine;

/// <summary>A capsule: total <see cref="Height"/> (caps included) along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = MathF.Max(value, 1e-4f);
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = MathF.Max(value, 0f);
            Rebuild();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "direction is 0 (X), 1 (Y) or 2 (Z)");
            if (_direction == value) return;
            _direction = value;
            Rebuild();
        }
    }

    /// <summary>
    /// A quarter turn about Z takes +Y to -X, and one about X takes +Y to +Z. So for direction 0
    /// the Top returned by WorldEnds lies towards local -X.
    /// </summary>
    internal Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>Radius and half length of the straight part, after scale.</summary>
    internal (float Radius, float HalfLength) Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float axis = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(_radius * across, 1e-4f);
        // Height includes the caps, so the radius comes off the half height. Height 2 and radius
        // 0.5 leave 0.5; scaling X by 2 on a Y capsule makes the radius 1 and leaves 0, a plain
        // sphere.
        float half = MathF.Max(_height * axis * 0.5f - r, 0f);
        return (r, half);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var (r, half) = Scaled(scale);
        RigidBodyShape shape = half > 1e-5f ? new CapsuleShape(r, 2f * half) : new SphereShape(r);
        into.Add(Place(shape, offset, rotation * AxisRotation));
    }

    /// <summary>World-space centres of the two end spheres, and the radius.</summary>
    public (Vector3 Bottom, Vector3 Top, float Radius) WorldEnds()
    {
        var t = Transform;
        var (r, half) = Scaled(t.LossyScale);
        // The right-hand quaternion acts first: Y goes to the local axis, then into world space.
        var axis = Vector3.Transform(Vector3.UnitY, t.Rotation * AxisRotation);
        var c = t.TransformPoint(Center);
        return (c - axis * half, c + axis * half, r);
    }

    internal override Bounds ComputeBounds()
    {
        var (a, b, r) = WorldEnds();
        var bounds = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        return bounds;
    }
}
