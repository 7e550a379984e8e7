namespace Skarnvold.Engine;

/// <summary>One clip inside an <see cref="Animation"/> player: its time, speed, weight, layer, wrap mode and bone mask.</summary>
public sealed class AnimationState
{
    private readonly List<(Transform Root, bool Recursive)> _mixing = new();
    internal HashSet<Transform>? _maskCache;
    internal float _fadeTarget = -1f;
    internal float _fadeSpeed;
    internal bool _stopWhenFadedOut;
    internal bool _enteredThisFrame;
    // The curve (or null: none, or masked out) per bound bone of the owner, bound once and again
    // only when the bones, the clip's curves or the mask change.
    internal BoneCurve?[]? _boneCurves;
    private int _boundBones = -1, _boundCurves = -1, _maskVersion, _boundMask = -1;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
    }

    public Animation Owner { get; }
    public AnimationClip Clip { get; }
    public string Name { get; }

    /// <summary>Seconds into the clip (not wrapped).</summary>
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public float Weight { get; set; }
    /// <summary>Higher layers take their weight first; lower ones get what is left.</summary>
    public int Layer { get; set; }
    public WrapMode WrapMode { get; set; } = WrapMode.Default;
    /// <summary>Whether the state is playing.</summary>
    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length <= 0f ? 0f : Time / Length;
        set => Time = value * Length;
    }

    public WrapMode EffectiveWrapMode
    {
        get
        {
            if (WrapMode != WrapMode.Default) return WrapMode;
            if (Owner.WrapMode != WrapMode.Default) return Owner.WrapMode;
            return Clip.WrapMode == WrapMode.Default ? WrapMode.Once : Clip.WrapMode;
        }
    }

    /// <summary>Restricts this state to the bones at and (when recursive) under <paramref name="root"/>; several calls add up.</summary>
    public void AddMixingTransform(Transform root, bool recursive = true)
    {
        _mixing.Add((root, recursive));
        _maskCache = null;
        _maskVersion++;
    }

    public void RemoveMixingTransform(Transform root)
    {
        _mixing.RemoveAll(m => m.Root == root);
        _maskCache = null;
        _maskVersion++;
    }

    public bool HasMixingTransforms => _mixing.Count > 0;

    /// <summary>Whether this state moves a bone, given its mixing transforms.</summary>
    public bool Affects(Transform bone)
    {
        if (_mixing.Count == 0) return true;
        if (_maskCache is null)
        {
            _maskCache = new HashSet<Transform>(ReferenceEqualityComparer.Instance);
            foreach (var (root, recursive) in _mixing) AddMask(root, recursive);
        }
        return _maskCache.Contains(bone);
    }

    private void AddMask(Transform t, bool recursive)
    {
        _maskCache!.Add(t);
        if (!recursive) return;
        foreach (var c in t.Children) AddMask(c, true);
    }

    internal void BindCurves(List<Animation.Bone> bones)
    {
        if (_boneCurves is not null && _boundBones == bones.Count && _boundCurves == Clip.Curves.Count && _boundMask == _maskVersion) return;
        _boneCurves = new BoneCurve?[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            var t = bones[i].Transform;
            _boneCurves[i] = Clip.GetCurve(t.Name) is { } c && Affects(t) ? c : null;
        }
        (_boundBones, _boundCurves, _boundMask) = (bones.Count, Clip.Curves.Count, _maskVersion);
    }

    /// <summary>The clip time to sample, after wrapping.</summary>
    public float SampleTime
    {
        get
        {
            float len = Length;
            if (len <= 0f) return 0f;
            return EffectiveWrapMode switch
            {
                WrapMode.Loop => Repeat(Time, len),
                WrapMode.PingPong => PingPong(Time, len),
                _ => Math.Clamp(Time, 0f, len),
            };
        }
    }

    internal void Rewind() => Time = 0f;

    internal void StopNow()
    {
        Enabled = false;
        Weight = 0f;
        Time = 0f;
        _fadeTarget = -1f;
        _stopWhenFadedOut = false;
    }

    internal void FadeTo(float target, float length, bool stopAtZero)
    {
        if (length <= 0f)
        {
            Weight = target;
            _fadeTarget = -1f;
            if (stopAtZero && target <= 0f) StopNow();
            return;
        }
        _fadeTarget = target;
        _fadeSpeed = MathF.Abs(target - Weight) / length;
        if (_fadeSpeed <= 0f) _fadeSpeed = 1f / length;
        _stopWhenFadedOut = stopAtZero;
    }

    private static float Repeat(float t, float len)
    {
        float r = t % len;
        return r < 0f ? r + len : r;
    }

    private static float PingPong(float t, float len)
    {
        float r = Repeat(t, len * 2f);
        return r > len ? len * 2f - r : r;
    }

    public override string ToString() => $"{Name} t={Time:0.###} w={Weight:0.###} layer {Layer}{(Enabled ? " playing" : "")}";
}
