using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.Rendering;

/// <summary>One stop of a <see cref="Gradient"/>: a colour at a time 0..1.</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>Colours blended between stops over 0..1: a particle's colour over its life, a ribbon's along its age.</summary>
public sealed class Gradient
{
    private readonly GradientKey[] keys;

    public Gradient(params GradientKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = (GradientKey[])keys.Clone();
        StableSort.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<GradientKey> Keys => keys;

    public static Gradient Constant(Color color) => new(new GradientKey(0f, color));

    /// <summary>From one colour to another.</summary>
    public static Gradient Between(Color start, Color end) => new(new GradientKey(0f, start), new GradientKey(1f, end));

    /// <summary>Fades in over the first <paramref name="fadeIn"/> of the life and out over the last <paramref name="fadeOut"/>.</summary>
    public static Gradient FadeInOut(Color color, float fadeIn = 0.1f, float fadeOut = 0.4f) => new(
        new GradientKey(0f, color.WithAlpha(0f)),
        new GradientKey(fadeIn, color),
        new GradientKey(1f - fadeOut, color),
        new GradientKey(1f, color.WithAlpha(0f)));

    public Color Evaluate(float time)
    {
        if (keys.Length == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        if (time >= keys[^1].Time) return keys[^1].Color;
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (time - a.Time) / span);
    }
}
