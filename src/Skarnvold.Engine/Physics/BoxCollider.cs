/*
 * Describes an oriented box to the physics, giving its shape and world bounds from one stored size
 * that is floored at 1e-4 per axis.
 */
using Jitter2.Collision.Shapes;

namespace Skarnvold.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = Vector3.Max(value, new Vector3(1e-4f));
            Rebuild();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        // Abs turns a mirrored scale positive, and the floor is repeated because a zero scale
        // would flatten a valid size.
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), offset, rotation));
    }

    internal override Bounds ComputeBounds()
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        return OrientedBounds(t.TransformPoint(Center), _size * scale * 0.5f, t.Rotation);
    }
}
