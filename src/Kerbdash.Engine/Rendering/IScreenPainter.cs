using System.Numerics;

namespace Kerbdash.Engine.Rendering;

/// <summary>A rectangle for interface drawing: (X, Y) is its top-left corner, y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;

    public RectF Inset(float by) => new(X + by, Y + by, Width - 2f * by, Height - 2f * by);

    public RectF Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);
}

public enum UiFontStyle
{
    Regular,
    Bold,
}

public enum TextAlign
{
    /// <summary>The text starts at the position.</summary>
    Left,

    /// <summary>The text is centred on the position.</summary>
    Center,

    /// <summary>The text ends at the position.</summary>
    Right,
}

/// <summary>How a piece of text looks: size (canvas units, the height of a line), colour, weight, an outline and alignment.</summary>
public readonly record struct TextStyle(float Size, Color Color, UiFontStyle Font = UiFontStyle.Regular, TextAlign Align = TextAlign.Left)
{
    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float Outline { get; init; }

    public Color OutlineColor { get; init; } = Color.Black;

    /// <summary>Extra space between letters in canvas units.</summary>
    public float Spacing { get; init; }
}

/// <summary>Nine-slice borders in texture pixels: the corners keep their size, the edges stretch one way, the centre both.</summary>
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom)
{
    public static SliceBorder All(float size) => new(size, size, size, size);
}

/// <summary>
/// Draws over the 3D views, in canvas units rather than the pixels the widget canvases are laid out
/// in (those draw through <see cref="UI.IUiPainter"/>, which the window's painter also is).
/// Positions and sizes are canvas units: the screen is a canvas of <see cref="CanvasSize"/> units (at least 1920 × 1080 of them on one axis, by
/// default), y from the top, so a layout made for 1920 × 1080 fits any window. Calls draw in order,
/// later on top.
/// </summary>
public interface IScreenPainter
{
    /// <summary>The reference canvas every layout is made for.</summary>
    static readonly Vector2 ReferenceSize = new(1920f, 1080f);

    /// <summary>The screen in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Pixels per canvas unit. Set it to 1 to draw in pixels; <see cref="UiScaling.Fit"/> gives the default.</summary>
    float Scale { get; set; }

    /// <summary>The screen in canvas units.</summary>
    Vector2 CanvasSize { get; }

    void FillRect(RectF rect, Color color);

    /// <summary>A rectangle with rounded corners of <paramref name="radius"/> canvas units.</summary>
    void FillRoundedRect(RectF rect, float radius, Color color);

    /// <summary>A top-to-bottom blend.</summary>
    void FillGradient(RectF rect, Color top, Color bottom);

    void DrawRectOutline(RectF rect, float thickness, Color color);

    void DrawLine(Vector2 startPoint, Vector2 endPoint, float thickness, Color color);

    /// <summary>The whole texture stretched over the rectangle, multiplied by <paramref name="tint"/>.</summary>
    void DrawImage(Texture texture, RectF rect, Color tint);

    /// <summary>Part of a texture (<paramref name="source"/> in texture pixels) turned by <paramref name="rotationDegrees"/> (clockwise) about the rectangle's centre.</summary>
    void DrawImage(Texture texture, RectF rect, RectF source, Color tint, float rotationDegrees = 0f);

    /// <summary>A panel that stretches without distorting its corners; <paramref name="borderScale"/> canvas units per texture pixel of border.</summary>
    void DrawNineSlice(Texture texture, RectF rect, SliceBorder border, Color tint, float borderScale = 1f);

    /// <summary>
    /// Text with its first line's top at <paramref name="position"/>.Y and aligned on <paramref name="position"/>.X;
    /// '\n' starts a new line, each aligned the same way.
    /// </summary>
    void DrawText(string text, Vector2 position, in TextStyle style);

    /// <summary>The size the text takes in canvas units (widest line by all lines).</summary>
    Vector2 MeasureText(string text, float size, UiFontStyle font = UiFontStyle.Regular, float spacing = 0f);

    /// <summary>Draws nothing outside <paramref name="rect"/> (within any outer clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();
}

/// <summary>
/// Something drawn over the 3D views every frame without widgets: a title, a debug read-out. Layers
/// draw lowest <see cref="LayerOrder"/> first; those below 0 go under the widget canvases, the rest over them.
/// </summary>
public interface IScreenLayer
{
    int LayerOrder { get; }

    void Draw(IScreenPainter painter);
}

/// <summary>Canvas scales for a screen.</summary>
public static class UiScaling
{
    /// <summary>
    /// Pixels per canvas unit that fit the whole reference canvas on the screen: a wider screen
    /// gets a wider canvas, a taller one a taller canvas, and nothing made for the reference is cut.
    /// </summary>
    public static float Fit(Vector2 screen, Vector2 reference)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    public static float Fit(Vector2 screen) => Fit(screen, IScreenPainter.ReferenceSize);
}
