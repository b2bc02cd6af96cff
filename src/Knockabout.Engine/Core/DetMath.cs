using System.Numerics;

namespace Knockabout.Engine;

/// <summary>
/// Trigonometry, blends and rotations that give the same bits on every x64 machine: fixed
/// polynomials in plain double arithmetic (no C runtime calls, no fused multiply-adds, no vector
/// width that changes the rounding). Whatever reaches a body, a hit or a random draw uses these;
/// drawing and sound may keep the platform's faster forms.
/// </summary>
public static class DetMath
{
    private const double HalfPi = 1.5707963267948966;

    // pi/2 split in two so that x - k * pi/2 stays exact for the angles a game meets.
    private const double HalfPiHi = 1.5707963267341256;
    private const double HalfPiLo = 6.077100506506192e-11;
    private const double TwoOverPi = 0.6366197723675814;
    private const double SixthPi = 0.5235987755982988;
    private const double Sqrt3 = 1.7320508075688772;
    private const double Tan15 = 0.2679491924311227;

    /// <summary>Sine and cosine of <paramref name="radians"/>.</summary>
    public static void SinCos(double radians, out double sin, out double cos)
    {
        if (!double.IsFinite(radians))
        {
            sin = double.NaN;
            cos = double.NaN;
            return;
        }
        double k = Math.Round(radians * TwoOverPi);
        double r = radians - k * HalfPiHi - k * HalfPiLo;
        double s = SinPoly(r), c = CosPoly(r);
        switch ((long)k & 3)
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

    public static float Sin(float radians)
    {
        SinCos(radians, out double s, out _);
        return (float)s;
    }

    public static float Cos(float radians)
    {
        SinCos(radians, out _, out double c);
        return (float)c;
    }

    // Taylor terms through x^13 / x^14: under 1e-12 off for |x| <= pi/4, far below a float's step.
    private static double SinPoly(double x)
    {
        double x2 = x * x;
        return x * (1.0 + x2 * (-1.0 / 6 + x2 * (1.0 / 120 + x2 * (-1.0 / 5040 + x2 * (1.0 / 362880
            + x2 * (-1.0 / 39916800 + x2 * (1.0 / 6227020800)))))));
    }

    private static double CosPoly(double x)
    {
        double x2 = x * x;
        return 1.0 + x2 * (-0.5 + x2 * (1.0 / 24 + x2 * (-1.0 / 720 + x2 * (1.0 / 40320 + x2 * (-1.0 / 3628800
            + x2 * (1.0 / 479001600 + x2 * (-1.0 / 87178291200)))))));
    }

    /// <summary>Arc tangent in radians, -pi/2..pi/2.</summary>
    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        bool negative = x < 0;
        double a = negative ? -x : x;
        bool inverted = a > 1.0;
        if (inverted) a = 1.0 / a;
        // Above tan 15 degrees, step down by 30 degrees so the series converges fast.
        bool shifted = a > Tan15;
        if (shifted) a = (a * Sqrt3 - 1.0) / (a + Sqrt3);
        double a2 = a * a;
        double sum = 0;
        for (int n = 21; n >= 1; n -= 2) sum = 1.0 / n - a2 * sum;
        // sum now holds 1 - a^2/3 + a^4/5 - ... (the loop builds it from the far end).
        double r = a * sum;
        if (shifted) r += SixthPi;
        if (inverted) r = HalfPi - r;
        return negative ? -r : r;
    }

    /// <summary>Angle of the point (x, y) from the +x axis, -pi..pi, with the usual sign rules.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0)
        {
            if (y > 0) return HalfPi;
            if (y < 0) return -HalfPi;
            return double.IsNegative(x) ? (double.IsNegative(y) ? -Math.PI : Math.PI) : y;
        }
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            if (double.IsInfinity(x) && double.IsInfinity(y))
                return (x > 0 ? Math.PI / 4 : 3 * Math.PI / 4) * (y < 0 ? -1 : 1);
            if (double.IsInfinity(y)) return y > 0 ? HalfPi : -HalfPi;
            return x > 0 ? (double.IsNegative(y) ? -0.0 : 0.0) : (double.IsNegative(y) ? -Math.PI : Math.PI);
        }
        double t = Atan(y / x);
        if (x > 0) return t;
        return double.IsNegative(y) ? t - Math.PI : t + Math.PI;
    }

    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);

    /// <summary>Arc sine in radians; the argument is clamped to -1..1.</summary>
    public static float Asin(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        double v = Math.Clamp(x, -1.0, 1.0);
        return (float)Atan2(v, Math.Sqrt((1.0 - v) * (1.0 + v)));
    }

    /// <summary>Arc cosine in radians; the argument is clamped to -1..1.</summary>
    public static float Acos(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        double v = Math.Clamp(x, -1.0, 1.0);
        return (float)Atan2(Math.Sqrt((1.0 - v) * (1.0 + v)), v);
    }

    // ------------------------------------------------------------------ blends, spelled out

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);

    /// <summary>
    /// Spherical blend of two rotations along the shorter way; nearly equal rotations blend on a
    /// straight line, as the library's form does.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        bool flip = false;
        if (cos < 0f)
        {
            flip = true;
            cos = -cos;
        }
        float s1, s2;
        if (cos > 1f - 1e-6f)
        {
            s1 = 1f - t;
            s2 = flip ? -t : t;
        }
        else
        {
            double omega = Acos(cos);
            SinCos(omega, out double sinOmega, out _);
            double inv = 1.0 / sinOmega;
            SinCos((1.0 - t) * omega, out double sa, out _);
            SinCos(t * omega, out double sb, out _);
            s1 = (float)(sa * inv);
            s2 = (float)(flip ? -sb * inv : sb * inv);
        }
        return new Quaternion(s1 * a.X + s2 * b.X, s1 * a.Y + s2 * b.Y, s1 * a.Z + s2 * b.Z, s1 * a.W + s2 * b.W);
    }

    /// <summary>Rotation of <paramref name="radians"/> about a unit axis.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        SinCos(radians * 0.5, out double s, out double c);
        float fs = (float)s;
        return new Quaternion(axis.X * fs, axis.Y * fs, axis.Z * fs, (float)c);
    }

    /// <summary>Yaw about y, pitch about x, roll about z, in radians: roll first, yaw last.</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        SinCos(roll * 0.5, out double sr, out double cr);
        SinCos(pitch * 0.5, out double sp, out double cp);
        SinCos(yaw * 0.5, out double sy, out double cy);
        return new Quaternion(
            (float)(cy * sp * cr + sy * cp * sr),
            (float)(sy * cp * cr - cy * sp * sr),
            (float)(cy * cp * sr - sy * sp * cr),
            (float)(cy * cp * cr + sy * sp * sr));
    }
}
