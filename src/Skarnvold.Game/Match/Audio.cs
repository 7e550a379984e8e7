using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Match;

/// <summary>
/// The map's shared sound player: match rules, bots and wave directors play one-shot sounds at a
/// point through it, each from a short-lived object that removes itself when the clip is over.
/// Nothing here travels over the network; callers choose the clients that play.
/// </summary>
public sealed class Audio : Component
{
    private static readonly WorldLocal<Audio?> Instance = new();

    /// <summary>The sound player of the current scene.</summary>
    public static Audio? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public AudioClip? LoseSound;
    public AudioClip? WinSound;
    public AudioClip? WaveStart;
    public AudioClip? WaveEnd;

    /// <summary>Upper bound of every volume played through this player.</summary>
    public float MaxAudioVolume = 0.5f;

    /// <summary>How positional the sounds are (0 heard alike everywhere, 1 fully positional).</summary>
    public float SpatialBlend;

    /// <summary>
    /// The map's sound player with the game's own match-event clips, unless the scene already has
    /// one. Map scenes make it while they are built.
    /// </summary>
    public static Audio Create(World world)
    {
        var existing = world.FindObjectOfType<Audio>(includeInactive: true);
        if (existing is not null) return existing;
        var clips = SoundSynth.Register(world, world.Options.Seed ?? 1);
        var audio = new GameObject(world, "Audio").AddComponent<Audio>();
        audio.WinSound = clips.GetValueOrDefault("Sting/Win");
        audio.LoseSound = clips.GetValueOrDefault("Sting/Lose");
        audio.WaveStart = clips.GetValueOrDefault("Wave/Start");
        audio.WaveEnd = clips.GetValueOrDefault("Wave/End");
        return audio;
    }

    protected override void Awake() => Instance.Set(World, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Get(World), this)) Instance.Set(World, null);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/>, its volume held to 0 …
    /// <see cref="MaxAudioVolume"/>; <paramref name="spatialBlend"/> overrides <see cref="SpatialBlend"/>
    /// for a sound whose direction matters (a bot's growl and blow).
    /// </summary>
    public void PlaySound(AudioClip? clip, float volume, Vector3 position, float? spatialBlend = null)
    {
        if (clip is null || string.IsNullOrEmpty(clip.Name)) return;
        var go = new GameObject(World, "SOUND_" + clip.Name);
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = spatialBlend ?? SpatialBlend;
        source.Clip = clip;
        source.Volume = ClampVolume(volume, MaxAudioVolume);
        source.Play();
        go.AddComponent<DestroyAfterPlay>();
    }

    /// <summary>The volume actually played: below 0 gives 0, above the bound the bound (a broken bound or volume gives silence).</summary>
    public static float ClampVolume(float volume, float max)
    {
        if (!float.IsFinite(max) || max < 0f) max = 0f;
        if (float.IsNaN(volume)) return 0f;
        return Math.Clamp(volume, 0f, max);
    }
}
