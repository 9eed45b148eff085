namespace BrickVolley.Desktop;

/// <summary>
/// Keeps a mono mix under full scale without audible distortion. A short look-ahead lets the gain come
/// down smoothly before a peak arrives instead of squaring it off; the gain then recovers slowly, so a
/// pile-up of sounds is turned down as a whole. A gentle curve above <see cref="Knee"/> catches whatever
/// the gain could not, so no sample ever reaches <see cref="Ceiling"/>, let alone full scale.
/// </summary>
public sealed class SoftLimiter
{
    /// <summary>Peaks above this are turned down.</summary>
    public const float Threshold = 0.84f;   // about -1.5 dBFS
    public const float Knee = 0.9f;
    public const float Ceiling = 0.98f;

    private readonly int _lookAhead;
    private readonly float[] _delay;
    private readonly float[] _gains;
    private readonly float _release;
    private int _at, _hold;
    private float _envelope = 1f;
    private double _gainSum;

    public SoftLimiter(int sampleRate, double lookAheadSeconds = 0.0015, double releaseSeconds = 0.08)
    {
        _lookAhead = Math.Max(1, (int)Math.Round(lookAheadSeconds * sampleRate));
        _delay = new float[_lookAhead];
        _gains = new float[_lookAhead];
        Array.Fill(_gains, 1f);
        _gainSum = _lookAhead;
        _release = (float)(1 - Math.Exp(-1.0 / (releaseSeconds * sampleRate)));
    }

    /// <summary>The gain the limiter is applying at the moment (1 when idle).</summary>
    public float Gain => (float)(_gainSum / _lookAhead);

    /// <summary>Limits a block in place; the output runs the look-ahead (a millisecond and a half) behind the input.</summary>
    public void Process(Span<float> block)
    {
        int n = _lookAhead;
        for (int i = 0; i < block.Length; i++)
        {
            float x = block[i];
            float level = MathF.Abs(x);
            float needed = level > Threshold ? Threshold / level : 1f;
            // down at once and held for the look-ahead, so the averaged gain is down when the peak comes out
            if (needed <= _envelope) { _envelope = needed; _hold = n; }
            else if (_hold > 0) _hold--;
            else _envelope += (needed - _envelope) * _release;

            _gainSum += _envelope - _gains[_at];
            _gains[_at] = _envelope;
            float delayed = _delay[_at];
            _delay[_at] = x;
            if (++_at == n) _at = 0;

            block[i] = Shape(delayed * (float)(_gainSum / n));
        }
        // the running sum drifts by rounding; start each block from the exact sum
        double sum = 0;
        foreach (float g in _gains) sum += g;
        _gainSum = sum;
    }

    // Above the knee the level bends smoothly towards the ceiling and never reaches it.
    private static float Shape(float y)
    {
        float a = MathF.Abs(y);
        if (a <= Knee) return y;
        float bent = Knee + (Ceiling - Knee) * MathF.Tanh((a - Knee) / (Ceiling - Knee));
        return MathF.Min(bent, Ceiling) * MathF.Sign(y);
    }
}
