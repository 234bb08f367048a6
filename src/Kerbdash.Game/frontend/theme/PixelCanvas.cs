using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Theme;

/// <summary>
/// A small painter for pictures made in code: panels, frames, icons. Shapes are given as signed
/// distance functions (negative inside, in pixels), so every edge is anti-aliased exactly and a
/// glow or an outline is the same shape read at another distance. Colours blend over what is there.
/// </summary>
public sealed class PixelCanvas
{
    private readonly Vector4[] pixels;

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture must be at least 1×1, not {width}×{height}");
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Center => new(Width * 0.5f, Height * 0.5f);

    /// <summary>Paints a shape: full colour inside, fading over one pixel at the edge.</summary>
    public PixelCanvas Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color);

    /// <summary>Paints a shape whose colour varies with the point (a gradient).</summary>
    public PixelCanvas Fill(Func<Vector2, float> distance, Func<Vector2, Color> color)
    {
        ArgumentNullException.ThrowIfNull(distance);
        ArgumentNullException.ThrowIfNull(color);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage > 0f) Blend(x, y, color(p), coverage);
            }
        }
        return this;
    }

    /// <summary>Paints a band of <paramref name="width"/> pixels along the shape's edge (centred on it).</summary>
    public PixelCanvas Stroke(Func<Vector2, float> distance, float width, Color color) =>
        Fill(p => MathF.Abs(distance(p)) - width * 0.5f, color);

    public PixelCanvas Stroke(Func<Vector2, float> distance, float width, Func<Vector2, Color> color) =>
        Fill(p => MathF.Abs(distance(p)) - width * 0.5f, color);

    /// <summary>A soft glow outside the shape, strongest at its edge and gone <paramref name="radius"/> pixels out.</summary>
    public PixelCanvas Glow(Func<Vector2, float> distance, float radius, Color color)
    {
        ArgumentNullException.ThrowIfNull(distance);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                if (d <= 0f || d >= radius) continue;
                float t = 1f - d / radius;
                Blend(x, y, color, t * t);
            }
        }
        return this;
    }

    /// <summary>Lets only the parts inside the shape stay (for clipping a pattern to a panel).</summary>
    public PixelCanvas Mask(Func<Vector2, float> distance)
    {
        ArgumentNullException.ThrowIfNull(distance);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                pixels[y * Width + x] *= coverage;
            }
        }
        return this;
    }

    public Texture ToSprite(string name, UiBorder border = default, float pixelsPerUnit = 1f)
    {
        var rgba = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Stored premultiplied while painting; sprites carry straight alpha.
            var p = pixels[i];
            float a = p.W;
            float inv = a > 1e-6f ? 1f / a : 0f;
            rgba[i * 4] = ToByte(p.X * inv);
            rgba[i * 4 + 1] = ToByte(p.Y * inv);
            rgba[i * 4 + 2] = ToByte(p.Z * inv);
            rgba[i * 4 + 3] = ToByte(a);
        }
        return Texture.Sprite(name, Width, Height, rgba, border, pixelsPerUnit);
    }

    private void Blend(int x, int y, Color color, float coverage)
    {
        float a = Math.Clamp(color.A * coverage, 0f, 1f);
        ref var dst = ref pixels[y * Width + x];
        var src = new Vector4(color.R * a, color.G * a, color.B * a, a);
        dst = src + dst * (1f - a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distances (pixels; negative inside) of the shapes the theme draws.</summary>
public static class Shapes
{
    /// <summary>A rectangle centred at <paramref name="center"/> with rounded corners.</summary>
    public static Func<Vector2, float> RoundedRect(Vector2 center, Vector2 size, float radius) => p =>
    {
        var half = size * 0.5f - new Vector2(radius);
        var q = Vector2.Abs(p - center) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Func<Vector2, float> Circle(Vector2 center, float radius) => p => Vector2.Distance(p, center) - radius;

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float radius) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, ba.LengthSquared()), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    };

    /// <summary>A polygon (any simple outline, points in order), optionally rounded by <paramref name="round"/>.</summary>
    public static Func<Vector2, float> Polygon(Vector2[] points, float round = 0f)
    {
        ArgumentNullException.ThrowIfNull(points);
        var pts = (Vector2[])points.Clone();
        return p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-6f, e.LengthSquared()), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < e.X * (p.Y - pts[i].Y) / e.Y + pts[i].X) inside = !inside;
            }
            return (inside ? -MathF.Sqrt(d) : MathF.Sqrt(d)) - round;
        };
    }

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> cut) => p => MathF.Max(a(p), -cut(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    /// <summary>The shape's outline as a band <paramref name="width"/> pixels wide.</summary>
    public static Func<Vector2, float> Ring(Func<Vector2, float> shape, float width) => p => MathF.Abs(shape(p)) - width * 0.5f;

    /// <summary>A regular star with <paramref name="points"/> points.</summary>
    public static Func<Vector2, float> Star(Vector2 center, float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float angle = -MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Polygon(pts);
    }
}
