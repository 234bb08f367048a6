using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Mathematics;
using static Kerbdash.Game.Content.Sounds.Synthesis;

namespace Kerbdash.Game.Content.Sounds;

/// <summary>
/// Every sound the game makes, synthesised in code so no sound file ships with it. Each is
/// built once on first use and shared (clips never change). The same seed gives the same
/// samples on every machine.
/// </summary>
public static class ProceduralSounds
{
    /// <summary>Engine firing rate at pitch 1; a car's engine pitch of 0.5..1.4 gives 40..112 Hz.</summary>
    public const float EngineFiringHz = 80f;

    private static readonly Lazy<AudioClip> EngineHumClip = new(MakeEngineHum);
    private static readonly Lazy<AudioClip> SkidClip = new(MakeSkid);
    private static readonly Lazy<AudioClip> ImpactClip = new(MakeImpact);
    private static readonly Lazy<AudioClip> BeepClip = new(() => MakeBeep("countdown-beep", 784f, 0.22, 0.05));
    private static readonly Lazy<AudioClip> GoClip = new(() => MakeBeep("countdown-go", 1568f, 0.65, 0.35));
    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick);
    private static readonly Lazy<AudioClip> ErrorClip = new(MakeError);
    private static readonly Lazy<AudioClip> ThunderClip = new(MakeThunder);
    private static readonly Lazy<AudioClip> StampClip = new(MakeStamp);
    private static readonly Lazy<AudioClip> RushClip = new(MakeRush);
    private static readonly Lazy<AudioClip> ScrapeClip = new(MakeScrape);
    private static readonly Lazy<AudioClip> ThumpClip = new(MakeThump);

    /// <summary>
    /// A looping four-cylinder hum, two seconds long. Play it looped and set the source's pitch
    /// from the car's speed: the whole engine rises, as a real one does when it revs.
    /// </summary>
    public static AudioClip EngineHum => EngineHumClip.Value;

    /// <summary>A looping tyre squeal over rubber scrub, one second long; meant to be muted and unmuted while it loops.</summary>
    public static AudioClip Skid => SkidClip.Value;

    /// <summary>A bump with a crunch and a little metal, for collisions; scale its volume by the impact speed.</summary>
    public static AudioClip Impact => ImpactClip.Value;

    /// <summary>The short beep of each countdown number.</summary>
    public static AudioClip CountdownBeep => BeepClip.Value;

    /// <summary>The long, higher beep when the race starts.</summary>
    public static AudioClip CountdownGo => GoClip.Value;

    /// <summary>A soft tick for menu buttons.</summary>
    public static AudioClip MenuClick => ClickClip.Value;

    /// <summary>A low falling double buzz for something that cannot be chosen.</summary>
    public static AudioClip Error => ErrorClip.Value;

    /// <summary>A crack and a long rolling rumble.</summary>
    public static AudioClip Thunder => ThunderClip.Value;

    /// <summary>A heavy thump, for a result stamp landing.</summary>
    public static AudioClip Stamp => StampClip.Value;

    /// <summary>
    /// A looping rush of air over a low tyre roar, two seconds long: play it looped under the
    /// engine and raise its volume and pitch with the speed.
    /// </summary>
    public static AudioClip Rush => RushClip.Value;

    /// <summary>A looping metal grind, one second long, for a car rubbing a wall or another car.</summary>
    public static AudioClip Scrape => ScrapeClip.Value;

    /// <summary>A dull low thump with a rattle of the body, for a car landing hard.</summary>
    public static AudioClip Thump => ThumpClip.Value;

    /// <summary>All of them, for tools that list or export them.</summary>
    public static IReadOnlyList<AudioClip> All =>
        [EngineHum, Skid, Impact, CountdownBeep, CountdownGo, MenuClick, Error, Thunder, Stamp, Rush, Scrape, Thump];

    private static AudioClip MakeEngineHum()
    {
        // Two seconds holds a whole number of firings, of the four-cylinder cycle (f/4) and of
        // every component below, so the loop is seamless by construction.
        const double Seconds = 2.0;
        const float F = EngineFiringHz;
        const int Cylinders = 4;
        var buffer = Buffer(Seconds);
        int firings = (int)(Seconds * F);
        var random = new SeededRandom(0x5EED_0001);
        var strength = new float[firings];
        ReadOnlySpan<float> pattern = [1f, 0.82f, 0.93f, 0.78f]; // uneven cylinders give the idle its lope
        for (int k = 0; k < firings; k++) strength[k] = pattern[k % Cylinders] * random.Range(0.94f, 1.06f);

        var hiss = WhiteNoise(buffer.Length, 0x5EED_0002);
        FilterLooped(hiss, Biquad.BandPass(900, 0.8));

        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            float cycles = t * F;
            int k = (int)cycles % firings;
            float since = (cycles - MathF.Floor(cycles)) / F; // seconds since this cylinder fired

            float body = 0.55f * MathF.Sin(TwoPi * F * t)
                + 0.28f * MathF.Sin(TwoPi * 2f * F * t + 0.6f)
                + 0.22f * MathF.Sin(TwoPi * 0.5f * F * t + 1.3f)
                + 0.12f * MathF.Sin(TwoPi * 0.25f * F * t + 0.4f);
            float pop = MathF.Exp(-since / 0.0035f) * MathF.Sin(TwoPi * 440f * since);
            float rasp = hiss[i] * MathF.Exp(-since / 0.006f);
            buffer[i] = 0.55f * body + 0.9f * strength[k] * pop + 0.35f * strength[k] * rasp;
        }
        FilterLooped(buffer, Biquad.LowPass(2200));
        for (int i = 0; i < buffer.Length; i++) buffer[i] = SoftClip(1.4f * buffer[i]);
        FilterLooped(buffer, Biquad.HighPass(25)); // after the clipping, which is lopsided and adds an offset
        return new AudioClip("engine-hum", Normalize(buffer, 0.85f));
    }

    private static AudioClip MakeSkid()
    {
        // Every wobble below has a whole number of cycles per second, so one second loops cleanly
        // and the squeal's phase comes back to where it started.
        const double Seconds = 1.0;
        const float F = 1150f;
        var buffer = Buffer(Seconds);
        var scrub = WhiteNoise(buffer.Length, 0x5EED_0003);
        FilterLooped(scrub, Biquad.BandPass(2600, 0.9));
        FilterLooped(scrub, Biquad.LowPass(6000));

        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            float wander = 35f * MathF.Sin(TwoPi * 3f * t) + 20f * MathF.Sin(TwoPi * 7f * t + 1f) + 12f * MathF.Sin(TwoPi * 13f * t + 2f);
            phase += TwoPi * (F + wander) / Rate;
            if (phase > TwoPi) phase -= TwoPi;
            float squeal = MathF.Sin(phase) + 0.35f * MathF.Sin(2f * phase + 0.3f) + 0.15f * MathF.Sin(3f * phase);
            float squealLevel = 0.6f + 0.25f * MathF.Sin(TwoPi * 5f * t) + 0.15f * MathF.Sin(TwoPi * 11f * t + 0.5f);
            float scrubLevel = 0.55f + 0.3f * MathF.Sin(TwoPi * 4f * t + 2.1f);
            buffer[i] = 0.45f * squeal * squealLevel + 1.1f * scrub[i] * scrubLevel;
        }
        return new AudioClip("skid", Normalize(buffer, 0.8f));
    }

    private static AudioClip MakeRush()
    {
        // Filtered in a loop, the noise wraps round its own start, and both level wobbles have a
        // whole number of cycles in the two seconds: the loop has no seam to hear.
        const double Seconds = 2.0;
        var buffer = Buffer(Seconds);
        var air = WhiteNoise(buffer.Length, 0x5EED_0010);
        FilterLooped(air, Biquad.BandPass(700, 0.5));
        FilterLooped(air, Biquad.LowPass(3500));
        var roar = WhiteNoise(buffer.Length, 0x5EED_0011);
        FilterLooped(roar, Biquad.LowPass(180));
        FilterLooped(roar, Biquad.LowPass(180));
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            float gust = 0.8f + 0.2f * MathF.Sin(TwoPi * 0.5f * t) + 0.1f * MathF.Sin(TwoPi * 1.5f * t + 1f);
            buffer[i] = air[i] * gust + 2.5f * roar[i];
        }
        return new AudioClip("rush", Normalize(buffer, 0.7f));
    }

    private static AudioClip MakeScrape()
    {
        const double Seconds = 1.0;
        var buffer = Buffer(Seconds);
        var grind = WhiteNoise(buffer.Length, 0x5EED_0012);
        FilterLooped(grind, Biquad.BandPass(3200, 1.2));
        var random = new SeededRandom(0x5EED_0013);
        ReadOnlySpan<float> ring = [1730f, 2410f, 3650f];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            // The grind chatters as the panel catches and slips: whole cycles per second, for the loop.
            float chatter = 0.6f + 0.4f * MathF.Abs(MathF.Sin(TwoPi * 9f * t));
            float metal = 0f;
            for (int p = 0; p < ring.Length; p++) metal += MathF.Sin(TwoPi * ring[p] * t + p) / (p + 2);
            float crackle = random.Value < 0.004f ? random.Range(-0.6f, 0.6f) : 0f;
            buffer[i] = grind[i] * chatter * 2f + 0.25f * metal * chatter + crackle;
        }
        // The crackle's clicks fall anywhere; ease the last few milliseconds into the first ones.
        int fade = 220;
        for (int k = 0; k < fade; k++)
        {
            float w = k / (float)fade;
            int i = buffer.Length - fade + k;
            buffer[i] = buffer[i] * (1f - w) + buffer[k] * w;
        }
        return new AudioClip("scrape", Normalize(buffer, 0.75f));
    }

    private static AudioClip MakeThump()
    {
        var buffer = Buffer(0.45);
        var rattle = WhiteNoise(buffer.Length, 0x5EED_0014);
        Filter(rattle, Biquad.BandPass(900, 0.7));
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            float hz = 38f + 40f * MathF.Exp(-t / 0.04f); // the springs take the weight and the pitch sags
            phase += TwoPi * hz / Rate;
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.12f);
            float loose = rattle[i] * MathF.Exp(-t / 0.06f) * (0.6f + 0.4f * MathF.Sin(TwoPi * 31f * t));
            buffer[i] = body + 0.35f * loose;
        }
        Filter(buffer, Biquad.HighPass(25));
        return new AudioClip("thump", Ramp(Normalize(buffer, 0.9f), 0.002, 0.05));
    }

    private static AudioClip MakeImpact()
    {
        var buffer = Buffer(0.7);
        var crunch = WhiteNoise(buffer.Length, 0x5EED_0004);
        Filter(crunch, Biquad.LowPass(1600));
        var random = new SeededRandom(0x5EED_0005);
        float thudPhase = 0f;
        ReadOnlySpan<float> ring = [523f, 1187f, 1893f];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            float hz = 45f + 65f * MathF.Exp(-t / 0.05f); // the thud drops in pitch as the body settles
            thudPhase += TwoPi * hz / Rate;
            float thud = MathF.Sin(thudPhase) * MathF.Exp(-t / 0.11f);
            float noise = crunch[i] * MathF.Exp(-t / 0.045f);
            // Loose bits: sparse clicks that thin out over a fifth of a second.
            float debris = random.Value < 0.012f * MathF.Exp(-t / 0.08f) ? random.Range(-1f, 1f) : 0f;
            float metal = 0f;
            for (int p = 0; p < ring.Length; p++) metal += MathF.Sin(TwoPi * ring[p] * t + p) / (p + 1);
            metal *= MathF.Exp(-t / 0.2f);
            buffer[i] = 1.0f * thud + 0.9f * noise + 0.6f * debris + 0.12f * metal;
        }
        Filter(buffer, Biquad.HighPass(30));
        return new AudioClip("impact", Ramp(Normalize(buffer, 0.9f), 0.001, 0.05));
    }

    private static AudioClip MakeBeep(string name, float hz, double seconds, double tail)
    {
        var buffer = Buffer(seconds);
        float hold = (float)(seconds - tail);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            float tone = MathF.Sin(TwoPi * hz * t) + 0.18f * MathF.Sin(TwoPi * 2f * hz * t) + 0.22f * MathF.Sin(TwoPi * 3f * hz * t);
            float level = t < hold ? 1f : MathF.Exp(-(t - hold) / (float)(tail / 4));
            buffer[i] = tone * level;
        }
        return new AudioClip(name, Ramp(Normalize(buffer, 0.7f), 0.005, 0.02));
    }

    private static AudioClip MakeClick()
    {
        var buffer = Buffer(0.06);
        var tick = WhiteNoise(buffer.Length, 0x5EED_0006);
        Filter(tick, Biquad.HighPass(3000));
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            phase += TwoPi * (900f + 500f * MathF.Exp(-t / 0.01f)) / Rate; // a tiny downward blip
            float blip = MathF.Sin(phase) * MathF.Exp(-t / 0.012f);
            float edge = tick[i] * MathF.Exp(-t / 0.0015f);
            buffer[i] = blip + 0.5f * edge;
        }
        return new AudioClip("menu-click", Ramp(Normalize(buffer, 0.6f), 0.0005, 0.01));
    }

    private static AudioClip MakeError()
    {
        var buffer = Buffer(0.36);
        ReadOnlySpan<(float Start, float Hz)> notes = [(0f, 311f), (0.17f, 233f)];
        const float Length = 0.15f;
        foreach (var (start, hz) in notes)
        {
            int from = (int)(start * Rate), to = Math.Min(buffer.Length, (int)((start + Length) * Rate));
            for (int i = from; i < to; i++)
            {
                float t = Time(i - from);
                float buzz = 0f;
                for (int h = 1; h <= 9; h += 2) buzz += MathF.Sin(TwoPi * h * hz * t) / h; // odd harmonics: a soft square
                float level = MathF.Min(1f, t / 0.004f) * MathF.Min(1f, (Length - t) / 0.02f) * (1f - 0.4f * t / Length);
                buffer[i] += buzz * level;
            }
        }
        Filter(buffer, Biquad.LowPass(2500));
        return new AudioClip("error", Ramp(Normalize(buffer, 0.65f), 0.001, 0.01));
    }

    private static AudioClip MakeThunder()
    {
        var buffer = Buffer(4.5);
        var white = WhiteNoise(buffer.Length, 0x5EED_0007);
        var crack = (float[])white.Clone();
        Filter(crack, Biquad.HighPass(1200));
        var random = new SeededRandom(0x5EED_0008);
        Span<(float At, float Width, float Height)> swells = stackalloc (float, float, float)[5];
        for (int s = 0; s < swells.Length; s++) swells[s] = (random.Range(0.2f, 2.8f), random.Range(0.25f, 0.7f), random.Range(0.4f, 1f));

        float brown = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            brown = 0.995f * brown + 0.03f * white[i];
            float envelope = MathF.Min(1f, t / 0.3f) * MathF.Exp(-t / 1.6f);
            foreach (var (at, width, height) in swells)
            {
                float d = (t - at) / width;
                envelope += height * MathF.Exp(-d * d) * MathF.Exp(-t / 2.5f);
            }
            buffer[i] = brown * envelope + crack[i] * 0.5f * MathF.Exp(-t / 0.05f);
        }
        Filter(buffer, Biquad.LowPass(400));
        Filter(buffer, Biquad.HighPass(20));
        return new AudioClip("thunder", Ramp(Normalize(buffer, 0.9f), 0.002, 0.3));
    }

    private static AudioClip MakeStamp()
    {
        var buffer = Buffer(0.45);
        var hit = WhiteNoise(buffer.Length, 0x5EED_0009);
        Filter(hit, Biquad.LowPass(900));
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            phase += TwoPi * (45f + 75f * MathF.Exp(-t / 0.04f)) / Rate;
            buffer[i] = MathF.Sin(phase) * MathF.Exp(-t / 0.09f) + 0.7f * hit[i] * MathF.Exp(-t / 0.025f);
        }
        return new AudioClip("stamp", Ramp(Normalize(buffer, 0.9f), 0.001, 0.05));
    }
}
