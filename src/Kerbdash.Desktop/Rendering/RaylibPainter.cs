/*
 * Turns drawing requests into raylib calls for two kinds of caller: one gives canvas units, which
 * are multiplied by Scale, the other gives pixels, which are used as they are. Begin must run
 * first each time, since it sets the scale and empties the clip stack, and End switches off any
 * clipping left over. Images and sprites are resolved to GPU textures through the cache and end in
 * one private DrawTexture, which handles upside-down textures and rotation. Text goes to the font
 * set line by line.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Raylib_cs;
using EngineColor = Kerbdash.Engine.Rendering.Color;
using EngineTexture = Kerbdash.Engine.Rendering.Texture;
using RlColor = Raylib_cs.Color;

namespace Kerbdash.Desktop.Rendering;

/// <summary>
/// Draws the interface with raylib's 2D batch: the screen painter in canvas units, and the
/// widget canvases' painter in pixels. Both share the fonts, textures and clip stack.
/// </summary>
internal sealed class RaylibPainter(GpuCache gpu, FontSet fonts) : IScreenPainter, IUiPainter
{
    /// <summary>
    /// Clip rectangles in pixels, each already cut down to the one beneath it, so the top entry
    /// alone is the area in force.
    /// </summary>
    private readonly Stack<Rectangle> clips = new();
    /// <summary>
    /// Engine texture made for each sprite object, with the sprite version it was last brought up
    /// to; keyed by identity, so equal-looking sprites keep separate textures.
    /// </summary>
    private readonly Dictionary<UiSprite, (EngineTexture Texture, int Version)> sprites = new(ReferenceEqualityComparer.Instance);

    public Vector2 ScreenSize { get; set; }

    public float Scale { get; set; } = 1f;

    /// <summary>
    /// Pixels divided by pixels per unit: a window 1920 pixels wide at scale 1.5 is 1280 units
    /// wide.
    /// </summary>
    public Vector2 CanvasSize => ScreenSize / Scale;

    public void Begin(int width, int height)
    {
        ScreenSize = new Vector2(width, height);
        Scale = UiScaling.Fit(ScreenSize);
        clips.Clear();
    }

    public void End()
    {
        // A push without its pop would otherwise leave the scissor on for whatever is drawn next.
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
    }

    // ---- the screen painter: canvas units ------------------------------------------------------

    public void FillRect(RectF rect, EngineColor color) => Raylib.DrawRectangleRec(Px(rect), Rl(color));

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side, not a radius. A radius of 10 at
    /// scale 2 on a side of 80 pixels gives 10 * 2 * 2 / 80 = 0.5; larger radii stop at 1, a fully
    /// round end.
    /// </summary>
    public void FillRoundedRect(RectF rect, float radius, EngineColor color)
    {
        var r = Px(rect);
        float shortest = MathF.Min(r.Width, r.Height);
        // An empty rectangle has nothing to draw and would make the division below meaningless.
        if (shortest <= 0f) return;
        float roundness = Math.Clamp(radius * Scale * 2f / shortest, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, 8, Rl(color));
    }

    public void FillGradient(RectF rect, EngineColor top, EngineColor bottom)
    {
        var r = Px(rect);
        var t = Rl(top);
        var b = Rl(bottom);
        // With a white texture the vertex colours come through unchanged, and the GPU blends them
        // from top to bottom.
        Rlgl.SetTexture(gpu.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(r.X, r.Y);
        // The current colour holds until it is set again, so this covers both bottom corners. The
        // corners run top left, bottom left, bottom right, top right; another order could be
        // culled or twisted.
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(r.X, r.Y + r.Height);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(r.X + r.Width, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Thickness never drops below one pixel, so a 1-unit outline at scale 0.5 stays visible.
    /// </summary>
    public void DrawRectOutline(RectF rect, float thickness, EngineColor color) =>
        Raylib.DrawRectangleLinesEx(Px(rect), MathF.Max(1f, thickness * Scale), Rl(color));

    public void DrawLine(Vector2 startPoint, Vector2 endPoint, float thickness, EngineColor color) =>
        Raylib.DrawLineEx(startPoint * Scale, endPoint * Scale, MathF.Max(1f, thickness * Scale), Rl(color));

    public void DrawImage(EngineTexture texture, RectF rect, EngineColor tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var t = gpu.GetTexture(texture, out bool flipped);
        DrawTexture(t, flipped, new Rectangle(0, 0, t.Width, t.Height), Px(rect), 0f, Rl(tint));
    }

    /// <summary>
    /// The source is in texture pixels and is not scaled, unlike the destination; rotation turns
    /// the image about the centre of the destination.
    /// </summary>
    public void DrawImage(EngineTexture texture, RectF rect, RectF source, EngineColor tint, float rotationDegrees = 0f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var t = gpu.GetTexture(texture, out bool flipped);
        DrawTexture(t, flipped, new Rectangle(source.X, source.Y, source.Width, source.Height), Px(rect), rotationDegrees, Rl(tint));
    }

    /// <summary>
    /// Border widths are in texture pixels; multiplying borderScale by Scale makes the drawn
    /// borders grow with the rest of the canvas.
    /// </summary>
    public void DrawNineSlice(EngineTexture texture, RectF rect, SliceBorder border, EngineColor tint, float borderScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var t = gpu.GetTexture(texture, out bool flipped);
        NineSlice(t, flipped, Px(rect), border.Left, border.Top, border.Right, border.Bottom, borderScale * Scale, fillCenter: true, Rl(tint));
    }

    public void DrawText(string text, Vector2 position, in TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        float size = style.Size * Scale;
        float spacing = style.Spacing * Scale;
        float outline = style.Outline * Scale;
        var color = Rl(style.Color);
        var outlineColor = Rl(style.OutlineColor);
        var at = position * Scale;
        int start = 0;
        var span = text.AsSpan();
        // The test includes the end of the text, so an empty string or a trailing newline still
        // gives one last, empty line; the break below ends the loop.
        while (start <= span.Length)
        {
            // The index counts from start, not from the beginning of the text. For "a\nb" the
            // first pass finds 1 and moves start to 2, the second finds none and takes the rest.
            int end = span[start..].IndexOf('\n');
            var line = end < 0 ? span[start..] : span.Slice(start, end);
            float x = at.X;
            if (style.Align != TextAlign.Left)
            {
                // Centred and right-aligned text treats the position as the middle or right edge,
                // separately for each line.
                float width = fonts.MeasureLine(line, size, style.Font, spacing);
                x -= style.Align == TextAlign.Center ? width * 0.5f : width;
            }
            // Only the drawn position is rounded to whole pixels; at.Y keeps its fraction, so
            // rounding errors do not add up over many lines.
            fonts.DrawLine(line, new Vector2(MathF.Round(x), MathF.Round(at.Y)), size, style.Font, spacing, color, outline, outlineColor);
            at.Y += size;
            if (end < 0) break;
            start += end + 1;
        }
    }

    /// <summary>
    /// Splits lines just as DrawText does, so "a\n" counts as two lines and an empty string as one
    /// line high.
    /// </summary>
    public Vector2 MeasureText(string text, float size, UiFontStyle font = UiFontStyle.Regular, float spacing = 0f)
    {
        ArgumentNullException.ThrowIfNull(text);
        float widest = 0f;
        int lines = 0;
        var span = text.AsSpan();
        int start = 0;
        while (start <= span.Length)
        {
            int end = span[start..].IndexOf('\n');
            var line = end < 0 ? span[start..] : span.Slice(start, end);
            // Measured at the pixel size DrawText uses and divided by Scale at the end, so the
            // width returned matches what is drawn.
            widest = MathF.Max(widest, fonts.MeasureLine(line, size * Scale, font, spacing * Scale));
            lines++;
            if (end < 0) break;
            start += end + 1;
        }
        return new Vector2(widest / Scale, lines * size);
    }

    public void PushClip(RectF rect) => PushClip(Px(rect));

    public void PopClip()
    {
        // A pop with nothing pushed is ignored.
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        // The entry beneath was stored already intersected, so it can be restored without looking
        // further down the stack.
        var top = clips.Peek();
        Raylib.BeginScissorMode((int)top.X, (int)top.Y, (int)top.Width, (int)top.Height);
    }

    // ---- the widget canvases' painter: pixels ----------------------------------------------------

    public void FillRect(UiRect rect, UiColor color) => Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Rl(color));

    /// <summary>
    /// The source is given as fractions of the texture: X 0.25 on a texture 256 pixels wide starts
    /// at pixel 64.
    /// </summary>
    public void DrawSprite(UiSprite sprite, UiRect rect, UiRect source, UiColor tint)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var t = gpu.GetTexture(TextureOf(sprite), out bool flipped);
        var src = new Rectangle(source.X * t.Width, source.Y * t.Height, source.Width * t.Width, source.Height * t.Height);
        DrawTexture(t, flipped, src, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), 0f, Rl(tint));
    }

    public void DrawTexture(EngineTexture texture, UiRect rect, UiColor tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var t = gpu.GetTexture(texture, out bool flipped);
        DrawTexture(t, flipped, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), 0f, Rl(tint));
    }

    public void DrawSliced(UiSprite sprite, UiRect rect, float borderScale, bool fillCenter, UiColor tint)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var t = gpu.GetTexture(TextureOf(sprite), out bool flipped);
        var b = sprite.Border;
        NineSlice(t, flipped, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), b.Left, b.Top, b.Right, b.Bottom, borderScale, fillCenter, Rl(tint));
    }

    /// <summary>
    /// The text is passed on as a single line, with no splitting at newlines, no rounding and no
    /// extra spacing.
    /// </summary>
    public void DrawText(string font, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color, float outlineWidth, UiColor outlineColor) =>
        fonts.DrawLine(text, topLeft, size, fonts.FileOf(font), 0f, Rl(color), outlineWidth, Rl(outlineColor));

    public float MeasureWidth(string font, ReadOnlySpan<char> text, float size) => fonts.MeasureLine(text, size, fonts.FileOf(font), 0f);

    /// <summary>
    /// Equals the step DrawText takes between lines, whatever the font.
    /// </summary>
    public float LineHeight(string font, float size) => size;

    public void PushClip(UiRect rect) => PushClip(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height));

    // ---- helpers -----------------------------------------------------------------------------

    private void PushClip(Rectangle r)
    {
        if (clips.Count > 0)
        {
            var outer = clips.Peek();
            // Keeps the overlap with the clip in force: 80,80 sized 50x50 inside 0,0 sized 100x100
            // becomes 20x20. Rectangles that do not meet give a size of zero rather than a
            // negative one, which hides everything.
            float x0 = MathF.Max(r.X, outer.X), y0 = MathF.Max(r.Y, outer.Y);
            float x1 = MathF.Min(r.X + r.Width, outer.X + outer.Width), y1 = MathF.Min(r.Y + r.Height, outer.Y + outer.Height);
            r = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        clips.Push(r);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// For a flipped texture 100 pixels high, a source band at Y 10 of height 20 becomes Y 70 with
    /// height -20.
    /// </summary>
    private static void DrawTexture(Texture2D t, bool flipped, Rectangle source, Rectangle dest, float rotation, RlColor tint)
    {
        // Render targets are stored bottom row first: take the mirrored band and let a negative height flip it back.
        if (flipped) source = new Rectangle(source.X, t.Height - source.Y - source.Height, source.Width, -source.Height);
        if (rotation == 0f)
        {
            Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, tint);
            return;
        }
        // Raylib places the origin point at the destination's X and Y, so the destination moves by
        // the same half size to stay put: 100,50 sized 40x20 is passed as 120,60 with origin
        // 20,10.
        var origin = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
        var centred = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        Raylib.DrawTexturePro(t, source, centred, origin, rotation, tint);
    }

    // Nine pieces: corners keep the border size (shrunk together if the rectangle is too small), edges stretch one way, the centre both.
    private static void NineSlice(Texture2D t, bool flipped, Rectangle dest, float left, float top, float right, float bottom, float scale, bool fillCenter, RlColor tint)
    {
        float dl = left * scale, dt = top * scale, dr = right * scale, db = bottom * scale;
        // Two 30-pixel borders in a width of 40 shrink by 40 / 60 to 20 each, leaving no middle.
        // Each axis shrinks on its own, and the second test keeps a zero sum out of the division.
        float fitX = dl + dr > dest.Width && dl + dr > 0f ? dest.Width / (dl + dr) : 1f;
        float fitY = dt + db > dest.Height && dt + db > 0f ? dest.Height / (dt + db) : 1f;
        dl *= fitX; dr *= fitX; dt *= fitY; db *= fitY;
        // Four cut lines per axis bound three columns and three rows. The source cuts use the
        // unscaled borders, so shrunken corners still show their whole picture.
        Span<float> sx = [0f, left, t.Width - right, t.Width];
        Span<float> sy = [0f, top, t.Height - bottom, t.Height];
        Span<float> dx = [dest.X, dest.X + dl, dest.X + dest.Width - dr, dest.X + dest.Width];
        Span<float> dy = [dest.Y, dest.Y + dt, dest.Y + dest.Height - db, dest.Y + dest.Height];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (!fillCenter && row == 1 && col == 1) continue;
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                // Drops pieces without area, such as those of a zero border, or a middle whose
                // source borders overlap.
                if (w <= 0f || h <= 0f || sw <= 0f || sh <= 0f) continue;
                DrawTexture(t, flipped, new Rectangle(sx[col], sy[row], sw, sh), new Rectangle(dx[col], dy[row], w, h), 0f, tint);
            }
        }
    }

    private EngineTexture TextureOf(UiSprite sprite)
    {
        // A failed lookup leaves known at its default, so its texture is null below and a new one
        // is made.
        if (sprites.TryGetValue(sprite, out var known) && known.Version == sprite.Version) return known.Texture;
        EngineTexture texture;
        // A sprite with pixels keeps its texture object across versions and only marks it changed;
        // one loaded from a file gets a new texture object for each version.
        if (known.Texture is not null && sprite.Pixels is not null)
        {
            texture = known.Texture;
            texture.MarkChanged();
        }
        else
        {
            // A sprite without pixels must have a path.
            texture = sprite.Pixels is { } pixels
                ? EngineTexture.FromPixels(sprite.Name, sprite.Width, sprite.Height, pixels)
                : EngineTexture.FromFile(sprite.Name, sprite.Path!);
            texture.Wrap = Engine.Rendering.TextureWrap.Clamp;
        }
        // Recording the version lets later calls return early until the sprite changes again.
        sprites[sprite] = (texture, sprite.Version);
        return texture;
    }

    /// <summary>
    /// Converts canvas units to window pixels; the pixel-based methods must not go through it.
    /// </summary>
    private Rectangle Px(RectF r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);

    private static RlColor Rl(EngineColor c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    private static RlColor Rl(UiColor c) => new(c.RByte, c.GByte, c.BByte, c.AByte);
}
