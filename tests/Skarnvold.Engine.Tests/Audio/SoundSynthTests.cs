/*
 * Checks the synthesised sound bank for length, loudness, seed behaviour, distinct gun sounds and
 * music that loops. Most tests read one bank made with seed 7 and held in a static field, so they
 * must leave its sample data unchanged. Two helpers reduce samples to numbers: Describe gives
 * brightness and decay for comparing gun shots, and Rms gives the loudness of part of a clip. The
 * registration test instead goes through the resources of two worlds.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Audio;

public class SoundSynthTests
{
    private static readonly IReadOnlyDictionary<string, AudioClip> Bank = SoundSynth.CreateAll(7);

    /// <summary>
    /// The loop's rows take their lengths from SoundSynth itself, so they follow a change there.
    /// The rows with literal seconds pin the numbers, and need editing when a length is changed on
    /// purpose.
    /// </summary>
    public static TheoryData<string, float> ExpectedLengths()
    {
        var d = new TheoryData<string, float>();
        foreach (var k in Enum.GetValues<GunSoundKind>())
        {
            d.Add("Gun/" + k, SoundSynth.ShotLength(k));
            // The knife gets no reload row, so the bank is not asked for a "Reload/Knife" clip.
            if (k != GunSoundKind.Knife) d.Add("Reload/" + k, SoundSynth.ReloadLength(k));
        }
        d.Add("Gun/Sniper", 1.3f);
        d.Add("Gun/Shotgun", 0.9f);
        d.Add("Footstep/0", 0.18f);
        d.Add("Footstep/3", 0.18f);
        d.Add("Explosion", 2.2f);
        d.Add("Bot/Aggro/0", 1.1f);
        d.Add("Bot/Attack/1", 0.45f);
        d.Add("Bot/React", 0.35f);
        d.Add("Ui/Click", 0.06f);
        d.Add("Sting/Win", 2.4f);
        d.Add("Sting/Lose", 2.4f);
        d.Add("Wave/Start", 1.6f);
        d.Add("Wave/End", 1.6f);
        d.Add("Music/Shooter", 20f);
        d.Add("Music/Zombie", 20f);
        return d;
    }

    [Theory]
    [MemberData(nameof(ExpectedLengths))]
    public void ClipHasItsLengthAndIsAudibleWithoutClipping(string name, float seconds)
    {
        var clip = Bank[name];
        Assert.Equal(seconds, clip.Length, 3);
        // Objects are named after clips and found by name, where '/' would mean a path.
        Assert.Equal(name.Replace('/', '_'), clip.Name);
        Assert.True(clip.Rms() > 0.01f, $"{name} is silent (rms {clip.Rms()})");
        Assert.InRange(clip.Peak(), 0.2f, 1f);
        foreach (var s in clip.Data) Assert.True(float.IsFinite(s));
    }

    [Fact]
    public void SameSeedRepeatsExactlyAndAnotherSeedDiffers()
    {
        var again = SoundSynth.CreateAll(7);
        var other = SoundSynth.CreateAll(8);
        // Sorting removes any dependence on dictionary order. Equal key sets also mean the lookups
        // in again below cannot miss.
        Assert.Equal(Bank.Keys.Order(), again.Keys.Order());
        foreach (var (name, clip) in Bank)
            Assert.True(clip.Data.SequenceEqual(again[name].Data), $"{name} differs for the same seed");
        // Noise-based sounds change with the seed; pure tones (click, hit, stings) may not.
        foreach (var name in new[] { "Gun/Rifle", "Explosion", "Footstep/1", "Music/Shooter", "Bot/Aggro/0" })
            Assert.False(Bank[name].Data.SequenceEqual(other[name].Data), $"{name} ignores the seed");
    }

    [Fact]
    public void GunKindsSoundDistinct()
    {
        // Two cheap descriptors, loudness over time and brightness (zero crossings), must set
        // every pair of gun kinds apart, not just their lengths.
        var kinds = Enum.GetValues<GunSoundKind>();
        var features = kinds.ToDictionary(k => k, k => Describe(Bank["Gun/" + k]));
        foreach (var a in kinds)
            foreach (var b in kinds)
            {
                // Skips a kind paired with itself and the mirrored pair, so each pair is compared
                // once.
                if (a >= b) continue;
                var (fa, fb) = (features[a], features[b]);
                // Sums two relative differences, so neither unit outweighs the other. Crossings of
                // 0.10 and 0.095 give 0.05, decays of 0.10 s and 0.08 s give 0.2, and the sum 0.25
                // passes the 0.08 limit.
                double distance = Math.Abs(fa.Crossings - fb.Crossings) / Math.Max(fa.Crossings, fb.Crossings)
                                  + Math.Abs(fa.Decay - fb.Decay) / Math.Max(fa.Decay, fb.Decay);
                Assert.True(distance > 0.08, $"{a} and {b} sound alike ({distance:0.000})");
            }
    }

    private static (double Crossings, double Decay) Describe(AudioClip c)
    {
        var d = c.Data;
        int crossings = 0;
        // Zero counts as positive: -0.1, 0, 0.1 is one crossing, and 0.1, 0, 0.1 is none.
        for (int i = 1; i < d.Length; i++) if ((d[i - 1] < 0) != (d[i] < 0)) crossings++;
        // Time by which 90 % of the energy has been played.
        double total = 0, acc = 0;
        foreach (var s in d) total += s * s;
        int t = 0;
        // Ends with t as the number of samples consumed. Samples 3, 1, 1 have energy 11 and a
        // target of 9.9, reached after two samples. A silent clip gives 0.
        for (; t < d.Length && acc < total * 0.9; t++) acc += d[t] * d[t];
        // Rate times seconds is the sample count, so the first value is the share of samples where
        // the sign flips, comparable between clips of different length.
        return (crossings / (double)c.SampleRate / c.Length, t / (double)c.SampleRate);
    }

    [Theory]
    [InlineData("Music/Shooter")]
    [InlineData("Music/Zombie")]
    public void MusicLoopJoinsWithoutAJumpAndStaysSoft(string name)
    {
        var d = Bank[name].Data;
        // The step across the seam is no bigger than the steps inside the loop.
        float maxStep = 0f;
        for (int i = 1; i < d.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(d[i] - d[i - 1]));
        float seam = MathF.Abs(d[0] - d[^1]);
        // The limit is half the largest inner step: with a maxStep of 0.1 the wrap from last to
        // first sample may move by 0.05.
        Assert.True(seam <= maxStep * 0.5f, $"seam step {seam} vs largest inner step {maxStep}");
        Assert.True(maxStep < 0.2f, $"harsh transients in the music: {maxStep}");
        Assert.True(SoundSynth.MusicLength > 10f);
        // Both halves carry sound: the loop does not fade out.
        float first = Rms(d[..(d.Length / 2)]), second = Rms(d[(d.Length / 2)..]);
        // Neither half may be more than twice as loud as the other. A silent second half would
        // divide to infinity and fail.
        Assert.InRange(first / second, 0.5f, 2f);
    }

    [Fact]
    public void RegisteredClipsLoadByResourcePathAndAreSharedBetweenWorlds()
    {
        using var a = new World(new WorldOptions { LogToConsole = false });
        using var b = new World(new WorldOptions { LogToConsole = false });
        SoundSynth.Register(a, 7);
        SoundSynth.Register(b, 7);
        var rifle = a.Resources.Load<AudioClip>("Sounds/Gun/Rifle");
        Assert.NotNull(rifle);
        // Requires the same instance, not just equal samples, so registering the same seed twice
        // must not leave each world with its own copy.
        Assert.Same(rifle, b.Resources.Load<AudioClip>("Sounds/Gun/Rifle"));
        Assert.Equal(Enum.GetValues<GunSoundKind>().Length, a.Resources.LoadAll<AudioClip>("Sounds/Gun").Length);
    }

    [Fact]
    public void TheTwoMusicLoopsDiffer()
    {
        Assert.False(Bank["Music/Shooter"].Data.SequenceEqual(Bank["Music/Zombie"].Data));
    }

    private static float Rms(ReadOnlySpan<float> d)
    {
        double s = 0;
        foreach (var x in d) s += x * x;
        return (float)Math.Sqrt(s / d.Length);
    }
}
