namespace Skarnvold.Engine;

public enum WrapMode
{
    /// <summary>Use the player's (or the clip's) setting.</summary>
    Default,
    /// <summary>Play to the end, then stop and rewind.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Hold the last frame and keep playing.</summary>
    ClampForever,
}

/// <summary>Keyframes of one bone: local positions and rotations over time (either may be empty).</summary>
public sealed class BoneCurve
{
    public BoneCurve(string bone) => Bone = bone;

    public string Bone { get; }
    public List<(float Time, Vector3 Value)> Positions { get; } = new();
    public List<(float Time, Quaternion Value)> Rotations { get; } = new();

    public bool HasPosition => Positions.Count > 0;
    public bool HasRotation => Rotations.Count > 0;

    public Vector3 SamplePosition(float t)
    {
        var keys = Positions;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        int i = Upper(keys, t);
        var (t0, a) = keys[i - 1];
        var (t1, b) = keys[i];
        return Vector3.Lerp(a, b, (t - t0) / (t1 - t0));
    }

    public Quaternion SampleRotation(float t)
    {
        var keys = Rotations;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        int i = Upper(keys, t);
        var (t0, a) = keys[i - 1];
        var (t1, b) = keys[i];
        return Quaternion.Slerp(a, b, (t - t0) / (t1 - t0));
    }

    /// <summary>Index of the first key later than <paramref name="t"/>.</summary>
    private static int Upper<T>(List<(float Time, T Value)> keys, float t)
    {
        int lo = 1, hi = keys.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (keys[mid].Time > t) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}

/// <summary>A named animation: keyframed local positions and rotations per bone name, with a length and a wrap mode.</summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, BoneCurve> _curves = new();
    private float? _length;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Default)
    {
        Name = name;
        WrapMode = wrapMode;
    }

    public string Name { get; set; }
    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds: the last key time, unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is float set) return set;
            float last = 0f;
            foreach (var c in _curves.Values)
                last = MathF.Max(last, MathF.Max(c.Positions.Count > 0 ? c.Positions[^1].Time : 0f, c.Rotations.Count > 0 ? c.Rotations[^1].Time : 0f));
            return last;
        }
        set => _length = value;
    }

    public IReadOnlyCollection<BoneCurve> Curves => _curves.Values;
    public IEnumerable<string> Bones => _curves.Keys;
    public bool Animates(string bone) => _curves.ContainsKey(bone);
    public BoneCurve? GetCurve(string bone) => _curves.GetValueOrDefault(bone);

    private BoneCurve Curve(string bone)
    {
        if (!_curves.TryGetValue(bone, out var c)) _curves[bone] = c = new BoneCurve(bone);
        return c;
    }

    /// <summary>Adds a rotation key (Euler degrees, Z then X then Y); keys may come in any order.</summary>
    public AnimationClip Rotate(string bone, float time, Vector3 eulerDegrees) => Rotate(bone, time, EulerMath.FromEuler(eulerDegrees));

    public AnimationClip Rotate(string bone, float time, Quaternion rotation)
    {
        var list = Curve(bone).Rotations;
        // Keep neighbouring keys in the same hemisphere so interpolation takes the short way.
        int at = list.FindIndex(k => k.Time > time);
        if (at < 0) at = list.Count;
        if (at > 0 && Quaternion.Dot(list[at - 1].Value, rotation) < 0f) rotation = Quaternion.Negate(rotation);
        list.Insert(at, (time, Quaternion.Normalize(rotation)));
        return this;
    }

    public AnimationClip Move(string bone, float time, Vector3 localPosition)
    {
        var list = Curve(bone).Positions;
        int at = list.FindIndex(k => k.Time > time);
        list.Insert(at < 0 ? list.Count : at, (time, localPosition));
        return this;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
