namespace Skarnvold.Engine;

/// <summary>
/// Plays clips from its object's position. Without a sound device the play state still follows
/// the clip length and pitch, so game logic that waits for a sound behaves the same.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private AudioVoice? _main;
    private readonly List<AudioVoice> _oneShots = new();
    private bool _playWhenEnabled;

    public AudioClip? Clip { get; set; }
    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Playback speed factor (also raises the tone), 0.05..3; the clip plays forwards only.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : 1f; }
    public bool Loop { get; set; }
    /// <summary>Starts the clip whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    /// <summary>0 = plain stereo (no attenuation or pan by position), 1 = fully positional.</summary>
    public float SpatialBlend { get; set; }
    /// <summary>−1..1 stereo pan for the non-positional part.</summary>
    public float PanStereo { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>Keeps playing while the listener pauses all sound (menu sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>The main clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => _main is { Finished: false };
    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => _main is null ? 0f : (float)(_main.Position / _main.Clip.SampleRate);
        set { if (_main is not null) _main.Position = Math.Max(0, value) * _main.Clip.SampleRate; }
    }

    public int ActiveOneShots => _oneShots.Count;
    /// <summary>The gains of the main voice at the last mix (for tests and meters).</summary>
    public AudioVoice? MainVoice => _main;

    private AudioSystem System => World.GetOrAddSystem<AudioSystem>();

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            // Built with a scene or a template: the object comes alive at the end of the build.
            if (GameObject._pendingActivation && Enabled) _playWhenEnabled = true;
            else World.Log.Info($"sound source on '{GameObject.Name}' cannot play while its object is inactive or the source disabled");
            return;
        }
        _playWhenEnabled = false;
        StopMain();
        if (Clip is null) return;
        _main = new AudioVoice(this, Clip, 1f, true);
        System.AddVoice(_main);
    }

    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) v.Finished = true;
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once over whatever is playing, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var v = new AudioVoice(this, clip, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f, false);
        _oneShots.Add(v);
        System.AddVoice(v);
    }

    /// <summary>Plays a clip at a point from a temporary object that removes itself afterwards.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;
        s.Clip = clip;
        s.Volume = volume;
        s.Play();
        Destroy(go, clip.Length / s.Pitch + 0.05f);
        return s;
    }

    internal void VoiceFinished(AudioVoice v)
    {
        if (v.IsMain) { if (ReferenceEquals(_main, v)) _main.Finished = true; }
        else _oneShots.Remove(v);
    }

    private void StopMain()
    {
        if (_main is not null) _main.Finished = true;
    }

    protected internal override void OnEnable()
    {
        if ((PlayOnAwake || _playWhenEnabled) && Clip is not null) Play();
        _playWhenEnabled = false;
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
