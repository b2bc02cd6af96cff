namespace Knockabout.Engine.Audio;

/// <summary>
/// A look-ahead peak limiter for interleaved stereo: the gain is lowered before a peak arrives (the
/// output runs <see cref="Latency"/> frames late), so no sample leaves above the ceiling and nothing is
/// clipped hard. Works in place and allocates nothing after construction.
/// </summary>
public sealed class Limiter
{
    private readonly int _window;
    private readonly float[] _delay;
    private readonly float[] _minValue;
    private readonly long[] _minIndex;
    private readonly float[] _box;
    private readonly float _ceiling;
    private readonly float _release;
    private int _minHead, _minCount, _delayAt, _boxAt;
    private long _index;
    private double _boxSum;
    private float _env = 1f;

    /// <param name="sampleRate">Frames per second.</param>
    /// <param name="ceilingDb">Highest level a sample may leave at, in dBFS.</param>
    /// <param name="lookAheadSeconds">How early the gain starts to fall before a peak.</param>
    /// <param name="releaseSeconds">Time constant of the gain coming back up.</param>
    public Limiter(int sampleRate, float ceilingDb = -1f, float lookAheadSeconds = 0.0015f, float releaseSeconds = 0.08f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _window = Math.Max(2, (int)MathF.Round(lookAheadSeconds * sampleRate));
        _delay = new float[2 * (_window - 1)];
        _minValue = new float[_window];
        _minIndex = new long[_window];
        _box = new float[_window];
        Array.Fill(_box, 1f);
        _boxSum = _window;
        _ceiling = MathF.Pow(10f, ceilingDb / 20f);
        _release = 1f - MathF.Exp(-1f / (MathF.Max(0.001f, releaseSeconds) * sampleRate));
    }

    /// <summary>Frames by which the output trails the input.</summary>
    public int Latency => _window - 1;

    /// <summary>The ceiling as a linear level.</summary>
    public float Ceiling => _ceiling;

    /// <summary>The gain applied to the last frame (1 when nothing is being held down).</summary>
    public float Gain { get; private set; } = 1f;

    public void Reset()
    {
        Array.Clear(_delay);
        Array.Fill(_box, 1f);
        _boxSum = _window;
        _minHead = _minCount = _delayAt = _boxAt = 0;
        _index = 0;
        _env = 1f;
        Gain = 1f;
    }

    /// <summary>Limits interleaved stereo frames in place.</summary>
    public void Process(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            float l = stereo[2 * f], r = stereo[2 * f + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > _ceiling ? _ceiling / peak : 1f;

            // Smallest gain needed by any frame still in the look-ahead window (a monotonic queue).
            if (_minCount > 0 && _minIndex[_minHead] <= _index - _window)
            {
                _minHead = (_minHead + 1) % _window;
                _minCount--;
            }
            while (_minCount > 0 && _minValue[(_minHead + _minCount - 1) % _window] >= need) _minCount--;
            int tail = (_minHead + _minCount) % _window;
            _minValue[tail] = need;
            _minIndex[tail] = _index;
            _minCount++;
            float held = _minValue[_minHead];

            // Comes back up slowly, never above what the window needs.
            _env = MathF.Min(held, _env + (1f - _env) * _release);

            // A moving average over the window: every value it takes in is at most the peak's need,
            // so the gain has reached it by the time the peak leaves the delay.
            _boxSum += _env - _box[_boxAt];
            _box[_boxAt] = _env;
            _boxAt = (_boxAt + 1) % _window;
            float gain = (float)(_boxSum / _window);

            int d = 2 * _delayAt;
            float outL = _delay[d], outR = _delay[d + 1];
            _delay[d] = l;
            _delay[d + 1] = r;
            _delayAt = (_delayAt + 1) % (_window - 1);

            // Rounding in the average can leave a hair over; the ceiling is a promise.
            stereo[2 * f] = Math.Clamp(outL * gain, -_ceiling, _ceiling);
            stereo[2 * f + 1] = Math.Clamp(outR * gain, -_ceiling, _ceiling);
            Gain = gain;
            _index++;
        }
    }
}
