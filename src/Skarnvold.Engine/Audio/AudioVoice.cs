namespace Skarnvold.Engine;

/// <summary>One playing sound of a source: the main clip or a one-shot.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool isMain)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsMain = isMain;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    public bool IsMain { get; }
    /// <summary>Read position in clip samples.</summary>
    public double Position { get; internal set; }
    public bool Finished { get; internal set; }
    /// <summary>Channel gains of the last mix (master volume, source volume, attenuation and pan).</summary>
    public float GainLeft { get; internal set; }
    public float GainRight { get; internal set; }
}
