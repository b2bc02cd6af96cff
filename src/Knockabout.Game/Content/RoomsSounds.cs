using Knockabout.Engine;
using Knockabout.Engine.Audio;
using static Knockabout.Game.Content.Synth;

namespace Knockabout.Game.Content;

/// <summary>The rooms' own sound: the walls closing in. Synthesised once per process.</summary>
internal static class RoomsSounds
{
    /// <summary>The wall move sits with the crowd, under the punches.</summary>
    public const float WallMoveVolume = 0.4f;

    /// <summary>When the alarm clip flashes during the move; the clanks land on it.</summary>
    public static readonly float[] ClankTimes = [0f, 2f, 4f];

    private static readonly Lazy<AudioClip> WallMoveClip = new(() => new AudioClip("wallMove", WallMove(), SampleRate));

    /// <summary>Makes the wall move's clip now (it takes a good part of a room's build), if not made yet.</summary>
    public static void MakeClips() => _ = WallMoveClip.Value;

    /// <summary>A source for the wall move on its own child object.</summary>
    public static AudioSource WallMoveSource(World e, Transform parent)
    {
        var o = e.CreateObject("wallSound", parent);
        var s = o.AddComponent<AudioSource>();
        s.Clip = WallMoveClip.Value;
        s.Volume = WallMoveVolume;
        return s;
    }

    /// <summary>
    /// Heavy machinery: a geared motor that winds up and down, the ratchet of its teeth, grinding, and a
    /// clank at the start and at each flash of the alarm, 4.8 s in all. It sits in the mids, under the
    /// hits, with nothing left in the sub-bass a small speaker cannot play.
    /// </summary>
    public static float[] WallMove()
    {
        const float length = 4.8f;
        var hum = Tone(length, t => 88f + 16f * SmoothStep(t, 0f, 0.8f) - 12f * SmoothStep(t, 3.6f, 4.8f), Saw);
        hum = BandPass(hum, 420f, 0.9f);
        Shape(hum, t => SmoothStep(t, 0f, 0.3f) * (1f - SmoothStep(t, 3.8f, 4.8f)) * (0.75f + 0.25f * Sine(t * 3.1f)));

        var grind = BandPass(PinkNoise(length, 41), t => 320f + 80f * MathF.Sin(t * 7f), 2.5f);
        Shape(grind, t => (0.6f + 0.4f * MathF.Sin(t * 11f)) * SmoothStep(t, 0.1f, 0.6f) * (1f - SmoothStep(t, 3.5f, 4.6f)));

        // Gear teeth: ticks whose pace follows the motor.
        var tick = BandPass(WhiteNoise(0.03f, 43), 2200f, 3f);
        Shape(tick, t => Perc(t, 0.0005f, 0.006f));

        var s = Silence(length);
        Mix(s, hum, 0, 0.6f);
        Mix(s, grind, 0, 1.4f);
        for (float t = 0.2f; t < 4.3f; t += 0.16f - 0.04f * SmoothStep(t, 0.2f, 1f))
            Mix(s, tick, (int)(t * SampleRate), 0.35f * SmoothStep(t, 0.1f, 0.5f) * (1f - SmoothStep(t, 3.6f, 4.3f)));
        foreach (float at in ClankTimes) Mix(s, Clank(at == 0f ? 1f : 0.8f), (int)(at * SampleRate), 1f);
        HighPass(s, 140f);
        return Declick(Normalize(s, 0.8f), 0.002f, 0.2f);
    }

    // A steel latch: a knock with a short metallic ring.
    private static float[] Clank(float gain)
    {
        const float length = 0.45f;
        var knock = LowPass(WhiteNoise(length, 42), 1400f);
        Shape(knock, t => Perc(t, 0.001f, 0.03f));
        var ring = Tone(length, _ => 410f, Sine);
        var ring2 = Tone(length, _ => 1130f, Sine, 0.3f);
        var s = Silence(length);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            s[i] = knock[i] * 1.2f + (ring[i] * 0.5f + ring2[i] * 0.25f) * Perc(t, 0.002f, 0.16f);
            s[i] *= gain;
        }
        return s;
    }
}
