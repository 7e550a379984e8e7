/*
 * Checks the player of one-shot sounds: each accepted PlaySound makes a root object named SOUND_
 * plus the clip's name, with an AudioSource that plays and a DestroyAfterPlay that later removes
 * the object. Player builds the component under test, Clip makes silent clips of a chosen length,
 * and Sounds lists the objects still in the world. World time moves only through Step and Run, so
 * lifetimes are measured in frames of 1/60 s.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Tests.Progression;

namespace Skarnvold.Game.Tests.Audio;

public class SoundPlayerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// At 1000 samples a second, the array's size sets the length: 0.5 s needs 500 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// Without max the component keeps its own bound. Audio is written as Match.Audio because the
    /// bare name would mean this test namespace.
    /// </summary>
    private static Match.Audio Player(World world, float? max = null)
    {
        var audio = new GameObject(world, "Audio").AddComponent<Match.Audio>();
        if (max is { } m) audio.MaxAudioVolume = m;
        return audio;
    }

    private static GameObject[] Sounds(World world) => world.RootObjects.Where(o => o.Name.StartsWith("SOUND_", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(-1f, 0.5f, 0f)]
    [InlineData(0.3f, 0.5f, 0.3f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.8f, 1f, 0.8f)]
    [InlineData(float.NaN, 0.5f, 0f)]
    [InlineData(float.PositiveInfinity, 0.5f, 0.5f)]
    // A broken bound gives silence rather than a failure.
    [InlineData(1f, -2f, 0f)]
    [InlineData(1f, float.NaN, 0f)]
    public void VolumeIsClampedToZeroAndTheBound(float volume, float max, float played)
    {
        using var w = new ProfileWorld();
        var audio = Player(w.World, max);
        audio.PlaySound(Clip("shot", 1f), volume, new Vector3(3, 0, 4));

        var sound = Assert.Single(Sounds(w.World));
        Assert.Equal("SOUND_shot", sound.Name);
        Assert.Equal(new Vector3(3, 0, 4), sound.Transform.Position);
        var source = sound.GetComponent<AudioSource>()!;
        // Zero wins over a bound below it: volume 1 with bound -2 plays at 0, not at -2.
        Assert.Equal(played, source.Volume, 5);
        Assert.True(source.IsPlaying);
        Assert.NotNull(sound.GetComponent<DestroyAfterPlay>());
    }

    [Fact]
    public void DefaultBoundIsHalf()
    {
        using var w = new ProfileWorld();
        Assert.Equal(0.5f, Player(w.World).MaxAudioVolume);
    }

    [Fact]
    public void SoundObjectIsRemovedAClipLengthAndATenthAfterItStarts()
    {
        using var w = new ProfileWorld();
        var audio = Player(w.World);
        w.World.Step(Frame);
        audio.PlaySound(Clip("WinSound", 2f), 1f, Vector3.Zero);
        // The clock has already moved by a frame, so lifetimes are measured from this moment and
        // not from zero.
        float startedAt = w.World.Time.Time;

        var sound = Assert.Single(Sounds(w.World));
        var source = sound.GetComponent<AudioSource>()!;
        // Until 2.1 s later (less a frame for the start hook) it stays; the clip itself ends at 2 s.
        while (w.World.Time.Time < startedAt + 2.1 - 1.5 * Frame)
        {
            w.World.Step(Frame);
            Assert.False(sound.IsDestroyed, $"removed early at {w.World.Time.Time - startedAt:0.000} s");
        }
        // The loop ends about 2.075 s after the start: the 2 s clip is over but its object is
        // still there.
        Assert.False(source.IsPlaying);
        // Three more frames add 0.05 s, which takes the time past 2.1 s.
        for (int i = 0; i < 3; i++) w.World.Step(Frame);
        Assert.True(sound.IsDestroyed);
        Assert.Empty(Sounds(w.World));
    }

    [Fact]
    public void TwoSoundsInOneFrameAreIndependent()
    {
        using var w = new ProfileWorld();
        var audio = Player(w.World);
        w.World.Step(Frame);
        // Each object lasts its own clip's length and a tenth: the short one 0.6 s, the long one
        // 1.6 s.
        audio.PlaySound(Clip("short", 0.5f), 1f, Vector3.Zero);
        audio.PlaySound(Clip("long", 1.5f), 1f, Vector3.One);

        var sounds = Sounds(w.World);
        Assert.Equal(["SOUND_short", "SOUND_long"], sounds.Select(s => s.Name));
        Assert.All(sounds, s => Assert.True(s.GetComponent<AudioSource>()!.IsPlaying));

        w.World.Run(50, Frame); // ~0.83 s: the short one is gone, the long one still plays
        Assert.True(sounds[0].IsDestroyed);
        Assert.False(sounds[1].IsDestroyed);
        Assert.True(sounds[1].GetComponent<AudioSource>()!.IsPlaying);

        // 110 frames in all are about 1.83 s, past the long sound's 1.6 s.
        w.World.Run(60, Frame);
        Assert.True(sounds[1].IsDestroyed);
    }

    [Fact]
    public void AMissingOrNamelessClipPlaysNothing()
    {
        using var w = new ProfileWorld();
        var audio = Player(w.World);
        audio.PlaySound(null, 1f, Vector3.Zero);
        // This clip has a length but no name, and it is skipped like null, without an error in the
        // log.
        audio.PlaySound(Clip("", 1f), 1f, Vector3.Zero);
        Assert.Empty(Sounds(w.World));
        Assert.Empty(w.World.Log.Errors);
    }

    [Fact]
    public void InstanceIsPerWorldAndTheLatestPlayer()
    {
        using var a = new World(new WorldOptions { Name = "a", LogToConsole = false });
        using var b = new World(new WorldOptions { Name = "b", LogToConsole = false });
        var first = Player(a);
        Match.Audio second;
        // The instance belongs to the world entered at the time, so each read is made inside
        // Enter.
        using (a.Enter()) Assert.Same(first, Match.Audio.instance);
        using (b.Enter()) Assert.Null(Match.Audio.instance);
        second = Player(a);
        using (a.Enter()) Assert.Same(second, Match.Audio.instance);
        a.DestroyNow(second.GameObject);
        // The first player still exists, but destroying the latest one does not bring it back as
        // the instance.
        using (a.Enter()) Assert.Null(Match.Audio.instance);
    }

    [Fact]
    public void SoundObjectWithoutASourceStillGoes()
    {
        using var w = new ProfileWorld();
        var go = new GameObject(w.World, "SOUND_broken");
        go.AddComponent<DestroyAfterPlay>();
        // With no clip to wait for, only the tenth of a second is left: after 3 frames (0.05 s)
        // the object stays, after 9 (0.15 s) it is gone.
        w.World.Run(3, Frame);
        Assert.False(go.IsDestroyed);
        w.World.Run(6, Frame);
        Assert.True(go.IsDestroyed);
    }
}
