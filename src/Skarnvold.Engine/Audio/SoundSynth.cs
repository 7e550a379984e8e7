/*
 * Builds game audio from arithmetic, without sample files. Register takes the clip set for a seed
 * from a shared cache, or has CreateAll build it, then hands the clips to a world. Each clip
 * starts as a buffer, gets layers of filtered noise or tones written in, and ends in Finish, which
 * sets the peak level and wraps the buffer as an AudioClip. Where a clip needs noise, its path
 * salts a SynthRandom, and the order of draws decides the samples. The filters are structs that
 * remember past samples, so each signal needs its own, fed in time order.
 */
namespace Skarnvold.Engine;

/// <summary>
/// Makes every sound of the game from a seed: gunshots per gun kind, reloads, footsteps, knife,
/// explosion, bot voices, interface blips, stings, wave cues and two music loops. The same seed
/// gives the same samples; each clip draws from its own generator, so the order of making
/// them does not matter.
/// </summary>
public static class SoundSynth
{
    public const int EffectRate = 44100;
    public const int MusicRate = 22050;
    public const float MusicTempo = 96f;
    /// <summary>
    /// Music lays out four chords of two bars each, which fills these eight bars exactly; more bars
    /// would leave silence at the end, fewer would make late chords wrap onto early ones.
    /// </summary>
    public const int MusicBars = 8;

    /// <summary>Length in seconds of each gun kind's shot.</summary>
    public static float ShotLength(GunSoundKind kind) => kind switch
    {
        GunSoundKind.Pistol => 0.45f,
        GunSoundKind.Rifle => 0.55f,
        GunSoundKind.Smg => 0.35f,
        GunSoundKind.Shotgun => 0.9f,
        GunSoundKind.Sniper => 1.3f,
        GunSoundKind.GrenadeLauncher => 0.6f,
        GunSoundKind.Knife => 0.3f,
        _ => 0.5f,
    };

    /// <summary>Length in seconds of each gun kind's reload (the knife has none).</summary>
    public static float ReloadLength(GunSoundKind kind) => kind switch
    {
        GunSoundKind.Pistol => 1.0f,
        GunSoundKind.Rifle => 1.4f,
        GunSoundKind.Smg => 1.2f,
        GunSoundKind.Shotgun => 1.2f,
        GunSoundKind.Sniper => 1.6f,
        GunSoundKind.GrenadeLauncher => 1.2f,
        _ => 0f,
    };

    /// <summary>Seconds of one music loop: <see cref="MusicBars"/> bars of four beats.</summary>
    public static float MusicLength => MusicBars * 4 * 60f / MusicTempo;

    private static readonly Dictionary<int, IReadOnlyDictionary<string, AudioClip>> Cache = new();

    /// <summary>
    /// Every clip of a seed, made once per process (clips are immutable, so worlds share them) and
    /// registered in the world's resources under "Sounds/" + name ("Sounds/Gun/Rifle").
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> Register(World world, int seed)
    {
        IReadOnlyDictionary<string, AudioClip> all;
        // Held during CreateAll as well, so a second caller with the same seed waits and then
        // finds the finished set instead of making its own.
        lock (Cache)
        {
            if (!Cache.TryGetValue(seed, out all!)) Cache[seed] = all = CreateAll(seed);
        }
        // Names already in the world's resources are kept, so a clip registered earlier under the
        // same path wins there, while the returned dictionary still holds the synthesised one.
        foreach (var (name, clip) in all)
            if (!world.Resources.Contains("Sounds/" + name)) world.Resources.Register("Sounds/" + name, clip);
        return all;
    }

    /// <summary>
    /// Every clip by its path ("Gun/Rifle", "Reload/Rifle", "Footstep/0", "Music/Shooter", ...). A
    /// clip's name is its path with '_' for '/' ("Gun_Rifle"), so objects named after a clip
    /// ("SOUND_Gun_Rifle") stay findable by name.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> CreateAll(int seed)
    {
        var all = new Dictionary<string, AudioClip>();
        // Finish turned '/' into '_' and PathOf turns it back, which only round-trips while no
        // path contains an underscore of its own. Two clips with the same path would leave just
        // the later one.
        void Add(AudioClip c) => all[PathOf(c)] = c;
        foreach (var kind in Enum.GetValues<GunSoundKind>())
        {
            Add(Gunshot(kind, seed));
            if (kind != GunSoundKind.Knife) Add(Reload(kind, seed));
        }
        for (int i = 0; i < 4; i++) Add(Footstep(i, seed));
        Add(Explosion(seed));
        Add(Impact(seed));
        Add(Hit(seed));
        Add(TakeIn(seed));
        for (int i = 0; i < 2; i++)
        {
            Add(BotAggro(i, seed));
            Add(BotAttack(i, seed));
        }
        Add(BotReact(seed));
        Add(UiClick(seed));
        Add(Sting(true, seed));
        Add(Sting(false, seed));
        Add(WaveCue(true, seed));
        Add(WaveCue(false, seed));
        Add(Music(false, seed));
        Add(Music(true, seed));
        return all;
    }

    public static AudioClip Gunshot(GunSoundKind kind, int seed)
    {
        string name = "Gun/" + kind;
        var rng = new SynthRandom(seed, name);
        var buf = Buffer(ShotLength(kind), EffectRate);
        if (kind == GunSoundKind.Knife)
        {
            // A swish: band-limited noise whose centre sweeps up then down.
            var bp = new Resonator();
            for (int i = 0; i < buf.Length; i++)
            {
                // The 0.3 repeats the knife's ShotLength so that u runs from 0 to 1 over the clip;
                // change both together.
                float t = (float)i / EffectRate, u = t / 0.3f;
                float centre = 900f + 2600f * MathF.Sin(MathF.PI * u);
                float env = MathF.Sin(MathF.PI * Math.Min(u * 1.1f, 1f));
                buf[i] = bp.Process(rng.Noise(), centre, 2.5f, EffectRate) * env * 0.9f;
            }
            return Finish(name, buf, EffectRate, 0.8f);
        }
        // Cutoff and thumpHz are in hertz, crack is a level, and decay, thumpDecay and tail are
        // time constants in seconds: a rifle's body envelope is down to 37% after 0.07 s.
        var (cutoff, decay, thumpHz, thumpDecay, crack, tail) = kind switch
        {
            GunSoundKind.Pistol => (5200f, 0.055f, 150f, 0.05f, 0.6f, 0.10f),
            GunSoundKind.Rifle => (3800f, 0.07f, 110f, 0.07f, 0.5f, 0.16f),
            GunSoundKind.Smg => (7000f, 0.035f, 190f, 0.03f, 0.7f, 0.07f),
            GunSoundKind.Shotgun => (2200f, 0.14f, 75f, 0.12f, 0.35f, 0.28f),
            GunSoundKind.Sniper => (6500f, 0.05f, 90f, 0.10f, 1.0f, 0.45f),
            _ => (1200f, 0.06f, 60f, 0.16f, 0.15f, 0.12f), // grenade launcher: a hollow thunk
        };
        var lp = new OnePole();
        var tailLp = new OnePole();
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / EffectRate;
            float n = rng.Noise();
            // The cutoff falls with time, so the body darkens as it fades: a rifle starts at 3800
            // + 300 = 4100 Hz and is near 490 Hz after half a second. The 300 Hz floor stops the
            // filter from closing fully.
            float body = lp.LowPass(n, cutoff * MathF.Exp(-t * 6f) + 300f, EffectRate) * MathF.Exp(-t / decay);
            float snap = i < EffectRate / 500 ? n * crack : 0f;
            float f = thumpHz * (1f + 2.5f * MathF.Exp(-t / 0.012f));
            // The pitch drops from 3.5 times thumpHz (385 Hz for the rifle's 110), so the phase is
            // summed step by step; computing sin(2πft) from a changing f would give the wrong
            // pitch.
            phase += 2f * MathF.PI * f / EffectRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / thumpDecay);
            // The room answering: darker noise fading over the clip.
            float room = tailLp.LowPass(n, 900f, EffectRate) * MathF.Exp(-t / tail) * 0.35f;
            buf[i] = body + snap + thump * 0.9f + room;
        }
        FadeOut(buf, 0.02f, EffectRate);
        return Finish(name, buf, EffectRate, 0.95f);
    }

    public static AudioClip Reload(GunSoundKind kind, int seed)
    {
        string name = "Reload/" + kind;
        var rng = new SynthRandom(seed, name);
        float len = ReloadLength(kind);
        var buf = Buffer(len, EffectRate);
        // Seconds from the start. MetalClick lasts up to an eighth of a second and is cut at the
        // buffer's end, so the last time should stay at least that far below ReloadLength.
        float[] clicks = kind switch
        {
            GunSoundKind.Pistol => [0.05f, 0.45f, 0.8f],
            GunSoundKind.Rifle => [0.05f, 0.55f, 1.05f, 1.2f],
            GunSoundKind.Smg => [0.05f, 0.5f, 0.95f],
            GunSoundKind.Shotgun => [0.05f, 0.35f, 0.65f, 0.95f],
            GunSoundKind.Sniper => [0.05f, 0.6f, 1.1f, 1.35f],
            _ => [0.05f, 0.5f, 0.9f],
        };
        foreach (float at in clicks)
            MetalClick(buf, (int)(at * EffectRate), rng.Range(1800f, 4200f), rng.Range(0.6f, 1f), ref rng);
        return Finish(name, buf, EffectRate, 0.7f);
    }

    public static AudioClip Footstep(int variant, int seed)
    {
        string name = "Footstep/" + variant;
        var rng = new SynthRandom(seed, name);
        var buf = Buffer(0.18f, EffectRate);
        var lp = new OnePole();
        float cutoff = rng.Range(500f, 900f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / EffectRate;
            float env = MathF.Min(t / 0.004f, 1f) * MathF.Exp(-t / 0.035f);
            // A second burst from 30 to 60 ms. The generator is drawn on for it only inside that
            // window, so moving the window also shifts the noise that later samples receive.
            float grit = t > 0.03f && t < 0.06f ? rng.Noise() * 0.15f * MathF.Exp(-(t - 0.03f) / 0.01f) : 0f;
            buf[i] = lp.LowPass(rng.Noise(), cutoff, EffectRate) * env * 2.5f + grit;
        }
        return Finish(name, buf, EffectRate, 0.5f);
    }

    public static AudioClip Explosion(int seed)
    {
        const string name = "Explosion";
        var rng = new SynthRandom(seed, name);
        var buf = Buffer(2.2f, EffectRate);
        var lp = new OnePole();
        var lp2 = new OnePole();
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / EffectRate;
            float n = rng.Noise();
            float rumble = lp2.LowPass(lp.LowPass(n, 2500f * MathF.Exp(-t * 2.5f) + 120f, EffectRate), 1800f, EffectRate);
            phase += 2f * MathF.PI * (45f + 80f * MathF.Exp(-t / 0.05f)) / EffectRate;
            float boom = MathF.Sin(phase) * MathF.Exp(-t / 0.35f);
            float env = MathF.Min(t / 0.003f, 1f) * MathF.Exp(-t / 0.55f);
            buf[i] = rumble * env * 3f + boom;
        }
        FadeOut(buf, 0.1f, EffectRate);
        return Finish(name, buf, EffectRate, 0.95f);
    }

    public static AudioClip Impact(int seed)
    {
        const string name = "Impact";
        var rng = new SynthRandom(seed, name);
        var buf = Buffer(0.15f, EffectRate);
        MetalClick(buf, 0, 2600f, 0.8f, ref rng);
        return Finish(name, buf, EffectRate, 0.5f);
    }

    /// <summary>
    /// A pure sine with no noise, so the samples are the same for every seed.
    /// </summary>
    public static AudioClip Hit(int seed)
    {
        const string name = "Hit";
        var buf = Buffer(0.12f, EffectRate);
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / EffectRate;
            // Falls 3000 Hz per second, from 1400 Hz to 1040 Hz at the clip's end; a clip longer
            // than about 0.47 s would take it below zero.
            phase += 2f * MathF.PI * (1400f - 3000f * t) / EffectRate;
            buf[i] = MathF.Sin(phase) * MathF.Exp(-t / 0.03f);
        }
        _ = seed;
        return Finish(name, buf, EffectRate, 0.5f);
    }

    public static AudioClip TakeIn(int seed)
    {
        const string name = "TakeIn";
        var rng = new SynthRandom(seed, name);
        var buf = Buffer(0.4f, EffectRate);
        MetalClick(buf, 0, 1500f, 0.5f, ref rng);
        MetalClick(buf, (int)(0.2f * EffectRate), 3000f, 0.8f, ref rng);
        return Finish(name, buf, EffectRate, 0.6f);
    }

    public static AudioClip BotAggro(int variant, int seed)
    {
        string name = "Bot/Aggro/" + variant;
        var rng = new SynthRandom(seed, name);
        return Growl(name, 1.1f, rng.Range(70f, 95f) * (1f + variant * 0.25f), 0.9f, ref rng);
    }

    public static AudioClip BotAttack(int variant, int seed)
    {
        string name = "Bot/Attack/" + variant;
        var rng = new SynthRandom(seed, name);
        return Growl(name, 0.45f, rng.Range(110f, 140f) * (1f + variant * 0.2f), 0.5f, ref rng);
    }

    public static AudioClip BotReact(int seed)
    {
        const string name = "Bot/React";
        var rng = new SynthRandom(seed, name);
        return Growl(name, 0.35f, rng.Range(180f, 220f), 0.3f, ref rng);
    }

    public static AudioClip UiClick(int seed)
    {
        const string name = "Ui/Click";
        var buf = Buffer(0.06f, EffectRate);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / EffectRate;
            buf[i] = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t / 0.012f);
        }
        _ = seed;
        return Finish(name, buf, EffectRate, 0.4f);
    }

    /// <summary>A rising major arpeggio for a win, a falling minor one for a loss.</summary>
    public static AudioClip Sting(bool win, int seed)
    {
        string name = win ? "Sting/Win" : "Sting/Lose";
        var buf = Buffer(2.4f, EffectRate);
        int[] notes = win ? [60, 64, 67, 72] : [69, 65, 62, 57];
        for (int k = 0; k < notes.Length; k++)
            Pluck(buf, EffectRate, (int)(k * 0.22f * EffectRate), Midi(notes[k]), 1.6f - k * 0.2f, 0.5f, warm: true);
        // The last chord held under the arpeggio's end.
        int[] chord = win ? [60, 64, 67] : [57, 60, 64];
        // Ends at 0.88 + 1.4 = 2.28 s, inside the 2.4 s buffer. Pad wraps, so a longer hold would
        // sound at the start of the sting.
        foreach (int m in chord) Pad(buf, EffectRate, (int)(0.88f * EffectRate), (int)(1.4f * EffectRate), Midi(m - 12), 0.12f);
        _ = seed;
        FadeOut(buf, 0.2f, EffectRate);
        return Finish(name, buf, EffectRate, 0.7f);
    }

    public static AudioClip WaveCue(bool start, int seed)
    {
        string name = start ? "Wave/Start" : "Wave/End";
        var rng = new SynthRandom(seed, name);
        var buf = Buffer(1.6f, EffectRate);
        int[] notes = start ? [50, 57, 62] : [62, 57, 50];
        for (int k = 0; k < notes.Length; k++)
            Pluck(buf, EffectRate, (int)(k * 0.25f * EffectRate), Midi(notes[k]), 1.0f, 0.6f, warm: false);
        // Only the end cue draws on the generator, so the start cue is the same for every seed.
        if (start)
            for (int k = 0; k < 3; k++) Kick(buf, EffectRate, (int)(k * 0.25f * EffectRate), 0.7f);
        else
            MetalClick(buf, (int)(0.75f * EffectRate), 5200f, 0.35f, ref rng);
        FadeOut(buf, 0.15f, EffectRate);
        return Finish(name, buf, EffectRate, 0.7f);
    }

    /// <summary>
    /// A loop of <see cref="MusicBars"/> bars: soft pads over a chord progression, a sine bass, a
    /// quiet arpeggio and light drums. Notes that run past the end are written from the start
    /// again, so the loop joins without a click.
    /// </summary>
    public static AudioClip Music(bool zombie, int seed)
    {
        string name = zombie ? "Music/Zombie" : "Music/Shooter";
        var rng = new SynthRandom(seed, name);
        int rate = MusicRate;
        float beat = 60f / MusicTempo;
        var buf = Buffer(MusicLength, rate);
        // Chords as MIDI roots with minor (m) or major thirds; two bars each.
        (int Root, bool Minor)[] progression = zombie
            ? [(50, true), (46, false), (43, true), (45, false)]
            : [(57, true), (53, false), (48, false), (55, false)];
        // At 96 beats per minute a beat is 0.625 s and a bar 55,125 samples; eight bars make
        // 441,000, exactly the buffer's length. A tempo that doesn't come out whole would truncate
        // here and leave a few samples over at the end.
        int barSamples = (int)(4 * beat * rate);
        for (int c = 0; c < progression.Length; c++)
        {
            var (root, minor) = progression[c];
            int start = c * 2 * barSamples;
            int[] chord = [root, root + (minor ? 3 : 4), root + 7];
            // The extra quarter second lets a chord's release overlap the next one's attack; the
            // last chord's overlap wraps onto the first.
            foreach (int m in chord) Pad(buf, rate, start, 2 * barSamples + rate / 4, Midi(m - 12), 0.08f);
            for (int b = 0; b < 8; b++)
            {
                int at = start + (int)(b * beat * rate);
                Pluck(buf, rate, at, Midi(root - 24), beat * 0.9f, 0.22f, warm: true);
                if (b % 2 == 0) Kick(buf, rate, at, zombie ? 0.35f : 0.28f);
                // Falls on the off-beat. Its noise is drawn before the arpeggio's notes, so
                // changing Hat's length or draws also changes the melody.
                Hat(buf, rate, at + (int)(beat * rate / 2), 0.05f, ref rng);
                // Arpeggio in eighths over the chord, an octave up, with a seeded pattern.
                for (int e = 0; e < 2; e++)
                {
                    int note = chord[(int)(rng.NextFloat() * 3)] + 12;
                    Pluck(buf, rate, at + e * (int)(beat * rate / 2), Midi(note), beat * 0.45f, 0.07f, warm: false);
                }
            }
        }
        // No FadeOut, as it would put a dip where the loop joins.
        return Finish(name, buf, rate, 0.5f);
    }

    /// <summary>The path a clip of this synthesiser is listed under ("Gun_Rifle" → "Gun/Rifle").</summary>
    public static string PathOf(AudioClip clip) => clip.Name.Replace('_', '/');

    // --- building blocks ---
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float[] Buffer(float seconds, int rate) => new float[(int)MathF.Round(seconds * rate)];

    /// <summary>
    /// Scales the loudest sample to the given peak, so level factors inside a clip only set the
    /// balance between its layers. Call it last: later writes would escape the scaling.
    /// </summary>
    private static AudioClip Finish(string name, float[] buf, int rate, float peak)
    {
        float p = 0f;
        foreach (var s in buf) p = MathF.Max(p, MathF.Abs(s));
        // A silent buffer is left alone: dividing by a zero peak would turn its samples into NaN.
        if (p > 1e-6f)
        {
            float k = peak / p;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        }
        return new AudioClip(name.Replace('/', '_'), buf, rate);
    }

    /// <summary>
    /// Works back from the end: the last sample is multiplied by 0, the one n − 1 before it by (n −
    /// 1)/n. With n = 0 the loop never runs, so there is no division by zero.
    /// </summary>
    private static void FadeOut(float[] buf, float seconds, int rate)
    {
        int n = Math.Min(buf.Length, (int)(seconds * rate));
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= (float)i / n;
    }

    /// <summary>
    /// Adds a ringing click of at most 5512 samples and, unlike Pluck or Kick, stops at the
    /// buffer's end instead of wrapping. It assumes EffectRate. The generator comes by ref because
    /// it is a struct: a copy would leave the caller's state unmoved, and later draws would repeat
    /// the same values.
    /// </summary>
    private static void MetalClick(float[] buf, int at, float ring, float level, ref SynthRandom rng)
    {
        var res = new Resonator();
        int len = Math.Min(buf.Length - at, EffectRate / 8);
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            float t = (float)i / EffectRate;
            float excite = i < EffectRate / 800 ? rng.Noise() : rng.Noise() * 0.2f * MathF.Exp(-t / 0.004f);
            buf[at + i] += (res.Process(excite, ring, 30f, EffectRate) * 0.6f + excite * 0.4f) * level * MathF.Exp(-t / 0.03f);
        }
    }

    private static AudioClip Growl(string name, float seconds, float pitch, float roughness, ref SynthRandom rng)
    {
        var buf = Buffer(seconds, EffectRate);
        var lp = new OnePole();
        float phase = 0f;
        float wobble = rng.Range(5f, 9f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / EffectRate, u = t / seconds;
            float f = pitch * (1f + 0.08f * MathF.Sin(2f * MathF.PI * wobble * t)) * (1.1f - 0.25f * u);
            phase += f / EffectRate;
            // Here phase counts cycles, not radians, and is kept in 0..1 so the next line can map
            // it to a saw from −1 to 1.
            phase -= MathF.Floor(phase);
            float saw = phase * 2f - 1f;
            // Rises over 30 ms and falls to zero over the last 80 ms, which does the work of
            // FadeOut.
            float env = MathF.Min(t / 0.03f, 1f) * MathF.Min((seconds - t) / 0.08f, 1f);
            float voice = lp.LowPass(saw + rng.Noise() * roughness, 700f + 900f * MathF.Sin(MathF.PI * u), EffectRate);
            buf[i] = voice * env;
        }
        return Finish(name, buf, EffectRate, 0.8f);
    }

    /// <summary>A soft plucked note; writes wrap to the start of the buffer.</summary>
    private static void Pluck(float[] buf, int rate, int at, float freq, float seconds, float level, bool warm)
    {
        int len = (int)(seconds * rate);
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / rate;
            float w = 2f * MathF.PI * freq * t;
            float tone = warm ? MathF.Sin(w) + 0.25f * MathF.Sin(2f * w) : MathF.Sin(w) + 0.3f * MathF.Sin(3f * w) * MathF.Exp(-t * 8f);
            // The time constant is 35% of the length, so the decay alone leaves about 6% at the
            // end; the last factor takes that to zero over 20 ms to prevent a click.
            float env = MathF.Min(t / 0.005f, 1f) * MathF.Exp(-t / (seconds * 0.35f)) * MathF.Min((seconds - t) / 0.02f, 1f);
            // The modulo wraps late notes to the start; at must not be negative, as C# would then
            // give a negative index.
            buf[(at + i) % buf.Length] += tone * env * level;
        }
    }

    /// <summary>A slow-attack pad of two detuned, low-passed saws.</summary>
    private static void Pad(float[] buf, int rate, int at, int length, float freq, float level)
    {
        var lp = new OnePole();
        // Different starting phases and a detune of ±0.3% keep the saws from moving in step: at
        // 220 Hz they run at 219.34 and 220.66 Hz and beat about 1.3 times a second.
        float p1 = 0f, p2 = 0.37f;
        int attack = rate / 2, release = rate / 2;
        for (int i = 0; i < length; i++)
        {
            p1 += freq * 0.997f / rate; p1 -= MathF.Floor(p1);
            p2 += freq * 1.003f / rate; p2 -= MathF.Floor(p2);
            float saw = (p1 * 2f - 1f) + (p2 * 2f - 1f);
            float env = MathF.Min((float)i / attack, 1f) * MathF.Min((float)(length - i) / release, 1f);
            buf[(at + i) % buf.Length] += lp.LowPass(saw, 1100f, rate) * env * level;
        }
    }

    private static void Kick(float[] buf, int rate, int at, float level)
    {
        int len = (int)(0.3f * rate);
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / rate;
            // Sweeps from 140 Hz down towards 50 Hz, summed as a phase because the frequency
            // changes.
            phase += 2f * MathF.PI * (50f + 90f * MathF.Exp(-t / 0.03f)) / rate;
            buf[(at + i) % buf.Length] += MathF.Sin(phase) * MathF.Exp(-t / 0.09f) * MathF.Min(t / 0.002f, 1f) * level;
        }
    }

    private static void Hat(float[] buf, int rate, int at, float level, ref SynthRandom rng)
    {
        int len = (int)(0.05f * rate);
        var hp = new OnePole();
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / rate;
            float n = rng.Noise();
            // Subtracting the low-passed noise from the noise leaves the highs, so a low-pass
            // serves as a high-pass.
            buf[(at + i) % buf.Length] += (n - hp.LowPass(n, 3000f, rate)) * MathF.Exp(-t / 0.012f) * level;
        }
    }

    /// <summary>
    /// Holds the last output, so it must live in a variable and see consecutive samples of one
    /// signal; a copy would carry on separately.
    /// </summary>
    private struct OnePole
    {
        private float _y;

        public float LowPass(float x, float cutoff, int rate)
        {
            // Share of the gap to the input closed per sample: 900 Hz at 44100 gives about 0.12.
            // The cap at 45% of the rate keeps the cutoff under half the sample rate.
            float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, rate * 0.45f) / rate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>A two-pole band-pass (state-variable filter).</summary>
    private struct Resonator
    {
        private float _low, _band;

        public float Process(float x, float centre, float q, int rate)
        {
            // The centre is capped at a fifth of the rate (8820 Hz at 44100), because this filter
            // form becomes unstable when f grows too large.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, rate * 0.2f) / rate);
            float damp = 1f / MathF.Max(q, 0.5f);
            // Order matters: low uses the band of the previous sample, high uses the new low, and
            // band then takes in the new high.
            _low += f * _band;
            float high = x - _low - damp * _band;
            _band += f * high;
            return _band;
        }
    }
}
