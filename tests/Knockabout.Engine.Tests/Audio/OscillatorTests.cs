using Knockabout.Engine.Audio;

namespace Knockabout.Engine.Tests.Audio;

public class OscillatorTests
{
    /// <summary>
    /// Share of a tone's energy away from its harmonics, in dB. The tone runs a whole number of periods
    /// (299 in 4410 frames), so every harmonic sits on one DFT bin and whatever folded back lands between.
    /// </summary>
    private static double OffHarmonicDb(Func<double, double, float> wave)
    {
        const int n = 4410, cycles = 299;
        var x = new double[n];
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            x[i] = wave(i * (double)cycles / n, cycles / (double)n);
            total += x[i] * x[i];
        }
        double harmonic = 0;
        for (int bin = cycles; bin <= n / 2; bin += cycles)
        {
            double re = 0, im = 0;
            for (int i = 0; i < n; i++)
            {
                double a = 2 * Math.PI * bin * (long)i / n;
                re += x[i] * Math.Cos(a);
                im -= x[i] * Math.Sin(a);
            }
            harmonic += 2 * (re * re + im * im) / n;
        }
        double mean = x.Average();
        return 10 * Math.Log10(Math.Max(1e-30, total - harmonic - mean * mean * n) / total);
    }

    public static TheoryData<string> Waves => ["saw", "square", "pulse", "triangle"];

    private static Func<double, double, float> Wave(string name) => name switch
    {
        "saw" => Oscillator.Saw,
        "square" => Oscillator.Square,
        "pulse" => (p, s) => Oscillator.Pulse(p, s, 0.12),
        _ => Oscillator.Triangle,
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void A_bright_note_keeps_its_energy_on_its_harmonics(string wave)
    {
        // 2990 Hz at 44.1 kHz: a plain saw folds a third of its harmonics back at this pitch.
        Assert.True(OffHarmonicDb(Wave(wave)) < -40, $"{wave}: {OffHarmonicDb(Wave(wave)):0.0} dB off the harmonics");
    }

    [Fact]
    public void The_plain_shapes_fold_back_where_the_band_limited_ones_do_not()
    {
        // The check itself must see aliasing when it is there.
        Assert.True(OffHarmonicDb((p, _) => (float)(2 * (p - Math.Floor(p)) - 1)) > -30);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.3)]
    [InlineData(0.6)]
    public void A_low_note_follows_the_plain_shape(double phase)
    {
        const double step = 55.0 / 44100;
        Assert.Equal(2 * phase - 1, Oscillator.Saw(phase, step), 1);
        Assert.Equal(phase < 0.5 ? 1 : -1, Oscillator.Square(phase, step), 1);
        Assert.Equal(phase < 0.12 ? 0.88 : -0.12, Oscillator.Pulse(phase, step, 0.12), 1);
        Assert.Equal(4 * Math.Abs(phase - 0.5) - 1, Oscillator.Triangle(phase, step), 1);
    }
}
