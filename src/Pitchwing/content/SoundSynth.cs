namespace Pitchwing.Content;

/// <summary>
/// Small building blocks for the generated sounds: a mono buffer that notes and noise are mixed
/// into, simple filters and envelopes. Everything is plain arithmetic on a seed, so the same
/// code gives the same samples everywhere.
/// </summary>
internal sealed class SoundSynth
{
    public const int Rate = 22050;

    private readonly double[] _buffer;

    public SoundSynth(double seconds, bool loop = false)
    {
        _buffer = new double[Math.Max(1, (int)Math.Round(seconds * Rate))];
        Loop = loop;
    }

    /// <summary>Mixing past the end wraps to the start, so a loop's tail rings into its head.</summary>
    public bool Loop { get; }

    public int Length => _buffer.Length;

    public double Seconds => (double)_buffer.Length / Rate;

    public double this[int i]
    {
        get => _buffer[i];
        set => _buffer[i] = value;
    }

    /// <summary>Adds a sample at frame <paramref name="i"/>; beyond the end it wraps for loops and is dropped otherwise.</summary>
    public void Add(int i, double value)
    {
        if (Loop) _buffer[((i % _buffer.Length) + _buffer.Length) % _buffer.Length] += value;
        else if ((uint)i < (uint)_buffer.Length) _buffer[i] += value;
    }

    /// <summary>
    /// A tone from <paramref name="start"/> seconds: sine partials (frequency ratio, level), a short
    /// attack and an exponential decay with time constant <paramref name="decay"/>, ended smoothly.
    /// </summary>
    public void Tone(double start, double length, double frequency, double gain, double attack, double decay,
        ReadOnlySpan<(double Ratio, double Level)> partials, double vibratoHz = 0, double vibratoDepth = 0)
    {
        int first = (int)Math.Round(start * Rate);
        int count = (int)(length * Rate);
        int release = Math.Min(count, (int)(0.012 * Rate));
        Span<double> phases = stackalloc double[partials.Length];
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / Rate;
            double env = Envelope(t, attack, decay) * gain;
            if (n > count - release) env *= (double)(count - n) / release;
            double bend = vibratoDepth == 0 ? 1 : 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            double s = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                phases[p] += 2 * Math.PI * frequency * partials[p].Ratio * bend / Rate;
                s += partials[p].Level * Math.Sin(phases[p]);
            }

            Add(first + n, s * env);
        }
    }

    /// <summary>Rises linearly over <paramref name="attack"/>, then falls as exp(−t / decay).</summary>
    public static double Envelope(double t, double attack, double decay)
    {
        if (t < attack) return attack <= 0 ? 1 : t / attack;
        return decay <= 0 ? 1 : Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Uniform white noise in [−1, 1).</summary>
    public static double[] Noise(int count, SeededRandom random)
    {
        var noise = new double[count];
        for (int i = 0; i < noise.Length; i++) noise[i] = random.NextFloat() * 2.0 - 1.0;
        return noise;
    }

    /// <summary>
    /// A two-pole band-pass (constant peak gain) run in place. For a loop the filter runs over the
    /// buffer twice and keeps the second pass, so its output is periodic and joins at the seam.
    /// </summary>
    public static void BandPass(double[] x, double centre, double q, bool circular = false)
    {
        double w = 2 * Math.PI * centre / Rate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        double b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w) / a0, a2 = (1 - alpha) / a0;
        Biquad(x, b0, 0, b2, a1, a2, circular);
    }

    public static void LowPass(double[] x, double cutoff, double q = 0.707, bool circular = false)
    {
        double w = 2 * Math.PI * cutoff / Rate;
        double alpha = Math.Sin(w) / (2 * q);
        double c = Math.Cos(w), a0 = 1 + alpha;
        Biquad(x, (1 - c) / 2 / a0, (1 - c) / a0, (1 - c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0, circular);
    }

    public static void HighPass(double[] x, double cutoff, double q = 0.707, bool circular = false)
    {
        double w = 2 * Math.PI * cutoff / Rate;
        double alpha = Math.Sin(w) / (2 * q);
        double c = Math.Cos(w), a0 = 1 + alpha;
        Biquad(x, (1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0, circular);
    }

    private static void Biquad(double[] x, double b0, double b1, double b2, double a1, double a2, bool circular)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        int passes = circular ? 2 : 1;
        double[] output = circular ? new double[x.Length] : x;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                double input = x[i];
                double y = b0 * input + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1;
                x1 = input;
                y2 = y1;
                y1 = y;
                output[i] = y;
            }
        }

        if (circular) Array.Copy(output, x, x.Length);
    }

    /// <summary>Mixes <paramref name="source"/> in from <paramref name="start"/> seconds, shaped by <paramref name="envelope"/>(t).</summary>
    public void Mix(double[] source, double start, double gain, Func<double, double>? envelope = null)
    {
        int first = (int)Math.Round(start * Rate);
        for (int n = 0; n < source.Length; n++) Add(first + n, source[n] * gain * (envelope?.Invoke((double)n / Rate) ?? 1));
    }

    /// <summary>
    /// The finished clip: scaled so its peak is <paramref name="peak"/>; a one-shot also gets a few
    /// milliseconds of fade at both ends so it starts and stops without a click.
    /// </summary>
    public float[] Finish(double peak)
    {
        if (!Loop)
        {
            int fadeIn = Math.Min(_buffer.Length / 4, (int)(0.002 * Rate));
            int fadeOut = Math.Min(_buffer.Length / 4, (int)(0.015 * Rate));
            for (int i = 0; i < fadeIn; i++) _buffer[i] *= (double)i / fadeIn;
            for (int i = 0; i < fadeOut; i++) _buffer[_buffer.Length - 1 - i] *= (double)i / fadeOut;
        }

        double max = 0;
        foreach (double v in _buffer) max = Math.Max(max, Math.Abs(v));
        double scale = max > 0 ? peak / max : 0;
        var samples = new float[_buffer.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Clamp(_buffer[i] * scale, -1.0, 1.0);
        return samples;
    }
}
