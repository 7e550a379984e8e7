using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Player.Network;

/// <summary>
/// Bends a puppet's spine and head toward its look target after the animation has posed the
/// bones, so other players see where the owner aims. Joints listed as non-affected are turned back
/// toward the direction the animation gave them, by their own share.
/// </summary>
public sealed class HeadLookController : Component
{
    public sealed class BendingSegment
    {
        public Transform? firstTransform;
        public Transform? lastTransform;
        public float thresholdAngleDifference;
        public float bendingMultiplier = 0.6f;
        public float maxAngleDifference = 30f;
        public float maxBendingAngle = 80f;
        public float responsiveness = 5f;
        public float angleH, angleV;
        public Vector3 dirUp, referenceLookDir, referenceUpDir;
        public int chainLength;
        public Quaternion[] origRotations = [];
    }

    public sealed class NonAffectedJoints
    {
        public Transform? joint;
        public float effect;
    }

    public Transform? rootNode;
    public BendingSegment[] segments = [];
    public NonAffectedJoints[] nonAffectedJoints = [];
    public Vector3 headLookVector = Vector3.UnitZ;
    public Vector3 headUpVector = Vector3.UnitY;
    public Transform? target;
    public float effect = 1f;
    public bool overrideAnimation;

    private bool _ready;
    // The bones this bends, with their rotations before and after the last bend: a bone that still
    // holds what the bend wrote was not posed again by the animation (a clip without curves for
    // it), and bending it again would add up frame after frame.
    private Transform[] _touched = [];
    private Quaternion[] _preBend = [], _written = [];

    protected override void Start()
    {
        rootNode ??= Transform;
        foreach (var segment in segments)
        {
            if (segment.firstTransform?.Parent is not { } parent || segment.lastTransform is null)
            {
                Log.Error($"head look on {Name}: a bending segment needs a first bone with a parent and a last bone; the head stays as animated");
                return;
            }
            var p = Quaternion.Inverse(parent.Rotation);
            var r = rootNode.Rotation;
            segment.referenceLookDir = Rotate(p * r, SafeNormalize(headLookVector));
            segment.referenceUpDir = Rotate(p * r, SafeNormalize(headUpVector));
            segment.angleH = segment.angleV = 0f;
            segment.dirUp = segment.referenceUpDir;
            segment.chainLength = 1;
            var t = segment.lastTransform;
            while (t != segment.firstTransform && t != t.Root && t.Parent is not null)
            {
                segment.chainLength++;
                t = t.Parent;
            }
            segment.origRotations = new Quaternion[segment.chainLength];
            t = segment.lastTransform;
            for (int i = segment.chainLength - 1; i >= 0; i--)
            {
                segment.origRotations[i] = t!.LocalRotation;
                t = t.Parent;
            }
        }
        var touched = new List<Transform>();
        foreach (var segment in segments)
        {
            var t = segment.lastTransform;
            for (int i = 0; i < segment.chainLength && t is not null; i++, t = t.Parent)
                if (!touched.Contains(t)) touched.Add(t);
        }
        foreach (var j in nonAffectedJoints)
            if (j.joint is { } jt && !touched.Contains(jt)) touched.Add(jt);
        _touched = touched.ToArray();
        _preBend = new Quaternion[_touched.Length];
        _written = new Quaternion[_touched.Length];
        _ready = true;
    }

    protected override void AfterAnimation() => Bend(World.Time.DeltaTime);

    // The joints' offsets before bending, kept between frames.
    private Vector3[] _before = [];

    /// <summary>One frame of bending with the given frame time; a frame time of 0 leaves the animated pose alone.</summary>
    public void Bend(float dt)
    {
        if (!_ready || dt == 0f || target is null) return;
        for (int i = 0; i < _touched.Length; i++)
        {
            var t = _touched[i];
            if (t.LocalRotation == _written[i]) t.LocalRotation = _preBend[i];
            _preBend[i] = t.LocalRotation;
        }

        if (_before.Length != nonAffectedJoints.Length) _before = new Vector3[nonAffectedJoints.Length];
        var before = _before;
        for (int i = 0; i < nonAffectedJoints.Length; i++) before[i] = ChildOffset(nonAffectedJoints[i].joint);

        foreach (var segment in segments)
        {
            var last = segment.lastTransform!;
            if (overrideAnimation)
            {
                var t = last;
                for (int i = segment.chainLength - 1; i >= 0 && t is not null; i--)
                {
                    t.LocalRotation = segment.origRotations[i];
                    t = t.Parent;
                }
            }

            var q = segment.firstTransform!.Parent!.Rotation;
            var g = Rotate(Quaternion.Inverse(q), SafeNormalize(target.Position - last.Position));
            var up = segment.referenceUpDir;
            float h = AngleAroundAxis(segment.referenceLookDir, g, up);
            float v = AngleAroundAxis(g - Project(g, up), g, Vector3.Cross(up, g));
            float bentH = BentAngle(h, segment), bentV = BentAngle(v, segment);
            float k = Math.Clamp(dt * segment.responsiveness, 0f, 1f);
            segment.angleH += (bentH - segment.angleH) * k;
            segment.angleV += (bentV - segment.angleV) * k;

            var right = Vector3.Cross(segment.referenceUpDir, segment.referenceLookDir);
            var turn = AxisAngle(segment.referenceUpDir, segment.angleH) * AxisAngle(right, segment.angleV);
            var lookGoal = Rotate(turn, segment.referenceLookDir);
            var upGoal = segment.referenceUpDir;
            OrthoNormalize(ref lookGoal, ref upGoal);

            segment.dirUp = SlerpVector(segment.dirUp, upGoal, Math.Clamp(dt * 5f, 0f, 1f));
            OrthoNormalize(ref lookGoal, ref segment.dirUp);

            var total = (q * EulerMath.LookRotation(lookGoal, segment.dirUp)) * Quaternion.Inverse(q * EulerMath.LookRotation(segment.referenceLookDir, segment.referenceUpDir));
            var step = Quaternion.Slerp(Quaternion.Identity, total, Math.Clamp(effect / segment.chainLength, 0f, 1f));
            var bone = last;
            for (int i = 0; i < segment.chainLength && bone is not null; i++)
            {
                bone.Rotation = step * bone.Rotation;
                bone = bone.Parent;
            }
        }

        for (int i = 0; i < nonAffectedJoints.Length; i++)
        {
            var joint = nonAffectedJoints[i].joint;
            if (joint is null) continue;
            var now = ChildOffset(joint);
            var wanted = SlerpVector(before[i], now, nonAffectedJoints[i].effect);
            joint.Rotation = FromToRotation(now, wanted) * joint.Rotation;
        }
        for (int i = 0; i < _touched.Length; i++) _written[i] = _touched[i].LocalRotation;
    }

    /// <summary>Turning angle a in degrees after the threshold, the bending share and the limits of the segment.</summary>
    public static float BentAngle(float a, BendingSegment s)
    {
        float sign = Sign(a);
        float t = sign * MathF.Max(0f, MathF.Abs(a) - s.thresholdAngleDifference);
        float b = Sign(s.bendingMultiplier) * sign * MathF.Max(MathF.Abs(t) * MathF.Abs(s.bendingMultiplier), MathF.Abs(a) - s.maxAngleDifference);
        return Math.Clamp(b, -s.maxBendingAngle, s.maxBendingAngle);
    }

    /// <summary>The signed angle in degrees from a to b seen along the axis, both projected onto the plane across it.</summary>
    public static float AngleAroundAxis(Vector3 a, Vector3 b, Vector3 axis)
    {
        var pa = Project(a, axis);
        var pb = Project(b, axis);
        a -= pa;
        b -= pb;
        float root = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (root < 1e-15f) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / root, -1f, 1f)) * 57.29578f;
        return Vector3.Dot(axis, Vector3.Cross(a, b)) < 0f ? -angle : angle;
    }

    private static float Sign(float x) => x >= 0f ? 1f : -1f;

    private static Vector3 Project(Vector3 p, Vector3 axis)
    {
        float ll = Vector3.Dot(axis, axis);
        return ll == 0f ? Vector3.Zero : axis * (Vector3.Dot(p, axis) / ll);
    }

    private static Vector3 ChildOffset(Transform? joint)
        => joint is null || joint.ChildCount == 0 ? Vector3.Zero : joint.GetChild(0).Position - joint.Position;

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l < 0.00001f ? Vector3.Zero : v / l;
    }

    private static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    private static Quaternion AxisAngle(Vector3 axis, float degrees)
    {
        var n = SafeNormalize(axis);
        return n == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees * MathF.PI / 180f);
    }

    private static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = SafeNormalize(normal);
        tangent = SafeNormalize(tangent - normal * Vector3.Dot(tangent, normal));
    }

    /// <summary>Spherical interpolation of directions, lengths eased linearly.</summary>
    public static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var ortho = nb - na * dot;
        ortho = ortho.LengthSquared() < 1e-12f ? Perpendicular(na) : Vector3.Normalize(ortho);
        if (dot > 0.9999f) return Vector3.Lerp(a, b, t);
        var dir = na * MathF.Cos(theta) + ortho * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }

    private static Vector3 Perpendicular(Vector3 n)
    {
        var c = Vector3.Cross(n, Vector3.UnitX);
        if (c.LengthSquared() < 1e-6f) c = Vector3.Cross(n, Vector3.UnitY);
        return Vector3.Normalize(c);
    }

    /// <summary>
    /// The shortest rotation taking direction a onto direction b; identity when either is zero (a joint
    /// without a child). Tiny turns are kept: the joints are corrected every frame by the bend's
    /// small change, and dropping those would let the error pile up.
    /// </summary>
    private static Quaternion FromToRotation(Vector3 a, Vector3 b)
    {
        var na = SafeNormalize(a);
        var nb = SafeNormalize(b);
        if (na == Vector3.Zero || nb == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(na, nb);
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Perpendicular(na), MathF.PI);
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(na, nb), 1f + dot));
    }
}
