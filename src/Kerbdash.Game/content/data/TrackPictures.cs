using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Content.Data;

/// <summary>
/// Pictures of a track drawn from its own data: a map seen from above (ground, road coloured by
/// surface, edges, the start line) and a sky backdrop in the track's sky colours.
/// </summary>
public static class TrackPictures
{
    public const int MapWidth = 256;
    public const int MapHeight = 144;
    public const int SkyWidth = 4;
    public const int SkyHeight = 64;

    // Pictures drawn at a page's own size, kept with their track: a menu built again after a race draws none twice.
    private static readonly ConditionalWeakTable<TrackLayout, ConcurrentDictionary<(int, int), Texture>> Sized = [];

    /// <summary>
    /// The map at <paramref name="width"/> × <paramref name="height"/> pixels, drawn once per track and
    /// size and then shared, so a page can show it at the size it is seen instead of scaling a small one up.
    /// </summary>
    public static Texture MapAt(TrackLayout layout, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        return Sized.GetOrCreateValue(layout).GetOrAdd((width, height), size => Map(layout, size.Item1, size.Item2));
    }

    /// <summary>The track seen from above, fitted into the picture with a margin, start line marked.</summary>
    public static Texture Map(TrackLayout layout, int width = MapWidth, int height = MapHeight)
    {
        ArgumentNullException.ThrowIfNull(layout);
        // Line widths are set for the small picture and grow with it, so every size looks the same.
        float px = MathF.Min(width / (float)MapWidth, height / (float)MapHeight);
        var theme = layout.Definition.Theme;
        var canvas = new Canvas(width, height);
        var ground = theme.Colour("ground");
        var groundFar = theme.Colour("ground_far");
        // A soft vignette keeps the road the brightest thing in the picture.
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float dx = (x - width * 0.5f) / width, dy = (y - height * 0.5f) / height;
                float edge = Math.Clamp((dx * dx + dy * dy) * 3f, 0f, 1f);
                canvas.Set(x, y, ground.Mix(groundFar, edge));
            }
        }

        var samples = layout.Line.Samples;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float widest = 0f;
        foreach (var s in samples)
        {
            var p = new Vector2(s.Position.X, s.Position.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            widest = MathF.Max(widest, s.Width);
        }
        var size = Vector2.Max(max - min, new Vector2(1f));
        float margin = 0.1f;
        float scale = MathF.Min(width * (1f - 2f * margin) / size.X, height * (1f - 2f * margin) / size.Y);
        var centre = (min + max) * 0.5f;
        // The road is drawn wider than to scale so that a long track still reads at menu size.
        float roadRadius = MathF.Max(2.2f * px, widest * 0.5f * scale * 1.6f);
        Vector2 ToPixel(Vector3 world) => new(
            width * 0.5f + (world.X - centre.X) * scale,
            height * 0.5f - (world.Z - centre.Y) * scale);

        var edgeColour = theme.Colour("wall").Scale(0.9f);
        foreach (var s in samples)
            canvas.Disc(ToPixel(s.Position), roadRadius + 1.5f * px, edgeColour);
        for (int i = 0; i < samples.Count; i++)
            canvas.Disc(ToPixel(samples[i].Position), roadRadius, SurfaceColour(theme, layout.Surface[i]));

        // Start line: a black and white bar across the road at distance 0.
        var start = layout.Line.At(0f);
        var across = Vector2.Normalize(new Vector2(start.Right.X, -start.Right.Z));
        var at = ToPixel(start.Position);
        for (int k = -4; k <= 4; k++)
        {
            var p = at + across * (k * (roadRadius + 1.5f * px) / 4f);
            canvas.Disc(p, 1.2f * px, (k & 1) == 0 ? new Rgb(250, 250, 250) : new Rgb(20, 20, 20));
        }
        string name = width == MapWidth && height == MapHeight
            ? "Track_" + layout.Definition.SceneName
            : string.Create(CultureInfo.InvariantCulture, $"Track_{layout.Definition.SceneName}_{width}x{height}");
        return Texture.Sprite(name, width, height, canvas.Pixels);
    }

    /// <summary>
    /// What a track that cannot be built shows in place of its map: the menu's night blue with the faint diagonal
    /// bands of a closed road, so the carousel keeps its shape and the card reads as shut, not as missing.
    /// </summary>
    public static Texture Closed(int width = MapWidth, int height = MapHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        var canvas = new Canvas(width, height);
        var dark = new Rgb(14, 19, 44);
        var band = new Rgb(26, 33, 69);
        float stripe = MathF.Max(6f, height / 8f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                canvas.Set(x, y, (int)((x + y) / stripe) % 2 == 0 ? dark : band);
        }
        return Texture.Sprite(string.Create(CultureInfo.InvariantCulture, $"TrackClosed_{width}x{height}"), width, height, canvas.Pixels);
    }

    /// <summary>A vertical gradient from the track's sky colour at the top to its horizon at the bottom.</summary>
    public static Texture Sky(TrackDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        return Gradient("TrackSky_" + definition.SceneName, definition.Theme.SkyTop, definition.Theme.SkyHorizon);
    }

    /// <summary>The backdrop of a track that cannot be built: a night sky, so the page dims instead of greying out.</summary>
    public static Texture ClosedSky() => Gradient("TrackSky_Closed", new Rgb(10, 14, 36), new Rgb(34, 40, 78));

    private static Texture Gradient(string name, Rgb top, Rgb bottom)
    {
        var canvas = new Canvas(SkyWidth, SkyHeight);
        for (int y = 0; y < SkyHeight; y++)
        {
            var c = top.Mix(bottom, y / (float)(SkyHeight - 1));
            for (int x = 0; x < SkyWidth; x++)
                canvas.Set(x, y, c);
        }
        return Texture.Sprite(name, SkyWidth, SkyHeight, canvas.Pixels);
    }

    private static Rgb SurfaceColour(TrackTheme theme, SurfaceKind kind) => kind switch
    {
        SurfaceKind.Asphalt => theme.Colour("asphalt"),
        SurfaceKind.Dirt => theme.Colour("dirt"),
        SurfaceKind.Gravel => theme.Colour("gravel"),
        SurfaceKind.Sand => theme.Colour("sand"),
        SurfaceKind.Snow => theme.Colour("snow"),
        SurfaceKind.Ice => theme.Colour("ice"),
        SurfaceKind.Grass => theme.Colour("grass"),
        _ => theme.Colour("asphalt"),
    };

    private sealed class Canvas(int width, int height)
    {
        public byte[] Pixels { get; } = new byte[width * height * 4];

        public void Set(int x, int y, Rgb c)
        {
            if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
            int i = (y * width + x) * 4;
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = 255;
        }

        public void Disc(Vector2 centre, float radius, Rgb c)
        {
            int x0 = (int)MathF.Floor(centre.X - radius), x1 = (int)MathF.Ceiling(centre.X + radius);
            int y0 = (int)MathF.Floor(centre.Y - radius), y1 = (int)MathF.Ceiling(centre.Y + radius);
            float outer = (radius + 0.5f) * (radius + 0.5f);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y;
                    float d2 = dx * dx + dy * dy;
                    if (d2 >= outer) continue;
                    // The rim pixel is mixed by how much of it the disc covers, so edges stay smooth at any size.
                    float cover = Math.Clamp(radius + 0.5f - MathF.Sqrt(d2), 0f, 1f);
                    Blend(x, y, c, cover);
                }
            }
        }

        private void Blend(int x, int y, Rgb c, float cover)
        {
            if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
            int i = (y * width + x) * 4;
            Pixels[i] = (byte)(Pixels[i] + (c.R - Pixels[i]) * cover + 0.5f);
            Pixels[i + 1] = (byte)(Pixels[i + 1] + (c.G - Pixels[i + 1]) * cover + 0.5f);
            Pixels[i + 2] = (byte)(Pixels[i + 2] + (c.B - Pixels[i + 2]) * cover + 0.5f);
            Pixels[i + 3] = 255;
        }
    }
}
