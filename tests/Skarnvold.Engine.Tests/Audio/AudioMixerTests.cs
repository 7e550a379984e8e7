/*
 * Tests sound from the distance and pan formulas up to mixed samples, without a sound device. The
 * formulas are called directly, while the other tests place sources in a world, step it, and read
 * the gains of the voices, the play state or the samples caught by CaptureOutput. Play state moves
 * with the world's steps, so expected times are counted in frames of 1/60 second. World.Enter is
 * kept open during a test for calls that are given no world, such as PlayClipAtPoint.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Stands in for a sound device and keeps the interleaved samples, left before right.
    /// </summary>
    private sealed class CaptureOutput(int rate) : IAudioOutput
    {
        public int SampleRate => rate;
        public List<float> Samples { get; } = new();
        /// <summary>
        /// The span may only be used during the call, so its samples are copied.
        /// </summary>
        public void Write(ReadOnlySpan<float> stereo) => Samples.AddRange(stereo.ToArray());
        /// <summary>
        /// Sums the squares per channel, so energy grows with the square of the gain. A last sample
        /// without a partner is left out.
        /// </summary>
        public (double Left, double Right) Energy()
        {
            double l = 0, r = 0;
            for (int i = 0; i + 1 < Samples.Count; i += 2) { l += Samples[i] * Samples[i]; r += Samples[i + 1] * Samples[i + 1]; }
            return (l, r);
        }
    }

    private static World NewWorld() => new(new WorldOptions { Name = "audio", Seed = 1, LogToConsole = false });

    /// <summary>
    /// A sine with peak 0.5. It holds seconds * rate samples, so the clip's length is known
    /// exactly.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 8000)
    {
        var d = new float[(int)(seconds * rate)];
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Sin(i * 0.3f) * 0.5f;
        return new AudioClip("tone", d, rate);
    }

    /// <summary>
    /// PlayOnAwake is turned off before the clip is set, so a test decides when the sound starts. A
    /// spatial blend of 1 makes the gains depend on position.
    /// </summary>
    private static (GameObject Listener, AudioSource Source) Scene(World w, Vector3 sourceAt, AudioClip clip)
    {
        var l = new GameObject(w, "ears");
        l.AddComponent<AudioListener>();
        var go = new GameObject(w, "speaker");
        go.Transform.Position = sourceAt;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;
        s.Clip = clip;
        return (l, s);
    }

    /// <summary>
    /// Logarithmic gain is min / distance with the distance held between min and max: 2 / 20 = 0.1,
    /// and 1000 is cut to 10, giving 1 / 10. Linear gain falls from 1 at min to 0 at max, so 5
    /// between 0 and 10 gives 0.5.
    /// </summary>
    [Theory]
    // distance, min, max, mode, expected gain
    [InlineData(0.5f, 1f, 500f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(1f, 1f, 500f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(4f, 1f, 500f, AudioRolloffMode.Logarithmic, 0.25f)]
    [InlineData(20f, 2f, 500f, AudioRolloffMode.Logarithmic, 0.1f)]
    [InlineData(1000f, 1f, 10f, AudioRolloffMode.Logarithmic, 0.1f)]
    [InlineData(5f, 0f, 10f, AudioRolloffMode.Linear, 0.5f)]
    [InlineData(12f, 2f, 10f, AudioRolloffMode.Linear, 0f)]
    [InlineData(1f, 2f, 10f, AudioRolloffMode.Linear, 1f)]
    public void AttenuationByDistance(float distance, float min, float max, AudioRolloffMode mode, float expected)
        => Assert.Equal(expected, SpatialAudio.Attenuation(distance, min, max, mode), 3);

    /// <summary>
    /// Pan is the sideways part of the direction to the source, from -1 for left to 1 for right.
    /// Straight behind gives 0 just like straight ahead, and (5, 0, 5) gives 5 / sqrt(50) = 0.7071.
    /// After a 90 degree turn the listener faces +X, so a source on +Z is to the left.
    /// </summary>
    [Theory]
    // source position for a listener at the origin looking along +Z, then turned 90° right
    [InlineData(10f, 0f, 0f, 0f, 1f)]
    [InlineData(-10f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 10f, 0f, 0f)]
    [InlineData(0f, 0f, -10f, 0f, 0f)]
    [InlineData(5f, 0f, 5f, 0f, 0.7071f)]
    [InlineData(0f, 0f, 10f, 90f, -1f)]
    [InlineData(10f, 0f, 0f, 90f, 0f)]
    public void PanFollowsTheSourceSideInTheListenersFrame(float x, float y, float z, float listenerYaw, float expected)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(listenerYaw * MathF.PI / 180f, 0f, 0f);
        Assert.Equal(expected, SpatialAudio.Pan(Vector3.Zero, rot, new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void SourceOnTheRightIsLouderRightAndFarSourceIsQuieter()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var clip = Tone(1f);
        var (_, right) = Scene(w, new Vector3(3f, 0f, 0f), clip);
        var far = new GameObject(w, "far");
        far.Transform.Position = new Vector3(0f, 0f, 40f);
        var farSource = far.AddComponent<AudioSource>();
        farSource.PlayOnAwake = false;
        farSource.SpatialBlend = 1f;
        farSource.Clip = clip;

        right.Play();
        farSource.Play();
        // Gains are worked out in a step, so they are read only after one.
        w.Step(1f / 60f);
        var rv = right.MainVoice!;
        var fv = farSource.MainVoice!;
        Assert.True(rv.GainRight > 3 * rv.GainLeft, $"right source: L {rv.GainLeft} R {rv.GainRight}");
        // The far source is straight ahead, so both channels must match. Only its distance makes
        // it quieter.
        Assert.Equal(fv.GainLeft, fv.GainRight, 4);
        Assert.True(fv.GainLeft + fv.GainRight < (rv.GainLeft + rv.GainRight) / 5f);

        // Moving the listener past the source flips the sides.
        w.Find("ears")!.Transform.Position = new Vector3(6f, 0f, 0f);
        // The listener at x = 6 now has the source at x = 3 on its left. The voice fetched before
        // the move must show the new gains.
        w.Step(1f / 60f);
        Assert.True(rv.GainLeft > 3 * rv.GainRight);
    }

    [Fact]
    public void RenderedAudioCarriesTheGainsAndMasterVolume()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var out1 = new CaptureOutput(8000);
        var sys = w.GetOrAddSystem<AudioSystem>();
        sys.Output = out1;
        var (_, s) = Scene(w, new Vector3(-2f, 0f, 0f), Tone(2f));
        s.Play();
        w.Run(30, 1f / 60f);
        var (l, r) = out1.Energy();
        // 30 steps of 1/60 second at 8000 Hz make 4000 stereo frames of two floats each. The
        // margin allows for rounding per step.
        Assert.InRange(out1.Samples.Count / 2, 3990, 4010); // half a second of frames
        Assert.True(l > 10 * r, $"left {l} right {r}");

        // Cleared so that the second energy covers only the samples mixed at half volume. The 2
        // second tone outlasts both runs.
        out1.Samples.Clear();
        sys.MasterVolume = 0.5f;
        w.Run(30, 1f / 60f);
        var (l2, _) = out1.Energy();
        // Half the volume gives 0.5 * 0.5 = 0.25 of the energy.
        Assert.Equal(0.25, l2 / l, 2);
    }

    [Fact]
    public void PlayStateFollowsClipLengthAndPitchWithoutADevice()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var (_, s) = Scene(w, Vector3.Zero, Tone(0.5f));
        s.Play();
        // The clip lasts 30 frames, so it still plays after 29 and has ended after 31.
        w.Run(29, 1f / 60f);
        Assert.True(s.IsPlaying);
        w.Run(2, 1f / 60f);
        Assert.False(s.IsPlaying);

        s.Pitch = 2f;
        s.Play();
        // Pitch 2 halves the duration to 15 frames, checked at 14 and 16.
        w.Run(14, 1f / 60f);
        Assert.True(s.IsPlaying);
        w.Run(2, 1f / 60f);
        Assert.False(s.IsPlaying);

        s.Pitch = 1f;
        s.Loop = true;
        s.Play();
        // Two seconds are four passes of the clip, and the time must wrap instead of growing past
        // its length.
        w.Run(120, 1f / 60f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.5f);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndPlayOnAwakeStartsOnEnable()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var clip = Tone(0.3f);
        var go = new GameObject(w, "auto");
        // The object is inactive while the source is set up, so that the clip is in place when
        // activation starts it.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);

        s.PlayOneShot(clip);
        s.PlayOneShot(clip, 0.5f);
        // One-shots are counted apart from the main voice, which is also playing here.
        Assert.Equal(2, s.ActiveOneShots);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.ActiveOneShots);
        // The voice list is checked after a step, once the system has had a chance to drop the
        // stopped voices.
        w.Step(1f / 60f);
        Assert.Empty(w.GetOrAddSystem<AudioSystem>().Voices);
    }

    [Fact]
    public void PlayDuringATemplateBuildStartsWhenTheObjectComesAlive()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var clip = Tone(1f);
        AudioSource? built = null;
        // Play is called while the template is still being built. The request must be kept and
        // carried out once the object is alive.
        var go = w.Instantiate(new ObjectTemplate("speaker", o =>
        {
            built = o.AddComponent<AudioSource>();
            built.PlayOnAwake = false;
            built.Clip = clip;
            built.Play();
        }), Vector3.Zero, Quaternion.Identity);
        Assert.True(built!.IsPlaying);

        // On an inactive object nothing plays, and the log says why.
        go.SetActive(false);
        built.Play();
        Assert.False(built.IsPlaying);
        Assert.True(w.Log.Contains("cannot play"));
        go.SetActive(true);
        // The refused Play is not remembered, and PlayOnAwake is off, so waking the object starts
        // nothing.
        Assert.False(built.IsPlaying);
    }

    [Fact]
    public void ClipAtPointRemovesItsObjectAfterTheClip()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var s = AudioSource.PlayClipAtPoint(Tone(0.25f), new Vector3(1, 2, 3))!;
        // Without a clip there is nothing to play, and the result is null.
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
        var go = s.GameObject;
        Assert.True(s.IsPlaying);
        w.Run(10, 1f / 60f);
        // A GameObject converts to true only while it exists. The clip lasts 15 frames, so the
        // object is there after 10 and gone after 20.
        Assert.True(go);
        w.Run(10, 1f / 60f);
        Assert.False(go);
    }
}
