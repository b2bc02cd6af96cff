using System.Globalization;

namespace Knockabout.Bench;

/// <summary>Prints figures as "name: value unit", one a line, so that scripts can read them.</summary>
public static class Report
{
    public static void Figure(string name, double value, string unit, string format = "F2")
    {
        var v = value.ToString(format, CultureInfo.InvariantCulture);
        Console.WriteLine(unit.Length == 0 ? $"{name}: {v}" : $"{name}: {v} {unit}");
    }

    /// <summary>Median of the samples (sorted in place).</summary>
    public static double Median(double[] samples)
    {
        Array.Sort(samples);
        int n = samples.Length;
        return n == 0 ? 0 : (n % 2 == 1 ? samples[n / 2] : 0.5 * (samples[n / 2 - 1] + samples[n / 2]));
    }
}
