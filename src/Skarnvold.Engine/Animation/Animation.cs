namespace Skarnvold.Engine;

public enum PlayMode
{
    StopSameLayer,
    StopAll,
}

public enum QueueMode
{
    /// <summary>Starts once everything else on its layer has finished.</summary>
    CompleteOthers,
    PlayNow,
}

/// <summary>
/// A clip player on the root of a skeleton (an ordinary transform tree). Named states hold clips;
/// play, cross-fade and queue them; layers and bone masks mix them. Bones are found by name
/// under this object. Sampling runs once a frame after the after-frame hooks.
/// </summary>
public sealed class Animation : Component, IEnumerable<AnimationState>
{
    public const float DefaultFadeLength = 0.3f;

    private readonly Dictionary<string, AnimationState> _states = new();
    private readonly List<AnimationState> _order = new();
    private readonly Dictionary<string, Bone?> _bones = new();
    private readonly List<Bone> _bound = new();
    private readonly List<(string Name, QueueMode Mode, float Fade)> _queue = new();
    // Reused every frame: the playing states, highest layer first, and their sample times.
    private readonly List<AnimationState> _active = new();
    private float[] _sampleTimes = new float[8];
    private bool _registered;

    /// <summary>A bone with the local pose it had before any clip moved it.</summary>
    internal sealed class Bone(Transform transform)
    {
        public readonly Transform Transform = transform;
        public readonly Vector3 RestPosition = transform.LocalPosition;
        public readonly Quaternion RestRotation = transform.LocalRotation;
        public bool AnyPosition, AnyRotation;
    }

    /// <summary>The clip played automatically at start (also added as a state).</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    /// <summary>Wrap mode for states that do not set their own.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public AnimationState? this[string name] => _states.GetValueOrDefault(name);

    /// <summary>Raised when a state starts playing (was stopped before): sounds and effects tied to a clip.</summary>
    public event Action<AnimationState>? StateStarted;

    private void Started(AnimationState s)
    {
        s._enteredThisFrame = true;
        if (StateStarted is null) return;
        try { StateStarted(s); }
        catch (Exception e) { World.Log.Exception(e, $"state {s.Name} started on {this}"); }
    }

    public int ClipCount => _order.Count;

    /// <summary>Whether any state is playing.</summary>
    public bool IsPlayingAny
    {
        get
        {
            foreach (var s in _order)
                if (s.Enabled) return true;
            return false;
        }
    }

    public IEnumerator<AnimationState> GetEnumerator() => _order.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected internal override void OnEnable()
    {
        if (!_registered)
        {
            AnimationSystem.For(World).Add(this);
            _registered = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (_registered) AnimationSystem.For(World).Remove(this);
        _registered = false;
    }

    protected internal override void Start()
    {
        if (Clip is not null)
        {
            if (!_states.ContainsKey(Clip.Name)) AddClip(Clip, Clip.Name);
            if (PlayAutomatically) Play(Clip.Name);
        }
    }

    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        if (_states.TryGetValue(name, out var old)) _order.Remove(old);
        var state = new AnimationState(this, clip, name);
        _states[name] = state;
        _order.Add(state);
        foreach (var curve in clip.Curves) BindBone(curve);
        return state;
    }

    public void RemoveClip(string name)
    {
        if (_states.Remove(name, out var s)) _order.Remove(s);
    }

    public AnimationClip? GetClip(string name) => _states.GetValueOrDefault(name)?.Clip;

    public bool Has(string name) => _states.ContainsKey(name);

    public bool IsPlaying(string name) => _states.TryGetValue(name, out var s) && s.Enabled;

    /// <summary>Plays a state at full weight at once, stopping the others of its layer (or all). Already playing: keeps its time.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (!_states.TryGetValue(name, out var target)) return false;
        foreach (var s in _order)
        {
            if (s == target) continue;
            if (mode == PlayMode.StopAll || s.Layer == target.Layer) s.StopNow();
        }
        bool wasPlaying = target.Enabled;
        if (!wasPlaying) target.Time = target.Speed < 0f ? target.Length : 0f;
        target.Enabled = true;
        target._enteredThisFrame = true;
        target.FadeTo(1f, 0f, false);
        if (!wasPlaying) Started(target);
        return true;
    }

    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>Fades a state in over <paramref name="fadeLength"/> seconds while the others of its layer (or all) fade out.</summary>
    public bool CrossFade(string name, float fadeLength = DefaultFadeLength, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (!_states.TryGetValue(name, out var target)) return false;
        foreach (var s in _order)
        {
            if (s == target || !s.Enabled) continue;
            if (mode == PlayMode.StopAll || s.Layer == target.Layer) s.FadeTo(0f, fadeLength, true);
        }
        if (!target.Enabled)
        {
            target.Enabled = true;
            target.Time = target.Speed < 0f ? target.Length : 0f;
            target.Weight = 0f;
            Started(target);
        }
        target.FadeTo(1f, fadeLength, false);
        return true;
    }

    /// <summary>Fades one state towards a weight without touching the others.</summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = DefaultFadeLength)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        if (!s.Enabled)
        {
            s.Enabled = true;
            s.Weight = 0f;
            Started(s);
        }
        s.FadeTo(targetWeight, fadeLength, false);
        return true;
    }

    /// <summary>Plays a state after the others of its layer finish (or at once).</summary>
    public bool PlayQueued(string name, QueueMode mode = QueueMode.CompleteOthers)
    {
        if (!_states.ContainsKey(name)) return false;
        if (mode == QueueMode.PlayNow) return Play(name);
        _queue.Add((name, mode, 0f));
        StartQueued();
        return true;
    }

    public bool CrossFadeQueued(string name, float fadeLength = DefaultFadeLength, QueueMode mode = QueueMode.CompleteOthers)
    {
        if (!_states.ContainsKey(name)) return false;
        if (mode == QueueMode.PlayNow) return CrossFade(name, fadeLength);
        _queue.Add((name, mode, fadeLength));
        StartQueued();
        return true;
    }

    public int QueuedCount => _queue.Count;

    public void Stop()
    {
        _queue.Clear();
        foreach (var s in _order) s.StopNow();
    }

    public void Stop(string name)
    {
        if (_states.TryGetValue(name, out var s)) s.StopNow();
    }

    public void Rewind(string name)
    {
        if (_states.TryGetValue(name, out var s)) s.Rewind();
    }

    public void Rewind()
    {
        foreach (var s in _order) s.Rewind();
    }

    /// <summary>Applies the current pose without advancing time.</summary>
    public void Sample() => Apply();

    private void BindBone(BoneCurve curve)
    {
        if (!_bones.TryGetValue(curve.Bone, out var bone))
        {
            var t = Transform.Name == curve.Bone ? Transform : Transform.FindDeep(curve.Bone);
            bone = t is null ? null : new Bone(t);
            _bones[curve.Bone] = bone;
            if (bone is not null) _bound.Add(bone);
        }
        if (bone is null) return;
        bone.AnyPosition |= curve.HasPosition;
        bone.AnyRotation |= curve.HasRotation;
    }

    private void StartQueued()
    {
        for (int i = 0; i < _queue.Count; i++)
        {
            var (name, _, fade) = _queue[i];
            var s = _states[name];
            bool layerBusy = false;
            foreach (var o in _order) layerBusy |= o.Enabled && o.Layer == s.Layer && o._fadeTarget != 0f && !o._stopWhenFadedOut;
            if (layerBusy) continue;
            _queue.RemoveAt(i);
            s.StopNow();
            if (fade > 0f) CrossFade(name, fade);
            else Play(name);
            return;
        }
    }

    /// <summary>Advances every playing state, runs fades and wrap modes, then poses the bones.</summary>
    internal void Advance(float dt)
    {
        foreach (var s in _order)
        {
            if (!s.Enabled) continue;
            if (s._enteredThisFrame) s._enteredThisFrame = false;
            else s.Time += dt * s.Speed;
            if (s._fadeTarget >= 0f)
            {
                float step = s._fadeSpeed * dt;
                if (MathF.Abs(s._fadeTarget - s.Weight) <= step) s.Weight = s._fadeTarget;
                else s.Weight += MathF.Sign(s._fadeTarget - s.Weight) * step;
                if (s.Weight == s._fadeTarget)
                {
                    bool stop = s._stopWhenFadedOut && s.Weight <= 0f;
                    s._fadeTarget = -1f;
                    if (stop) s.StopNow();
                }
            }
        }
        Apply();
        // A clip played once ends after its last frame was shown.
        bool ended = false;
        foreach (var s in _order)
        {
            if (!s.Enabled || s.EffectiveWrapMode != WrapMode.Once) continue;
            if ((s.Speed >= 0f && s.Time >= s.Length) || (s.Speed < 0f && s.Time <= 0f))
            {
                s.StopNow();
                ended = true;
            }
        }
        if (_queue.Count > 0 && (ended || !IsPlayingAny)) StartQueued();
    }

    private void Apply()
    {
        if (_bound.Count == 0) return;
        // Highest layer first (a stable insertion sort: few states play at once); the order within
        // a layer does not change the result.
        var active = _active;
        active.Clear();
        foreach (var s in _order)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            int at = active.Count;
            while (at > 0 && active[at - 1].Layer < s.Layer) at--;
            active.Insert(at, s);
        }
        if (active.Count == 0) return;
        if (_sampleTimes.Length < active.Count) _sampleTimes = new float[active.Count * 2];
        for (int k = 0; k < active.Count; k++)
        {
            active[k].BindCurves(_bound);
            _sampleTimes[k] = active[k].SampleTime;
        }
        for (int b = 0; b < _bound.Count; b++) PoseBone(_bound[b], b, active, _sampleTimes);
    }

    private static void PoseBone(Bone bone, int index, List<AnimationState> active, float[] sampleTimes)
    {
        float remaining = 1f;
        Vector3 pos = Vector3.Zero;
        Vector4 rot = Vector4.Zero;
        bool anyPos = false, anyRot = false;
        int i = 0;
        while (i < active.Count && remaining > 1e-6f)
        {
            int layer = active[i].Layer;
            int end = i;
            float layerSum = 0f;
            while (end < active.Count && active[end].Layer == layer)
            {
                var s = active[end];
                if (s._boneCurves![index] is not null) layerSum += s.Weight;
                end++;
            }
            if (layerSum > 0f)
            {
                float scale = layerSum > 1f ? 1f / layerSum : 1f;
                for (int k = i; k < end; k++)
                {
                    var s = active[k];
                    var curve = s._boneCurves![index];
                    if (curve is null) continue;
                    float w = s.Weight * scale * remaining;
                    float t = sampleTimes[k];
                    var p = curve.HasPosition ? curve.SamplePosition(t) : bone.RestPosition;
                    var q = curve.HasRotation ? curve.SampleRotation(t) : bone.RestRotation;
                    pos += p * w;
                    Accumulate(ref rot, q, w);
                    anyPos |= curve.HasPosition;
                    anyRot |= curve.HasRotation;
                }
                remaining -= MathF.Min(1f, layerSum) * remaining;
            }
            i = end;
        }
        if (!anyPos && !anyRot) return;
        if (remaining > 1e-6f)
        {
            pos += bone.RestPosition * remaining;
            Accumulate(ref rot, bone.RestRotation, remaining);
        }
        if (anyPos) bone.Transform.LocalPosition = pos;
        if (anyRot && rot.LengthSquared() > 1e-12f)
            bone.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(rot.X, rot.Y, rot.Z, rot.W));
    }

    /// <summary>Weighted quaternion sum, each flipped into the hemisphere of the running total.</summary>
    private static void Accumulate(ref Vector4 sum, Quaternion q, float w)
    {
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        if (Vector4.Dot(sum, v) < 0f) v = -v;
        sum += v * w;
    }
}

/// <summary>Samples every enabled clip player once a frame, after the after-frame hooks.</summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animation> _players = new();
    // A copy to walk, so players may be added or removed while others advance.
    private readonly List<Animation> _walking = new();

    public static AnimationSystem For(World world) => world.GetSystem<AnimationSystem>() ?? world.AddSystem(new AnimationSystem());

    public int Count => _players.Count;

    internal void Add(Animation a)
    {
        if (!_players.Contains(a)) _players.Add(a);
    }

    internal void Remove(Animation a) => _players.Remove(a);

    protected internal override void Animate(float deltaTime)
    {
        _walking.Clear();
        _walking.AddRange(_players);
        foreach (var a in _walking)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(deltaTime); }
            catch (Exception e) { World.Log.Exception(e, $"animation of {a}"); }
        }
        _walking.Clear();
    }
}
