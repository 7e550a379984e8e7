namespace Skarnvold.Engine;

/// <summary>A sound device fed by the world's mixer (the backend's). Absent when there is no device.</summary>
public interface IAudioOutput
{
    /// <summary>Frames per second of the stereo stream.</summary>
    int SampleRate { get; }

    /// <summary>Takes one frame's worth of mixed audio: interleaved left/right floats in −1..1.</summary>
    void Write(ReadOnlySpan<float> stereo);
}
