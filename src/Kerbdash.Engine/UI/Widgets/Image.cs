using Kerbdash.Engine.Rendering;
namespace Kerbdash.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or a plain colour without a sprite).</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only a part shown, <see cref="Image.FillAmount"/> of the way along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>A coloured rectangle or a picture: a plain panel, a track picture, a bar that fills.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Sprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>Fills from the right (horizontal) or the top (vertical) instead of from the left or bottom.</summary>
    public bool FillFromEnd { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple images only).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Draws the middle of a sliced sprite; off leaves only the frame.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>A sliced picture drawn under the image, <see cref="ShadowSpread"/> larger on every side: a panel's soft shadow.</summary>
    public Texture? Shadow { get; set; }

    public float ShadowSpread { get; set; } = 24f;

    /// <summary>How far the shadow is shifted, in canvas units (x right, y up: a shadow that drops has a negative y).</summary>
    public System.Numerics.Vector2 ShadowDrop { get; set; }

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        Rect.SizeDelta = new System.Numerics.Vector2(Sprite.Width, Sprite.Height) / MathF.Max(0.0001f, Sprite.PixelsPerUnit);
        Rect.AnchorMax = Rect.AnchorMin;
    }

    protected internal override void Draw(UiDrawContext context, UiRect screenRect)
    {
        var color = DrawColor;
        color = color with { A = color.A * context.Alpha };
        if (color.A <= 0f) return;
        var painter = context.Painter;
        var full = UiRect.Full;
        if (Shadow is { } shadow)
        {
            float ppu = context.PixelsPerUnit;
            var drop = ShadowDrop * ppu;
            var under = screenRect.Inflate(ShadowSpread * ppu) with { X = screenRect.X - ShadowSpread * ppu + drop.X, Y = screenRect.Y - ShadowSpread * ppu + drop.Y };
            painter.DrawSliced(shadow, under, ppu / MathF.Max(0.0001f, shadow.PixelsPerUnit), true, Color.White.WithAlpha(context.Alpha * Color.A));
        }
        if (Sprite is null)
        {
            painter.FillRect(Type == ImageType.Filled ? FillPart(screenRect, ref full) : screenRect, color);
            return;
        }
        switch (Type)
        {
            case ImageType.Sliced when !Sprite.Border.IsZero:
                painter.DrawSliced(Sprite, screenRect, context.PixelsPerUnit / MathF.Max(0.0001f, Sprite.PixelsPerUnit), FillCenter, color);
                break;
            case ImageType.Filled:
                var part = FillPart(screenRect, ref full);
                if (part.Width > 0f && part.Height > 0f) painter.DrawSprite(Sprite, part, full, color);
                break;
            default:
                painter.DrawSprite(Sprite, PreserveAspect ? Fit(screenRect, Sprite) : screenRect, full, color);
                break;
        }
    }

    private UiRect FillPart(UiRect rect, ref UiRect source)
    {
        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f;
            source = FillFromEnd ? new UiRect(1f - f, 0f, f, 1f) : new UiRect(0f, 0f, f, 1f);
            return FillFromEnd ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
        }
        // Filling upwards keeps the lower part of the rectangle and of the picture; from the end, the upper part.
        float h = rect.Height * f;
        source = FillFromEnd ? new UiRect(0f, 1f - f, 1f, f) : new UiRect(0f, 0f, 1f, f);
        return FillFromEnd ? rect with { Y = rect.YMax - h, Height = h } : rect with { Height = h };
    }

    private static UiRect Fit(UiRect rect, Texture sprite)
    {
        float aspect = sprite.Width / (float)sprite.Height;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - w) * 0.5f, Width = w };
        }
        float h = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - h) * 0.5f, Height = h };
    }
}
