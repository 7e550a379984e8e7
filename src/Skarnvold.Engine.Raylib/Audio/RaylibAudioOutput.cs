using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skarnvold.Engine.Raylib;

/// <summary>
/// The sound device: one stereo float stream fed from the world's mixer. Frames the mixer hands
/// over wait in a short queue until the device has taken its last buffer; the queue is capped so
/// a slow frame never builds up delay, and a gap plays silence.
/// A device with no clock of its own (ALSA's null device) takes samples as fast as its playback
/// thread can loop, which spins a core; once that shows, the device is closed and the mixer's
/// frames, already paced by the game's frame clock, are dropped here instead.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int Rate = 44100;
    private const int BufferFrames = 1024;
    private const int MaxQueuedFrames = Rate / 8;

    private readonly AudioStream _stream;
    private readonly float[] _queue = new float[MaxQueuedFrames * 2 * 2];
    private readonly float[] _chunk = new float[BufferFrames * 2];
    // A real device takes at most its buffers ahead of real time; a clockless one takes minutes
    // of sound per second. Most show it within a short look at open (before a map load, during
    // which nothing is written); a device thread slow to start is judged at the first write.
    private static readonly TimeSpan QuickLook = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan ClockProbe = TimeSpan.FromSeconds(0.5);
    private const double ClocklessRatio = 4.0, ClocklessSlackSeconds = 0.5;
    private static long s_deviceFrames;

    private readonly Stopwatch _sinceOpen = Stopwatch.StartNew();
    private readonly LogSink _log;
    private int _queued;
    private bool _probing = true;
    private bool _deviceOpen = true;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream, LogSink log)
    {
        _stream = stream;
        _log = log;
    }

    public int SampleRate => Rate;

    /// <summary>Frames dropped because the queue was full (the game ran ahead of the device).</summary>
    public long DroppedFrames { get; private set; }
    /// <summary>Frames in which the device wanted a buffer before a whole one was mixed.</summary>
    public long Underruns { get; private set; }
    /// <summary>True once the device was found to have no clock and closed; writes are dropped.</summary>
    public bool PacedByGame => !_deviceOpen && !_disposed;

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
            Interlocked.Exchange(ref s_deviceFrames, 0);
            unsafe { Raylib_cs.Raylib.AttachAudioMixedProcessor(&CountDeviceFrames); }
            Raylib_cs.Raylib.PlayAudioStream(stream);
            log.Info($"sound device open: {Rate} Hz stereo");
            var output = new RaylibAudioOutput(stream, log);
            while (output._sinceOpen.Elapsed < QuickLook && !output.LooksClockless()) Thread.Sleep(1);
            if (output.LooksClockless()) output.EndProbe();
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            log.Error($"sound library unavailable ({e.Message}); sound runs silently");
            return null;
        }
    }

    // Runs on the device's thread for every buffer it takes.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void CountDeviceFrames(void* buffer, uint frames) => Interlocked.Add(ref s_deviceFrames, frames);

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_disposed) return;
        if (_probing && _sinceOpen.Elapsed >= ClockProbe) EndProbe();
        if (!_deviceOpen) return;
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

    private bool LooksClockless() =>
        Interlocked.Read(ref s_deviceFrames) / (double)Rate > ClocklessRatio * _sinceOpen.Elapsed.TotalSeconds + ClocklessSlackSeconds;

    private unsafe void EndProbe()
    {
        _probing = false;
        double seconds = _sinceOpen.Elapsed.TotalSeconds;
        double taken = Interlocked.Read(ref s_deviceFrames) / (double)Rate;
        bool clockless = LooksClockless();
        Raylib_cs.Raylib.DetachAudioMixedProcessor(&CountDeviceFrames);
        if (!clockless) return;
        _log.Info($"sound device has no clock (took {taken:0.0} s of sound in {seconds:0.00} s); closed, the game's frame clock paces the sound");
        CloseDevice();
        _deviceOpen = false;
        _queued = 0;
    }

    private void CloseDevice()
    {
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    public unsafe void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_deviceOpen) return;
        if (_probing) Raylib_cs.Raylib.DetachAudioMixedProcessor(&CountDeviceFrames);
        CloseDevice();
    }
}
