/*
 * Every screen rectangle passes through Px, which measures it down from the height that Begin
 * stored, so Begin must run before any drawing or clipping in a frame. Sprites and nine-slice
 * panels both fetch their texture from the GPU cache and end in the static DrawTexture, which also
 * handles textures stored upside down; text goes to the font set. Clips form a stack that is kept
 * in step with raylib's scissor, and End empties it.
 */
using System.Numerics;
using Kerbdash.Engine.UI;
using Raylib_cs;
using EngineColor = Kerbdash.Engine.Rendering.Color;
using EngineTexture = Kerbdash.Engine.Rendering.Texture;
using RlColor = Raylib_cs.Color;

namespace Kerbdash.Desktop.Rendering;

/// <summary>
/// Draws the interface with raylib's 2D batch. The engine counts screen pixels up from the
/// bottom-left corner and raylib down from the top-left, so every rectangle and point is turned
/// over here, once, on its way in.
/// </summary>
internal sealed class RaylibPainter(GpuCache gpu, FontSet fonts) : IUiPainter
{
    /// <summary>
    /// Already in raylib's top-down pixels, each cut to the one beneath it, so the top entry alone
    /// is the area now in force.
    /// </summary>
    private readonly Stack<Rectangle> clips = new();
    /// <summary>
    /// Zero until Begin sets it. With 1080 here, a rectangle whose top edge is 150 pixels above the
    /// bottom of the screen starts at y = 930.
    /// </summary>
    private float screenHeight;

    public void Begin(int height)
    {
        screenHeight = height;
        clips.Clear();
    }

    public void End()
    {
        // Clips still pushed at this point would otherwise leave the scissor on for whatever is
        // drawn next.
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
    }

    public void FillRect(UiRect rect, EngineColor color) => Raylib.DrawRectangleRec(Px(rect), Rl(color));

    /// <summary>A rectangle with rounded corners of <paramref name="radius"/> pixels, for the window's own read-outs.</summary>
    public void FillRoundedRect(UiRect rect, float radius, EngineColor color)
    {
        var r = Px(rect);
        float shortest = MathF.Min(r.Width, r.Height);
        if (shortest <= 0f) return;
        // Raylib takes the radius as a fraction of half the shorter side: 10 pixels on a 200 by 40
        // box gives 0.5, and 30 pixels gives 1.5, held to 1, which makes fully round ends.
        float roundness = Math.Clamp(radius * 2f / shortest, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, 8, Rl(color));
    }

    public void DrawSprite(EngineTexture sprite, UiRect rect, UiRect source, EngineColor tint)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var t = gpu.GetTexture(sprite, out bool flipped);
        // The source is in fractions of the texture, counted from the bottom; it is turned over
        // within a height of 1 before being scaled to texels.
        var rows = source.FlippedIn(1f);
        var src = new Rectangle(rows.X * t.Width, rows.Y * t.Height, rows.Width * t.Width, rows.Height * t.Height);
        DrawTexture(t, flipped, src, Px(rect), Rl(tint));
    }

    public void DrawSliced(EngineTexture sprite, UiRect rect, float borderScale, bool fillCenter, EngineColor tint)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var t = gpu.GetTexture(sprite, out bool flipped);
        NineSlice(t, flipped, Px(rect), sprite.Border, borderScale, fillCenter, Rl(tint));
    }

    public void DrawText(string font, ReadOnlySpan<char> text, Vector2 topLeft, float size, EngineColor color, float outlineWidth, EngineColor outlineColor) =>
        fonts.DrawLine(text, new Vector2(topLeft.X, screenHeight - topLeft.Y), size, fonts.FileOf(font), 0f, Rl(color), outlineWidth, Rl(outlineColor));

    public float MeasureWidth(string font, ReadOnlySpan<char> text, float size) => fonts.MeasureLine(text, size, fonts.FileOf(font), 0f);

    public float LineHeight(string font, float size) => size;

    public void PushClip(UiRect rect)
    {
        var r = Px(rect);
        if (clips.Count > 0)
        {
            var outer = clips.Peek();
            float x0 = MathF.Max(r.X, outer.X), y0 = MathF.Max(r.Y, outer.Y);
            float x1 = MathF.Min(r.X + r.Width, outer.X + outer.Width), y1 = MathF.Min(r.Y + r.Height, outer.Y + outer.Height);
            // Clips that do not meet give an empty area, not a negative size: 0 to 100 against 150
            // to 200 starts at 150 with width 0.
            r = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        clips.Push(r);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void PopClip()
    {
        // A pop without a push is ignored.
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        // Raylib holds a single scissor rectangle and does not restore the outer one, so it is set
        // again here.
        var top = clips.Peek();
        Raylib.BeginScissorMode((int)top.X, (int)top.Y, (int)top.Width, (int)top.Height);
    }

    // ---- helpers -----------------------------------------------------------------------------

    private static void DrawTexture(Texture2D t, bool flipped, Rectangle source, Rectangle dest, RlColor tint)
    {
        // Render targets are stored bottom row first: take the mirrored band and let a negative height flip it back.
        if (flipped) source = new Rectangle(source.X, t.Height - source.Y - source.Height, source.Width, -source.Height);
        // For a flipped texture 100 texels tall, a band at 10 with height 20 has become 70 with
        // height -20.
        Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, tint);
    }

    // Nine pieces: corners keep the border size (shrunk together if the rectangle is too small), edges stretch one way, the centre both.
    private static void NineSlice(Texture2D t, bool flipped, Rectangle dest, UiBorder border, float scale, bool fillCenter, RlColor tint)
    {
        float left = border.Left, top = border.Top, right = border.Right, bottom = border.Bottom;
        float dl = left * scale, dt = top * scale, dr = right * scale, db = bottom * scale;
        // Borders of 30 and 30 in a width of 40 shrink by two thirds to 20 each, leaving nothing
        // for the middle. The second test keeps a zero border sum from being the divisor.
        float fitX = dl + dr > dest.Width && dl + dr > 0f ? dest.Width / (dl + dr) : 1f;
        float fitY = dt + db > dest.Height && dt + db > 0f ? dest.Height / (dt + db) : 1f;
        dl *= fitX; dr *= fitX; dt *= fitY; db *= fitY;
        // Source cuts use the unscaled border in texels, while the destination cuts below use the
        // scaled and fitted one.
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
                // A zero border makes an empty row or column, and borders wider than the texture
                // make a negative one; neither is drawn.
                if (w <= 0f || h <= 0f || sw <= 0f || sh <= 0f) continue;
                DrawTexture(t, flipped, new Rectangle(sx[col], sy[row], sw, sh), new Rectangle(dx[col], dy[row], w, h), tint);
            }
        }
    }

    // Raylib's 2D batch counts y down from the top of the screen.
    private Rectangle Px(UiRect r) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private static RlColor Rl(EngineColor c) => new(c.RByte, c.GByte, c.BByte, c.AByte);
}
