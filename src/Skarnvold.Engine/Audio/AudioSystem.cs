/*
 * Keeps the list of playing voices and moves them on at the end of each frame. Advance refreshes
 * the gains, then either steps the positions by arithmetic or lets Render mix the voices and step
 * them sample by sample; both end a voice through Finish. Finished voices stay in the list until
 * Sweep, because removing them during the loops would break the enumeration. Sources add voices
 * and share the same voice objects, so a Finished flag set on either side is seen by the other.
 */
namespace Skarnvold.Engine;

/// <summary>
/// The world's mixer: advances every playing voice once per frame by the unscaled frame time
/// and pitch, works out each voice's gains from the master volume, its source and the listener,
/// and, when a sound device is attached, renders that frame's audio into it.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    /// <summary>Rate used to count frames of audio when no device is attached.</summary>
    public const int DefaultSampleRate = 44100;

    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioListener> _listeners = new();
    private float _master = 1f;
    /// <summary>
    /// Audio frames owed to the device, including the fraction left over from earlier calls.
    /// </summary>
    private double _pendingFrames;
    private float[] _mix = Array.Empty<float>();

    public override int Order => 900;

    public IAudioOutput? Output { get; set; }

    /// <summary>0..1 gain applied to everything.</summary>
    public float MasterVolume
    {
        get => _master;
        // A NaN or infinite value is ignored and the previous volume stays.
        set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _master;
    }

    public bool Paused { get; set; }
    public IReadOnlyList<AudioVoice> Voices => _voices;
    public AudioListener? Listener
    {
        get
        {
            // Searches from the end, so the listener enabled last wins; when it is disabled, the
            // one before it takes over.
            for (int i = _listeners.Count - 1; i >= 0; i--)
                if (_listeners[i]) return _listeners[i];
            return null;
        }
    }

    internal void AddVoice(AudioVoice v)
    {
        _voices.Add(v);
        // Gains are set at once, so they can be read before the next frame is mixed.
        ComputeGains(v, ListenerPose());
    }

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    protected internal override void EndOfFrame() => Advance(World.Time.UnscaledDeltaTime);

    /// <summary>Moves every voice on by <paramref name="seconds"/>; renders into the device when there is one.</summary>
    public void Advance(float seconds)
    {
        // The negated test also catches NaN. Stopped voices are swept even when no time passes.
        if (!(seconds > 0f) || !float.IsFinite(seconds)) { Sweep(); return; }
        var pose = ListenerPose();
        foreach (var v in _voices) ComputeGains(v, pose);
        var output = Output;
        if (output is null)
        {
            // Steps are in clip samples: half a second of a 44100 Hz clip at pitch 2 moves it by
            // 44100.
            foreach (var v in _voices)
                if (!IsHeld(v)) Move(v, seconds * v.Clip.SampleRate * v.Source.Pitch);
        }
        else
        {
            int rate = Math.Max(1, output.SampleRate);
            _pendingFrames += seconds * rate;
            int frames = (int)_pendingFrames;
            // Carries the fraction over so that rounding does not build up into drift. At 22050
            // Hz, steps of 0.01 seconds owe 220.5 frames, delivered as 220 and then 221.
            _pendingFrames -= frames;
            if (frames > 0)
            {
                if (_mix.Length < frames * 2) _mix = new float[frames * 2];
                // The buffer only grows, so it may be longer than this frame needs; the slice
                // limits mixing and output to the exact length.
                var span = _mix.AsSpan(0, frames * 2);
                Render(span, rate);
                output.Write(span);
            }
        }
        Sweep();
    }

    /// <summary>Mixes the voices into <paramref name="stereo"/> (interleaved) and advances them by its length.</summary>
    public void Render(Span<float> stereo, int sampleRate)
    {
        // Voices are added onto the buffer, so old contents must go first. Gains are used as last
        // computed: a direct caller gets those from the latest Advance or AddVoice.
        stereo.Clear();
        int frames = stereo.Length / 2;
        foreach (var v in _voices)
        {
            if (v.Finished || IsHeld(v)) continue;
            // Clip samples per output frame; a 22050 Hz clip in a 44100 Hz mix at pitch 1 moves by
            // 0.5.
            double step = (double)v.Clip.SampleRate / sampleRate * v.Source.Pitch;
            bool loop = v.IsMain && v.Source.Loop;
            float gl = v.GainLeft, gr = v.GainRight;
            double pos = v.Position;
            int n = v.Clip.Samples;
            for (int f = 0; f < frames; f++)
            {
                if (!loop && pos >= n) break;
                float s = v.Clip.Sample(pos, loop);
                stereo[f * 2] += s * gl;
                stereo[f * 2 + 1] += s * gr;
                pos += step;
                if (loop && pos >= n) pos -= n;
            }
            v.Position = pos;
            // Checked after the loop as well, so a clip that ends exactly with the buffer finishes
            // in this call.
            if (!loop && pos >= n) Finish(v);
        }
        // Limits the finished sum, not the single voices, so loud voices can still cancel each
        // other out first.
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private bool IsHeld(AudioVoice v) => Paused && !v.Source.IgnoreListenerPause;

    private void Move(AudioVoice v, double samples)
    {
        if (v.Finished) return;
        int n = v.Clip.Samples;
        double pos = v.Position + samples;
        if (v.IsMain && v.Source.Loop)
        {
            // An empty looped clip stays at 0, as a remainder by zero would turn the position into
            // NaN.
            v.Position = n == 0 ? 0 : pos % n;
            return;
        }
        v.Position = pos;
        if (pos >= n) Finish(v);
    }

    private static void Finish(AudioVoice v)
    {
        v.Finished = true;
        v.Source.VoiceFinished(v);
    }

    private void Sweep() => _voices.RemoveAll(v => v.Finished || v.Source.IsDestroyed);

    private (Vector3 Position, Quaternion Rotation) ListenerPose()
    {
        // Without a listener sound is heard from the world origin looking along +Z.
        var l = Listener;
        return l is null ? (Vector3.Zero, Quaternion.Identity) : (l.Transform.Position, l.Transform.Rotation);
    }

    private void ComputeGains(AudioVoice v, (Vector3 Position, Quaternion Rotation) listener)
    {
        var s = v.Source;
        // Tested before the transform is read, so a destroyed source is not asked for its
        // position.
        if (s.Mute || s.IsDestroyed)
        {
            v.GainLeft = v.GainRight = 0f;
            return;
        }
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        float gain = _master * s.Volume * v.VolumeScale;
        float pan = Math.Clamp(s.PanStereo, -1f, 1f);
        if (blend > 0f)
        {
            var p = s.Transform.Position;
            float att = SpatialAudio.Attenuation(Vector3.Distance(p, listener.Position), s.MinDistance, s.MaxDistance, s.RolloffMode);
            // Blends from no attenuation to full: att 0.2 at blend 0.5 gives a factor of 0.6. The
            // pan moves from PanStereo to the positional pan in the same way.
            gain *= 1f + (att - 1f) * blend;
            pan += (SpatialAudio.Pan(listener.Position, listener.Rotation, p) - pan) * blend;
        }
        var (l, r) = SpatialAudio.PanGains(pan);
        v.GainLeft = gain * l;
        v.GainRight = gain * r;
    }

    protected internal override void Shutdown()
    {
        // Sources may still hold these voices, so the flag makes them report that they are no
        // longer playing.
        foreach (var v in _voices) v.Finished = true;
        _voices.Clear();
    }
}
