using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// Moves its object along a path of points and back, resting at both ends. It moves in the physics
/// step, so riders carried by the motor see the platform where the physics sees it.
/// </summary>
public sealed class MovingPlatform : Component
{
    private float[] _cumulative = [0f];
    private float _s, _wait;
    private int _direction = 1;

    public IReadOnlyList<Vector3> Points { get; private set; } = [];
    /// <summary>Metres per second.</summary>
    public float Speed { get; set; } = 2f;
    /// <summary>Seconds spent at each end.</summary>
    public float Wait { get; set; } = 1f;
    public float PathLength => _cumulative[^1];
    /// <summary>Velocity in the last physics step.</summary>
    public Vector3 Velocity { get; private set; }

    public void SetPath(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) throw new ArgumentException("a platform path needs two points", nameof(points));
        Points = points.ToArray();
        _cumulative = new float[points.Count];
        for (int i = 1; i < points.Count; i++) _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        _s = 0f;
        _direction = 1;
        _wait = Wait;
        Transform.Position = points[0];
    }

    /// <summary>The point at a distance along the path.</summary>
    public Vector3 PointAt(float distance)
    {
        if (Points.Count == 0) return Transform.Position;
        distance = Math.Clamp(distance, 0f, PathLength);
        for (int i = 1; i < Points.Count; i++)
        {
            if (distance > _cumulative[i] && i < Points.Count - 1) continue;
            float len = _cumulative[i] - _cumulative[i - 1];
            float t = len > 1e-6f ? (distance - _cumulative[i - 1]) / len : 0f;
            return Vector3.Lerp(Points[i - 1], Points[i], Math.Clamp(t, 0f, 1f));
        }
        return Points[^1];
    }

    protected override void FixedUpdate()
    {
        if (Points.Count < 2 || PathLength <= 1e-4f) return;
        float dt = World.Time.DeltaTime;
        var before = Transform.Position;
        if (_wait > 0f) _wait -= dt;
        else
        {
            _s += _direction * Speed * dt;
            if (_s >= PathLength) { _s = PathLength; _direction = -1; _wait = Wait; }
            else if (_s <= 0f) { _s = 0f; _direction = 1; _wait = Wait; }
            Transform.Position = PointAt(_s);
        }
        Velocity = dt > 0f ? (Transform.Position - before) / dt : Vector3.Zero;
    }
}
