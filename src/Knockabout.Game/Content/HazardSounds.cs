using static Knockabout.Game.Content.Synth;

namespace Knockabout.Game.Content;

/// <summary>The gun man's shots and his bullets, synthesised like the rest of the bank.</summary>
public static class HazardSounds
{
    public const string GunShot = "gunShot";
    public const string BulletFly = "bulletFly";
    public const string Ricochet = "ricochet";

    /// <summary>A pistol report: a hard noise crack over a low thump, with a short room tail.</summary>
    public static float[] Shot()
    {
        var s = Silence(0.45f);
        var crack = HighPass(WhiteNoise(0.45f, 600u), 900f);
        Shape(crack, t => Perc(t, 0.0004f, 0.03f));
        Mix(s, crack, 0, 1f);
        var thump = Tone(0.45f, t => Glide(t, 180f, 55f, 0.06f), Sine);
        Shape(thump, t => Perc(t, 0.001f, 0.07f));
        Mix(s, thump, 0, 0.9f);
        var tail = LowPass(PinkNoise(0.45f, 601u), 1800f);
        Shape(tail, t => Perc(t - 0.01f, 0.01f, 0.16f));
        Mix(s, tail, 0, 0.35f);
        return Declick(Normalize(SoftClip(s, 1.5f), 0.7f), 0.0003f, 0.03f);
    }

    /// <summary>A bullet passing: a band of noise sweeping down in pitch, short.</summary>
    public static float[] Fly()
    {
        var s = BandPass(WhiteNoise(0.32f, 610u), t => Glide(t, 5200f, 1400f, 0.3f), 4f);
        Shape(s, t => Ahr(t, 0.02f, 0.06f, 0.22f));
        return Declick(Normalize(s, 0.45f));
    }

    /// <summary>A bullet striking the wall: a bright metallic ping that bends down, with grit.</summary>
    public static float[] Ping()
    {
        var s = Tone(0.5f, t => Glide(t, 3400f, 2300f, 0.4f), Sine);
        var partial = Tone(0.5f, t => Glide(t, 5100f, 3600f, 0.4f), Sine);
        Mix(s, partial, 0, 0.4f);
        Shape(s, t => Perc(t, 0.001f, 0.14f));
        var grit = HighPass(WhiteNoise(0.5f, 620u), 2500f);
        Shape(grit, t => Perc(t, 0f, 0.015f));
        Mix(s, grit, 0, 0.8f);
        return Declick(Normalize(s, 0.5f));
    }
}
