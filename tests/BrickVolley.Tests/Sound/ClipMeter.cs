namespace BrickVolley.Tests.Sound;

/// <summary>
/// Level figures of a mono clip as a sound designer reads them: the sample peak, and the loudness as the
/// RMS over the loudest 100 ms, both plain and K-weighted (the ear's weighting: a little less bass, a
/// little more presence), in dB relative to full scale.
/// </summary>
public static class ClipMeter
{
    public readonly record struct Figures(double PeakDb, double LoudDb, double WeightedDb);

    public static Figures Measure(float[] clip, int sampleRate, float gain = 1f)
    {
        double peak = 0;
        foreach (float s in clip) peak = Math.Max(peak, Math.Abs(s * gain));
        var plain = new double[clip.Length];
        for (int i = 0; i < clip.Length; i++) plain[i] = clip[i] * gain;
        return new Figures(Db(peak), Db(LoudestWindowRms(plain, sampleRate)), Db(LoudestWindowRms(KWeight(plain, sampleRate), sampleRate)));
    }

    public static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    /// <summary>The RMS of the loudest 100 ms stretch; a shorter clip counts as padded with silence.</summary>
    public static double LoudestWindowRms(double[] x, int sampleRate)
    {
        int w = sampleRate / 10;
        double sum = 0, best;
        for (int i = 0; i < Math.Min(w, x.Length); i++) sum += x[i] * x[i];
        best = sum;
        for (int i = w; i < x.Length; i++)
        {
            sum += x[i] * x[i] - x[i - w] * x[i - w];
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(0, best) / w);
    }

    // The two-stage K filter: a high shelf of +4 dB above about 1.7 kHz, then a high-pass at 38 Hz.
    private static double[] KWeight(double[] x, int rate)
    {
        var shelf = Biquad.HighShelf(1681.974450955533, 3.999843853973347, 0.7071752369554196, rate);
        var highPass = Biquad.HighPass(38.13547087602444, 0.5003270373238773, rate);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = highPass.Next(shelf.Next(x[i]));
        return y;
    }

    private sealed class Biquad
    {
        private readonly double b0, b1, b2, a1, a2;
        private double x1, x2, y1, y2;

        private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0; this.a1 = a1 / a0; this.a2 = a2 / a0;
        }

        public double Next(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }

        public static Biquad HighShelf(double f0, double gainDb, double q, int rate)
        {
            double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad(vh + vb * k / q + k * k, 2 * (k * k - vh), vh - vb * k / q + k * k, a0, 2 * (k * k - 1), 1 - k / q + k * k);
        }

        public static Biquad HighPass(double f0, double q, int rate)
        {
            double k = Math.Tan(Math.PI * f0 / rate);
            return new Biquad(1, -2, 1, 1 + k / q + k * k, 2 * (k * k - 1), 1 - k / q + k * k);
        }
    }
}
