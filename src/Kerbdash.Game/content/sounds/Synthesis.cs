using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Game.Content.Sounds;

/// <summary>The few building blocks the generated sounds are made of.</summary>
internal static class Synthesis
{
    public const int Rate = AudioClip.DefaultSampleRate;
    public const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static float Time(int i) => i / (float)Rate;

    public static float[] WhiteNoise(int length, ulong seed)
    {
        var random = new SeededRandom(seed);
        var noise = new float[length];
        for (int i = 0; i < noise.Length; i++) noise[i] = random.Range(-1f, 1f);
        return noise;
    }

    /// <summary>
    /// Filters a buffer meant to loop: one pass to settle the filter on the loop's own end, then
    /// the pass that is kept, so the sound joins itself without a seam.
    /// </summary>
    public static void FilterLooped(float[] buffer, Biquad filter)
    {
        for (int i = 0; i < buffer.Length; i++) filter.Process(buffer[i]);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
    }

    public static void Filter(float[] buffer, Biquad filter)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
    }

    /// <summary>Scales so the loudest sample is at <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        }
        return buffer;
    }

    /// <summary>Short ramps at both ends, so a one-shot never starts or stops with a click.</summary>
    public static float[] Ramp(float[] buffer, double inSeconds, double outSeconds)
    {
        int a = Math.Min(buffer.Length, (int)(inSeconds * Rate));
        int b = Math.Min(buffer.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++) buffer[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buffer[buffer.Length - 1 - i] *= i / (float)b;
        return buffer;
    }

    public static float SoftClip(float x) => MathF.Tanh(x);
}

/// <summary>A two-pole filter (the usual audio cookbook shapes), run one sample at a time.</summary>
internal sealed class Biquad
{
    private readonly float b0, b1, b2, a1, a2;
    private float z1, z2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = (float)(b0 / a0);
        this.b1 = (float)(b1 / a0);
        this.b2 = (float)(b2 / a0);
        this.a1 = (float)(a1 / a0);
        this.a2 = (float)(a2 / a0);
    }

    public static Biquad LowPass(double hz, double q = 0.7071) => Make(hz, q, static (c, alpha) => ((1 - c) / 2, 1 - c, (1 - c) / 2));

    public static Biquad HighPass(double hz, double q = 0.7071) => Make(hz, q, static (c, alpha) => ((1 + c) / 2, -(1 + c), (1 + c) / 2));

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(double hz, double q) => Make(hz, q, static (c, alpha) => (alpha, 0, -alpha));

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static Biquad Make(double hz, double q, Func<double, double, (double B0, double B1, double B2)> numerator)
    {
        double w0 = 2 * Math.PI * hz / Synthesis.Rate;
        double c = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2 * q);
        var (nb0, nb1, nb2) = numerator(c, alpha);
        return new Biquad(nb0, nb1, nb2, 1 + alpha, -2 * c, 1 - alpha);
    }
}
