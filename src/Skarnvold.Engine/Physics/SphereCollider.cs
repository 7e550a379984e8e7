/*
 * Supplies physics with one sphere shape, rebuilt when the radius changes.
 */
using Jitter2.Collision.Shapes;

namespace Skarnvold.Engine;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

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

    /// <summary>
    /// A sphere cannot stretch, so the largest absolute axis wins: radius 0.5 at scale (1, -3, 2)
    /// gives 1.5.
    /// </summary>
    internal float ScaledRadius(Vector3 scale) => _radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));

    /// <summary>
    /// Rotation is ignored since turning a sphere changes nothing; clamping again keeps a zero
    /// scale from producing a zero radius.
    /// </summary>
    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
        => into.Add(Place(new SphereShape(MathF.Max(ScaledRadius(scale), 1e-4f)), offset, Quaternion.Identity));

    internal override Bounds ComputeBounds()
    {
        var t = Transform;
        float r = ScaledRadius(t.LossyScale);
        return new Bounds(t.TransformPoint(Center), new Vector3(2f * r));
    }
}
