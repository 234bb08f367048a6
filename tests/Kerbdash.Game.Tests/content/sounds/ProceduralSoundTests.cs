/*
 * Checks the generated sound clips by their samples alone, without playing them. Loudness, offset,
 * loop seams and silent ends are measured directly, while pitch is judged by comparing Energy at
 * two frequencies. The last tests cover uniqueness, the WAV writer and the samples that AudioClip
 * refuses.
 */
using Kerbdash.Engine.Audio;
using Kerbdash.Game.Content.Sounds;

namespace Kerbdash.Game.Tests.Content.Sounds;

public class ProceduralSoundTests
{
    /// <summary>
    /// Built from the full clip list, so a newly added sound is checked without touching this test.
    /// </summary>
    public static TheoryData<string> Clips => [.. ProceduralSounds.All.Select(c => c.Name)];

    /// <summary>
    /// Single throws on a missing name as well as on a duplicate one.
    /// </summary>
    private static AudioClip Named(string name) => ProceduralSounds.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_loud_enough_never_clips_and_has_no_offset(string name)
    {
        var samples = Named(name).Samples;
        float peak = 0f;
        double sum = 0;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s;
        }
        Assert.InRange(peak, 0.5f, 0.95f);
        // A mean away from zero is a constant offset, which wastes headroom and clicks when the
        // clip starts or stops.
        Assert.InRange(sum / samples.Length, -0.005, 0.005);
    }

    [Theory]
    [InlineData("engine-hum")]
    [InlineData("skid")]
    [InlineData("rush")]
    [InlineData("scrape")]
    public void Loops_join_without_a_click(string name)
    {
        var s = Named(name).Samples;
        // Averages the change between neighbouring samples. The jump from the last sample back to
        // the first may be at most three times that, so a noisy loop is allowed a larger seam than
        // a smooth one.
        double step = 0;
        for (int i = 1; i < s.Length; i++) step += MathF.Abs(s[i] - s[i - 1]);
        step /= s.Length - 1;
        Assert.True(MathF.Abs(s[0] - s[^1]) <= 3 * step, $"{name}: the seam jumps {MathF.Abs(s[0] - s[^1]):0.000}, a typical step is {step:0.000}");
    }

    [Theory]
    [InlineData("impact")]
    [InlineData("countdown-beep")]
    [InlineData("countdown-go")]
    [InlineData("menu-click")]
    [InlineData("error")]
    [InlineData("thunder")]
    [InlineData("stamp")]
    [InlineData("thump")]
    public void One_shots_start_and_end_at_silence(string name)
    {
        var s = Named(name).Samples;
        Assert.InRange(s[0], -0.01f, 0.01f);
        Assert.InRange(s[^1], -0.01f, 0.01f);
    }

    [Theory]
    [InlineData("countdown-beep", 784f, 1568f)]
    [InlineData("countdown-go", 1568f, 784f)]
    [InlineData("engine-hum", ProceduralSounds.EngineFiringHz, ProceduralSounds.EngineFiringHz * 0.85f)]
    [InlineData("skid", 1150f, 600f)]
    public void Tones_sit_where_the_game_expects_them(string name, float expectedHz, float elsewhereHz)
    {
        var clip = Named(name);
        // Energy is a squared magnitude, so a factor of 10 means 10 dB. It grows with clip length,
        // so only values from the same clip are compared.
        Assert.True(Energy(clip, expectedHz) > 10 * Energy(clip, elsewhereHz));
    }

    [Fact]
    public void Clips_are_built_once_and_named_uniquely()
    {
        Assert.Same(ProceduralSounds.EngineHum, ProceduralSounds.EngineHum);
        Assert.Equal(ProceduralSounds.All.Count, ProceduralSounds.All.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void A_clip_writes_as_a_16_bit_mono_wav()
    {
        var clip = new AudioClip("ramp", [0f, 0.5f, -1f, 2f], 8000);
        using var stream = new MemoryStream();
        WavFile.Write(clip, stream);
        var bytes = stream.ToArray();
        // A 44-byte header plus four samples of two bytes each; offset 24 holds the sample rate
        // and offset 40 the data size.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(8000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        // Full scale is 32767: 0.5 gives 16383.5, rounded to 16384, and the out-of-range 2 is held
        // at 32767 instead of wrapping.
        Assert.Equal([0, 16384, -32767, 32767], Enumerable.Range(0, 4).Select(i => (int)BitConverter.ToInt16(bytes, 44 + 2 * i)));
    }

    [Fact]
    public void Bad_samples_are_refused_with_the_clip_name()
    {
        var error = Assert.Throws<ArgumentException>(() => new AudioClip("broken", [0f, float.NaN]));
        Assert.Contains("'broken'", error.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => new AudioClip("empty", []));
    }

    // Goertzel: the strength of one frequency over the whole clip.
    private static double Energy(AudioClip clip, float hz)
    {
        // w is the phase advance per sample in radians; s1 and s2 carry the filter's last two
        // outputs.
        double w = 2 * Math.PI * hz / clip.SampleRate, coeff = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in clip.Samples)
        {
            double s0 = x + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - coeff * s1 * s2;
    }
}
