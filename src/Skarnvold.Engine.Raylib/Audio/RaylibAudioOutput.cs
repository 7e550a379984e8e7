using Raylib_cs;

namespace Skarnvold.Engine.Raylib;

/// <summary>
/// The sound device: one stereo float stream fed from the world's mixer. Frames the mixer hands
/// over wait in a short queue until the device has taken its last buffer; the queue is capped so
/// a slow frame never builds up delay, and a gap plays silence.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int Rate = 44100;
    private const int BufferFrames = 1024;
    private const int MaxQueuedFrames = Rate / 8;

    private readonly AudioStream _stream;
    private readonly float[] _queue = new float[MaxQueuedFrames * 2 * 2];
    private readonly float[] _chunk = new float[BufferFrames * 2];
    private int _queued;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream) => _stream = stream;

    public int SampleRate => Rate;

    /// <summary>Frames dropped because the queue was full (the game ran ahead of the device).</summary>
    public long DroppedFrames { get; private set; }
    /// <summary>Frames in which the device wanted a buffer before a whole one was mixed.</summary>
    public long Underruns { get; private set; }

    /// <summary>Opens the default sound device; null (with a log line) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(LogSink log)
    {
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                log.Info("no sound device; sound runs silently");
                return null;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib_cs.Raylib.LoadAudioStream(Rate, 32, 2);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                log.Error("sound device opened but no audio stream could be made; sound runs silently");
                Raylib_cs.Raylib.CloseAudioDevice();
                return null;
            }
            Raylib_cs.Raylib.PlayAudioStream(stream);
            log.Info($"sound device open: {Rate} Hz stereo");
            return new RaylibAudioOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            log.Error($"sound library unavailable ({e.Message}); sound runs silently");
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_disposed) return;
        int cap = MaxQueuedFrames * 2;
        if (stereo.Length > cap)
        {
            DroppedFrames += (stereo.Length - cap) / 2;
            stereo = stereo[^cap..];
        }
        int overflow = _queued + stereo.Length - cap;
        if (overflow > 0)
        {
            Array.Copy(_queue, overflow, _queue, 0, _queued - overflow);
            _queued -= overflow;
            DroppedFrames += overflow / 2;
        }
        stereo.CopyTo(_queue.AsSpan(_queued));
        _queued += stereo.Length;
        Pump();
    }

    private unsafe void Pump()
    {
        // Only whole buffers go to the device: a part-filled one would play a gap of silence
        // every buffer. A device that finds no new buffer in time plays silence on its own.
        while (_queued >= _chunk.Length && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream))
        {
            _queue.AsSpan(0, _chunk.Length).CopyTo(_chunk);
            Array.Copy(_queue, _chunk.Length, _queue, 0, _queued - _chunk.Length);
            _queued -= _chunk.Length;
            fixed (float* p = _chunk) Raylib_cs.Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
        if (_queued < _chunk.Length && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream)) Underruns++;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
