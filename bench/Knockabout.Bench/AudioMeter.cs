namespace Knockabout.Bench;

/// <summary>
/// Measures of rendered sound: peaks, loudness in LUFS (the K-weighted, gated loudness of broadcast
/// meters, for one channel), high-pass shares and the energy an oscillator puts off its harmonics.
/// </summary>
public static class AudioMeter
{
    public static double Db(double linear) => 20 * Math.Log10(Math.Max(1e-12, linear));

    public static double PeakDbfs(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return Db(p);
    }

    // One biquad run over a buffer (direct form I, doubles).
    private static void Biquad(double[] x, double b0, double b1, double b2, double a0, double a1, double a2)
    {
        b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i];
            double y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = v; y2 = y1; y1 = y;
            x[i] = y;
        }
    }

    private static void HighPassStage(double[] x, int rate, double f, double q)
    {
        double w = 2 * Math.PI * f / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        Biquad(x, (1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A fourth-order Butterworth high-pass: what a small laptop speaker still plays.</summary>
    public static double[] HighPass(ReadOnlySpan<float> x, int rate, double f)
    {
        var y = new double[x.Length];
        for (int i = 0; i < y.Length; i++) y[i] = x[i];
        HighPassStage(y, rate, f, 0.5412);
        HighPassStage(y, rate, f, 1.3066);
        return y;
    }

    /// <summary>The K-weighting of the loudness meters: a high shelf for the head, and a high-pass.</summary>
    public static void KWeight(double[] x, int rate)
    {
        const double g = 3.999843853973347, q1 = 0.7071752369554196, f1 = 1681.974450955533;
        double a = Math.Pow(10, g / 40), w = 2 * Math.PI * f1 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q1);
        double sa = 2 * Math.Sqrt(a) * alpha;
        Biquad(x,
            a * ((a + 1) + (a - 1) * cos + sa), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sa),
            (a + 1) - (a - 1) * cos + sa, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sa);
        HighPassStage(x, rate, 38.13547087602444, 0.5003270373238773);
    }

    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(Math.Max(1e-20, meanSquare));

    /// <summary>Integrated loudness: 400 ms blocks every 100 ms, gated at -70 LUFS and 10 LU under the mean.</summary>
    public static double IntegratedLufs(double[] weighted, int rate)
    {
        int block = (int)(0.4 * rate), hop = (int)(0.1 * rate);
        var powers = new List<double>();
        for (int start = 0; start + block <= weighted.Length; start += hop) powers.Add(MeanSquare(weighted, start, block));
        if (powers.Count == 0) powers.Add(MeanSquare(weighted, 0, weighted.Length));
        var loud = powers.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0) return -70;
        double gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>Loudness of the loudest stretch of <paramref name="seconds"/>: how loud a short cue plays.</summary>
    public static double MaxWindowLufs(double[] weighted, int rate, double seconds)
    {
        int n = Math.Max(1, (int)(seconds * rate)), hop = Math.Max(1, n / 4);
        double best = 0;
        for (int start = 0; start < Math.Max(1, weighted.Length - n + 1); start += hop)
            best = Math.Max(best, MeanSquare(weighted, start, Math.Min(n, weighted.Length - start)) * Math.Min(n, weighted.Length - start) / n);
        return Lufs(best);
    }

    private static double MeanSquare(double[] x, int start, int count)
    {
        double s = 0;
        for (int i = start; i < start + count; i++) s += x[i] * x[i];
        return count > 0 ? s / count : 0;
    }

    /// <summary>Share of a sound's energy that passes the high-pass at <paramref name="hz"/>, in percent.</summary>
    public static double ShareAbove(ReadOnlySpan<float> x, int rate, double hz)
    {
        double all = 0;
        foreach (var v in x) all += v * (double)v;
        var high = HighPass(x, rate, hz);
        double kept = 0;
        foreach (var v in high) kept += v * v;
        return all > 0 ? 100 * kept / all : 0;
    }

    /// <summary>
    /// Share of a tone's energy away from its harmonics, in dB: one second of a whole number of hertz,
    /// so every harmonic sits on a DFT bin of its own and whatever folded back lands between them.
    /// </summary>
    public static double OffHarmonicDb(Func<double, double, float> wave, int frequency, int rate)
    {
        var x = new double[rate];
        double total = 0, mean = 0;
        for (int i = 0; i < rate; i++)
        {
            x[i] = wave((double)i * frequency / rate, frequency / (double)rate);
            total += x[i] * x[i];
            mean += x[i];
        }
        mean /= rate;
        double harmonic = mean * mean * rate;
        for (int bin = frequency; bin < rate / 2; bin += frequency)
        {
            // Goertzel: one DFT bin in one pass.
            double w = 2 * Math.PI * bin / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            for (int i = 0; i < rate; i++)
            {
                double s0 = x[i] + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            harmonic += 2 * power / rate;
        }
        return 10 * Math.Log10(Math.Max(1e-30, total - harmonic) / total);
    }
}
