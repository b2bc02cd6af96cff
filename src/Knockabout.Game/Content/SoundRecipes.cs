using static Knockabout.Game.Content.Synth;

namespace Knockabout.Game.Content;

/// <summary>
/// The recipes of every sound in the game. Each returns mono samples at <see cref="Synth.SampleRate"/>,
/// normalised to a peak that suits its role (the scene's sources set the final mix). Side 2's voices
/// and whooshes sit a little lower than side 1's so the two boxers sound apart.
/// </summary>
public static class SoundRecipes
{
    /// <summary>Pitch factor of a side: side 2 is the heavier-sounding boxer.</summary>
    public static float SidePitch(int side) => side == 1 ? 1f : 0.84f;

    // ------------------------------------------------------------ the ring

    /// <summary>The ring gong: inharmonic partials in beating pairs over a mallet strike, ringing out to silence.</summary>
    public static float[] Gong()
    {
        const float length = 7f;
        const float f0 = 98f;
        var s = Silence(length);
        float[] ratios = [1f, 1.483f, 1.932f, 2.546f, 2.63f, 3.377f, 4.122f, 5.23f, 6.41f];
        float[] amps = [1f, 0.72f, 0.5f, 0.44f, 0.38f, 0.3f, 0.22f, 0.15f, 0.1f];
        float[] decays = [1.25f, 1.1f, 1.0f, 0.9f, 0.85f, 0.7f, 0.55f, 0.45f, 0.35f];
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = f0 * ratios[p];
            float a = amps[p], d = decays[p];
            // Each partial beats against a slightly detuned twin: the shimmer of a struck plate.
            var tone = Tone(length, t => f * (0.985f + 0.015f * SmoothStep(t, 0f, 0.12f)), Sine, p * 0.13f);
            var twin = Tone(length, _ => f + 0.6f + 0.25f * p, Sine, p * 0.37f);
            for (int i = 0; i < s.Length; i++)
            {
                float env = Perc(Time(i), 0.004f, d);
                s[i] += (tone[i] + 0.6f * twin[i]) * a * env;
            }
        }
        var strike = LowPass(WhiteNoise(0.06f, 11), 2500f);
        Shape(strike, t => Perc(t, 0.0005f, 0.012f));
        Mix(s, strike, 0, 1.4f);
        return Declick(Normalize(s, 0.85f), 0.001f, 0.3f);
    }

    /// <summary>
    /// A footfall on the canvas: the slap of the sole and a squeak of rubber carry it on small speakers,
    /// a light thump underneath gives it weight.
    /// </summary>
    public static float[] Step(int which)
    {
        float k = which == 1 ? 1f : 0.9f;
        var s = Tone(0.14f, t => Glide(t, 190f * k, 90f * k, 0.04f), Sine);
        Shape(s, t => 0.3f * Perc(t, 0.002f, 0.02f));
        var slap = BandPass(WhiteNoise(0.14f, which == 1 ? 21u : 22u), 1300f * k, 1.1f);
        Shape(slap, t => Perc(t, 0.0005f, 0.012f));
        Mix(s, slap, 0, 2.4f);
        var squeak = Tone(0.14f, t => Glide(t, 2300f * k, 1900f * k, 0.03f), Sine);
        Shape(squeak, t => Perc(t - 0.004f, 0.002f, 0.01f));
        Mix(s, squeak, 0, 0.12f);
        return Declick(Normalize(s, 0.6f));
    }

    /// <summary>Pushing off the floor: a thump and a rising whoosh.</summary>
    public static float[] GroundJump(int side)
    {
        float k = SidePitch(side);
        var s = Tone(0.32f, t => Glide(t, 105f * k, 50f * k, 0.06f), Sine);
        Shape(s, t => Perc(t, 0.002f, 0.045f));
        var whoosh = BandPass(PinkNoise(0.32f, 30u + (uint)side), t => Glide(t, 450f * k, 2100f * k, 0.22f), 1.4f);
        Shape(whoosh, t => Ahr(t, 0.05f, 0.04f, 0.2f));
        Mix(s, whoosh, 0, 2.2f);
        return Declick(Normalize(s, 0.7f));
    }

    /// <summary>A jump off thin air: an airy burst with a quick rising "fwip".</summary>
    public static float[] AirJump(int side)
    {
        float k = SidePitch(side);
        var s = BandPass(WhiteNoise(0.36f, 40u + (uint)side), t => Glide(t, 800f * k, 3600f * k, 0.25f), 2f);
        Shape(s, t => SmoothStep(t, 0f, 0.05f) * Perc(t, 0.05f, 0.09f));
        var fwip = Tone(0.36f, t => Glide(t, 320f * k, 1250f * k, 0.14f), Triangle);
        Shape(fwip, t => Perc(t, 0.004f, 0.06f));
        Mix(s, fwip, 0, 0.35f);
        return Declick(Normalize(s, 0.65f));
    }

    /// <summary>Bouncing off the wall: a deep thud, a wooden knock and a rattle of the ropes.</summary>
    public static float[] WallJump(int side)
    {
        float k = SidePitch(side);
        var s = Tone(0.4f, t => Glide(t, 110f * k, 55f * k, 0.1f), Sine);
        Shape(s, t => 0.3f * Perc(t, 0.002f, 0.05f));
        var knock = BandPass(WhiteNoise(0.4f, 50u + (uint)side), 420f * k, 2.2f);
        Shape(knock, t => Perc(t, 0.001f, 0.035f));
        Mix(s, knock, 0, 3.2f);
        var slap = BandPass(WhiteNoise(0.4f, 51u + (uint)side), 1100f * k, 1.2f);
        Shape(slap, t => Perc(t, 0.0005f, 0.015f));
        Mix(s, slap, 0, 1.6f);
        var rattle = BandPass(WhiteNoise(0.4f, 52u + (uint)side), 1500f, 4f);
        Shape(rattle, t => Perc(t, 0.003f, 0.07f) * (0.6f + 0.4f * Sine(t * 38f)));
        Mix(s, rattle, 0, 1.8f);
        return Declick(Normalize(s, 0.8f));
    }

    // ------------------------------------------------------------ fists

    /// <summary>A glove cutting the air; <paramref name="variant"/> 0..2 changes the sweep.</summary>
    public static float[] Punch(int side, int variant)
    {
        float k = SidePitch(side);
        float lo = (350f + 70f * variant) * k, hi = (1700f + 350f * variant) * k;
        float length = 0.22f + 0.03f * variant;
        var s = BandPass(WhiteNoise(length, 60u + (uint)(side * 8 + variant)),
            t => t < 0.11f ? Glide(t, lo, hi, 0.11f) : Glide(t - 0.11f, hi, hi * 0.55f, 0.12f), 2.2f);
        Shape(s, t => SmoothStep(t, 0f, 0.07f) * Perc(t, 0.07f, 0.045f));
        return Declick(Normalize(s, 0.62f));
    }

    /// <summary>A glove landing: a falling body thump, a leather smack and a short crack.</summary>
    public static float[] Hit(int side, int variant)
    {
        float k = SidePitch(side);
        var s = Tone(0.34f, t => Glide(t, (175f + 25f * variant) * k, 48f * k, 0.09f), Sine);
        Shape(s, t => Perc(t, 0.001f, 0.07f));
        uint seed = 80u + (uint)(side * 8 + variant);
        var smack = BandPass(WhiteNoise(0.34f, seed), (1100f + 450f * variant) * k, 0.9f);
        Shape(smack, t => Perc(t, 0.0005f, 0.02f));
        Mix(s, smack, 0, 2.2f);
        var crack = HighPass(WhiteNoise(0.34f, seed + 100), 3000f);
        Shape(crack, t => Perc(t, 0f, 0.006f));
        Mix(s, crack, 0, 0.7f);
        var boom = LowPass(WhiteNoise(0.34f, seed + 200), 220f);
        Shape(boom, t => Perc(t, 0.002f, 0.05f));
        Mix(s, boom, 0, 2.5f);
        Normalize(s, 1f);
        SoftClip(s, 1.8f);
        return Declick(Normalize(s, 0.9f));
    }

    /// <summary>A pain grunt; variants "ahh", "ugh" and "oof", on the side's voice.</summary>
    public static float[] Ahh(int side, int variant)
    {
        float f0 = side == 1 ? 142f : 104f;
        var voice = new NoiseSource(90u + (uint)(side * 8 + variant));
        (float length, float pitchFrom, float pitchTo, float f1a, float f1b, float f2a, float f2b, float f3) v = variant switch
        {
            0 => (0.5f, 1.18f, 0.78f, 760f, 700f, 1180f, 1100f, 2600f),
            1 => (0.36f, 1.05f, 0.85f, 620f, 520f, 1050f, 980f, 2400f),
            _ => (0.42f, 1.25f, 0.8f, 380f, 660f, 800f, 1120f, 2450f),
        };
        float length = v.length;
        // Vocal folds: a narrow pulse with a little jitter, so the voice is not a synth tone.
        var jitter = LowPass(WhiteNoise(length, voice.NextUInt()), 30f);
        var source = Silence(length);
        var glottis = Pulse(0.12f);
        double phase = 0;
        for (int i = 0; i < source.Length; i++)
        {
            float t = Time(i);
            double step = f0 * Glide(t, v.pitchFrom, v.pitchTo, length) * (1f + 0.5f * jitter[i]) / SampleRate;
            source[i] = glottis(phase, step);
            phase += step;
            phase -= Math.Floor(phase);
        }
        var breath = HighPass(WhiteNoise(length, voice.NextUInt()), 900f);
        Mix(source, breath, 0, variant == 2 ? 0.5f : 0.22f);
        var s = Formants(source,
            (t => Lerp(v.f1a, v.f1b, t / length), 6f, 1f),
            (t => Lerp(v.f2a, v.f2b, t / length), 9f, 0.55f),
            (_ => v.f3, 14f, 0.25f));
        Shape(s, t => Ahr(t, 0.025f, length * 0.35f, length * 0.6f));
        LowPass(s, 4200f);
        return Declick(Normalize(s, 0.75f));
    }

    // ------------------------------------------------------------ crowd

    private static readonly (float F1, float F2)[] CrowdVowels = [(750f, 1200f), (520f, 1800f), (520f, 920f), (660f, 1700f)];

    /// <summary>A crowd cheering; each variant draws its own crowd.</summary>
    public static float[] Cheer(int variant)
    {
        const float length = 3.2f;
        var rng = new NoiseSource(200u + (uint)variant);
        var s = Silence(length);
        for (int v = 0; v < 18; v++)
        {
            float f0 = rng.Range(150f, 330f);
            var (f1, f2) = CrowdVowels[(int)(rng.Next() * CrowdVowels.Length) % CrowdVowels.Length];
            float start = rng.Range(0f, 0.45f), dur = rng.Range(1.4f, 2.7f);
            float rise = rng.Range(1.08f, 1.25f), rate = rng.Range(4.5f, 6.5f);
            var buzz = Tone(dur, t => f0 * (1f + (rise - 1f) * SmoothStep(t, 0f, 0.3f)) * (1f + 0.025f * Sine(t * rate)), Saw,
                rng.Next());
            var voiced = Formants(buzz, (f1, f1 / 5f, 1f), (f2, f2 / 8f, 0.5f));
            Shape(voiced, t => Ahr(t, 0.12f, dur * 0.45f, dur * 0.45f));
            Mix(s, voiced, (int)(start * SampleRate), rng.Range(0.5f, 1f));
        }
        var roar = BandPass(PinkNoise(length, 210u + (uint)variant), 900f, 0.6f);
        Mix(s, roar, 0, 1.6f);
        // Claps: short bright bursts scattered through the cheer.
        var clap = HighPass(WhiteNoise(0.02f, 220u + (uint)variant), 1200f);
        Shape(clap, t => Perc(t, 0.0005f, 0.004f));
        for (float t = 0.3f; t < length - 0.3f; t += rng.Range(0.015f, 0.07f))
            Mix(s, clap, (int)(t * SampleRate), rng.Range(0.15f, 0.5f));
        Shape(s, t => SmoothStep(t, 0f, 0.35f) * (1f - SmoothStep(t, 2.1f, length)));
        return Declick(Normalize(s, 0.7f));
    }

    /// <summary>The crowd's "ooh" when a helmet flies and the walls start to move.</summary>
    public static float[] CrowdGasp()
    {
        const float length = 1.9f;
        var rng = new NoiseSource(300u);
        var s = Silence(length);
        for (int v = 0; v < 14; v++)
        {
            float f0 = rng.Range(140f, 300f), start = rng.Range(0f, 0.12f), dur = rng.Range(1.2f, 1.7f);
            var buzz = Tone(dur, t => f0 * (1f + 0.25f * MathF.Sin(MathF.Min(1f, t / dur) * MathF.PI)), Saw, rng.Next());
            var voiced = Formants(buzz, (rng.Range(320f, 380f), 60f, 1f), (rng.Range(760f, 860f), 90f, 0.45f));
            Shape(voiced, t => Ahr(t, 0.15f, dur * 0.3f, dur * 0.55f));
            Mix(s, voiced, (int)(start * SampleRate), rng.Range(0.6f, 1f));
        }
        var breath = BandPass(PinkNoise(length, 301u), 600f, 0.8f);
        Shape(breath, t => Ahr(t, 0.1f, 0.5f, 1.1f));
        Mix(s, breath, 0, 1.2f);
        return Declick(Normalize(s, 0.65f));
    }

    // ------------------------------------------------------------ interface and pick-ups

    /// <summary>A crisp tick for buttons and the intro count.</summary>
    public static float[] Click()
    {
        var s = Tone(0.07f, _ => 1850f, Sine);
        Shape(s, t => Perc(t, 0.0005f, 0.012f));
        var tick = HighPass(WhiteNoise(0.07f, 400u), 4000f);
        Shape(tick, t => Perc(t, 0f, 0.002f));
        Mix(s, tick, 0, 0.8f);
        return Declick(Normalize(s, 0.6f), 0.0005f, 0.01f);
    }

    /// <summary>Catching the bonus: a bright rising arpeggio with sparkle.</summary>
    public static float[] BonusTake()
    {
        var s = Silence(0.7f);
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int n = 0; n < notes.Length; n++)
        {
            float f = notes[n];
            var tone = Tone(0.35f, _ => f, Triangle);
            var sine = Tone(0.35f, _ => f * 2f, Sine);
            Mix(tone, sine, 0, 0.3f);
            Shape(tone, t => Perc(t, 0.003f, 0.11f));
            Mix(s, tone, (int)(n * 0.075f * SampleRate));
        }
        var sparkle = HighPass(WhiteNoise(0.7f, 410u), 6000f);
        Shape(sparkle, t => Perc(t, 0.01f, 0.2f) * (t * 30f % 1f < 0.5f ? 1f : 0f));
        Mix(s, sparkle, 0, 0.25f);
        return Declick(Normalize(s, 0.6f));
    }

    /// <summary>The bonus item flipping over in flight.</summary>
    public static float[] BonusFlip()
    {
        var s = BandPass(WhiteNoise(0.3f, 420u), t => 1200f + 900f * MathF.Sin(t * 21f), 3f);
        Shape(s, t => Ahr(t, 0.03f, 0.1f, 0.15f));
        return Declick(Normalize(s, 0.5f));
    }

    /// <summary>The bonus item fired into the room: a pop.</summary>
    public static float[] BonusSpawn()
    {
        var s = Tone(0.35f, t => Glide(t, 260f, 950f, 0.05f), Sine);
        Shape(s, t => Perc(t, 0.001f, 0.07f));
        var burst = LowPass(WhiteNoise(0.35f, 430u), 2500f);
        Shape(burst, t => Perc(t, 0f, 0.02f));
        Mix(s, burst, 0, 1.2f);
        return Declick(Normalize(s, 0.65f));
    }

    /// <summary>The gun man swinging in: a falling swoosh ending in a metallic click.</summary>
    public static float[] GunManTransition()
    {
        var s = BandPass(PinkNoise(0.6f, 440u), t => Glide(t, 2400f, 500f, 0.45f), 1.8f);
        Shape(s, t => Ahr(t, 0.08f, 0.2f, 0.25f));
        var click = BandPass(WhiteNoise(0.6f, 441u), 3200f, 6f);
        Shape(click, t => Perc(t - 0.45f, 0.0005f, 0.01f));
        Mix(s, click, 0, 3f);
        return Declick(Normalize(s, 0.6f));
    }

    /// <summary>
    /// The crowd between the events: a murmur of many voices over the hall's air, 16 s that loop
    /// seamlessly (every syllable that runs past the end comes back in at the start).
    /// </summary>
    public static float[] CrowdBed()
    {
        const float length = 16f;
        var rng = new NoiseSource(600u);
        var s = Silence(length);
        for (int v = 0; v < 90; v++)
        {
            float f0 = rng.Range(110f, 260f), dur = rng.Range(0.25f, 0.9f), start = rng.Range(0f, length);
            var (f1, f2) = CrowdVowels[(int)(rng.Next() * CrowdVowels.Length) % CrowdVowels.Length];
            float glide = rng.Range(0.85f, 1.15f);
            var buzz = Tone(dur, t => f0 * Lerp(1f, glide, t / dur), Saw, rng.Next());
            var voiced = Formants(buzz, (f1 * rng.Range(0.9f, 1.1f), f1 / 4f, 1f), (f2 * rng.Range(0.9f, 1.1f), f2 / 6f, 0.5f));
            Shape(voiced, t => Ahr(t, dur * 0.25f, dur * 0.3f, dur * 0.45f));
            MixWrapped(s, voiced, (int)(start * SampleRate), rng.Range(0.25f, 1f));
        }
        // The hall: a soft band of noise that breathes slowly, the same at both ends of the loop.
        var air = BandPass(PinkNoise(length + 1f, 601u), 700f, 0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // Cross-fade the extra second onto the start so the noise joins up.
            float a = air[i];
            if (t < 1f) a = a * t + air[i + s.Length] * (1f - t);
            s[i] += a * 1.4f * (0.8f + 0.2f * Sine(t / length * 3f));
        }
        // A few distant claps.
        var clap = HighPass(WhiteNoise(0.02f, 602u), 1500f);
        Shape(clap, t => Perc(t, 0.0005f, 0.004f));
        for (int k = 0; k < 40; k++) MixWrapped(s, clap, (int)(rng.Range(0f, length) * SampleRate), rng.Range(0.05f, 0.15f));
        HighPass(s, 120f);
        return Normalize(s, 0.6f);
    }
}
