using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Content.Data;

/// <summary>Trophy icons for the championship page: bronze, silver, gold, then a jewelled cup; grey while locked.</summary>
public static class ChampionshipIcons
{
    /// <summary>The size the championship cards show a cup at.</summary>
    public const int Size = 400;

    private static readonly Rgb[] Metals =
    [
        new(0xc9, 0x7a, 0x3c),
        new(0xc8, 0xcf, 0xd8),
        new(0xf2, 0xc2, 0x2e),
        new(0x7c, 0xd8, 0xf0),
    ];

    public static Texture Trophy(string name, int tier, bool lit)
    {
        var metal = Metals[Math.Clamp(tier, 0, Metals.Length - 1)];
        if (!lit) metal = Grey(metal).Scale(0.55f);
        var shade = metal.Scale(0.7f);
        Rgb? At(float u, float v)
        {
            // Cup: a bowl narrowing downwards, lit from the left.
            if (v is > 0.12f and < 0.55f)
            {
                float half = 0.3f - (v - 0.12f) * 0.35f;
                if (MathF.Abs(u) < half) return u < -half * 0.3f ? metal.Scale(1.15f) : u > half * 0.5f ? shade : metal;
            }
            // Handles: rings either side of the bowl.
            float hx = MathF.Abs(u) - 0.3f, hy = v - 0.26f;
            float ring = MathF.Sqrt(hx * hx + hy * hy);
            if (ring is > 0.06f and < 0.1f && MathF.Abs(u) > 0.26f) return shade;
            // Stem and base.
            if (v is >= 0.55f and < 0.75f && MathF.Abs(u) < 0.05f) return shade;
            if (v is >= 0.75f and < 0.88f && MathF.Abs(u) < 0.2f) return v < 0.8f ? metal : shade;
            return null;
        }

        // Four samples a pixel: the cup is drawn at the size its card shows it, with smooth edges.
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int r = 0, g = 0, b = 0, hits = 0;
                for (int sy = 0; sy < 2; sy++)
                {
                    for (int sx = 0; sx < 2; sx++)
                    {
                        if (At((x + 0.25f + 0.5f * sx) / Size - 0.5f, (y + 0.25f + 0.5f * sy) / Size) is not { } c)
                            continue;
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        hits++;
                    }
                }
                if (hits == 0)
                    continue;
                int i = (y * Size + x) * 4;
                pixels[i] = (byte)(r / hits);
                pixels[i + 1] = (byte)(g / hits);
                pixels[i + 2] = (byte)(b / hits);
                pixels[i + 3] = (byte)(hits * 255 / 4);
            }
        }
        return Texture.Sprite((lit ? "ChampionshipOn_" : "ChampionshipOff_") + name, Size, Size, pixels);
    }

    private static Rgb Grey(Rgb c)
    {
        byte l = (byte)Math.Clamp(MathF.Round(c.R * 0.3f + c.G * 0.59f + c.B * 0.11f), 0f, 255f);
        return new Rgb(l, l, l);
    }
}
