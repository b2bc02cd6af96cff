namespace Knockabout.Engine.Audio;

/// <summary>
/// Band-limited oscillators: saw, square, pulse and triangle read from tables that hold only the
/// harmonics below the Nyquist frequency of the note, so bright waves stay clean instead of folding
/// their upper partials back as off-key whistles. Each takes the phase (0..1) and the phase step per
/// sample (frequency / sample rate). Levels match the plain shapes: saw 2p-1, square ±1, triangle 1 at 0.
/// </summary>
public static class Oscillator
{
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private const int MaxHarmonics = 2048;

    /// <summary>Highest harmonic kept, as a fraction of the sample rate (just under Nyquist).</summary>
    private const double Ceiling = 0.48;

    private sealed class Tables
    {
        public float[][] Levels = [];
        public int[] LevelOf = []; // harmonics allowed -> table index
    }

    private static readonly Lazy<Tables> SawTables = new(() => Build(k => -2.0 / (Math.PI * k), sine: true, oddOnly: false));
    private static readonly Lazy<Tables> TriangleTables = new(() => Build(k => 8.0 / (Math.PI * Math.PI * k * k), sine: false, oddOnly: true));

    public static float Sine(double phase) => MathF.Sin(MathF.Tau * (float)(phase - Math.Floor(phase)));

    public static float Saw(double phase, double step) => Read(SawTables.Value, phase, step);

    public static float Triangle(double phase, double step) => Read(TriangleTables.Value, phase, step);

    /// <summary>+1 for the first half of the cycle, -1 for the second.</summary>
    public static float Square(double phase, double step) => 2f * Pulse(phase, step, 0.5);

    /// <summary>A zero-mean pulse: 1 - duty while the phase is under <paramref name="duty"/>, -duty after; two saws apart by the duty.</summary>
    public static float Pulse(double phase, double step, double duty)
    {
        var t = SawTables.Value;
        return 0.5f * (Read(t, phase - duty, step) - Read(t, phase, step));
    }

    private static float Read(Tables t, double phase, double step)
    {
        double f = Math.Abs(step);
        int allowed = f <= 0 ? MaxHarmonics : (int)Math.Min(MaxHarmonics, Ceiling / f);
        if (allowed < 1) return 0f;
        var table = t.Levels[t.LevelOf[allowed]];
        double p = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)p;
        float frac = (float)(p - i);
        i &= TableSize - 1;
        float a = table[i], b = table[(i + 1) & (TableSize - 1)];
        return a + (b - a) * frac;
    }

    // Tables at about four a octave of harmonic counts, each the last plus the harmonics it adds.
    private static Tables Build(Func<int, double> amplitude, bool sine, bool oddOnly)
    {
        var counts = new List<int>();
        for (double h = 1; h <= MaxHarmonics; h *= 1.19)
        {
            int c = (int)h;
            if (counts.Count == 0 || c > counts[^1]) counts.Add(c);
        }
        if (counts[^1] != MaxHarmonics) counts.Add(MaxHarmonics);

        var levels = new float[counts.Count][];
        var sum = new double[TableSize];
        int done = 0;
        for (int l = 0; l < counts.Count; l++)
        {
            for (int k = done + 1; k <= counts[l]; k++)
            {
                if (oddOnly && k % 2 == 0) continue;
                double a = amplitude(k);
                // Rotate a phasor instead of calling sin for every sample.
                double w = 2 * Math.PI * k / TableSize, cw = Math.Cos(w), sw = Math.Sin(w);
                double re = 1, im = 0;
                for (int i = 0; i < TableSize; i++)
                {
                    sum[i] += a * (sine ? im : re);
                    double nre = re * cw - im * sw;
                    im = re * sw + im * cw;
                    re = nre;
                }
            }
            done = counts[l];
            var table = new float[TableSize];
            for (int i = 0; i < TableSize; i++) table[i] = (float)sum[i];
            levels[l] = table;
        }

        var levelOf = new int[MaxHarmonics + 1];
        for (int n = 1, l = 0; n <= MaxHarmonics; n++)
        {
            while (l + 1 < counts.Count && counts[l + 1] <= n) l++;
            levelOf[n] = l;
        }
        return new Tables { Levels = levels, LevelOf = levelOf };
    }
}
