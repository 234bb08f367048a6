using System.Numerics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

/// <summary>Measures text for layout. Sizes are the font size in whatever unit the caller uses; widths come back in the same unit.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(string font, ReadOnlySpan<char> text, float size);

    /// <summary>The distance from one line's top to the next line's top at <paramref name="size"/>.</summary>
    float LineHeight(string font, float size);
}

/// <summary>
/// What the interface needs from the window to draw. Every rectangle and point is in screen pixels
/// counted from the bottom-left corner, y up, like the layout; colours have straight alpha.
/// Pictures made in code carry their pixels, pictures from files their path, render targets their
/// camera's last frame: the painter loads and caches all of them.
/// </summary>
public interface IUiPainter : ITextMeasurer
{
    void FillRect(UiRect rect, Color color);

    /// <summary>
    /// Draws the part <paramref name="source"/> of a picture (fractions of it, y up from its bottom
    /// row; <see cref="UiRect.Full"/> for all of it) stretched over <paramref name="rect"/>.
    /// </summary>
    void DrawSprite(Texture sprite, UiRect rect, UiRect source, Color tint);

    /// <summary>Draws a nine-slice picture: corners at <paramref name="borderScale"/> pixels per picture pixel, edges and centre stretched.</summary>
    void DrawSliced(Texture sprite, UiRect rect, float borderScale, bool fillCenter, Color tint);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>; an outline of zero width is none.</summary>
    void DrawText(string font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, float outlineWidth, Color outlineColor);

    /// <summary>Limits drawing to <paramref name="rect"/> (intersected with any clip already pushed) until the matching pop.</summary>
    void PushClip(UiRect rect);

    void PopClip();
}
