namespace Kerbdash.Engine.Audio;

/// <summary>
/// A sound as mono samples in −1..1, made in code (the game synthesises its own). The
/// audio backend uploads it once, the first time a source plays it; a source pans it.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] samples;

    /// <summary>Takes the samples as they are (no copy); values outside −1..1 are clipped to it.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException($"clip '{name}' has no samples", nameof(samples));
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip '{name}': sample rates are 8000..192000 Hz");
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) throw new ArgumentException($"clip '{name}' has a sample that is not a number at {i}", nameof(samples));
            samples[i] = Math.Clamp(s, -1f, 1f);
        }
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => samples;

    public int FrameCount => samples.Length;

    /// <summary>Seconds at pitch 1.</summary>
    public double Length => samples.Length / (double)SampleRate;

    /// <summary>The samples as 16-bit PCM, the format the device gets.</summary>
    public void ToPcm16(Span<short> destination)
    {
        if (destination.Length < samples.Length) throw new ArgumentException($"clip '{Name}' needs {samples.Length} samples of room, not {destination.Length}", nameof(destination));
        for (int i = 0; i < samples.Length; i++)
            destination[i] = (short)MathF.Round(samples[i] * short.MaxValue);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
