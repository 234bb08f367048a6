using System.Numerics;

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
/// What the user-interface pass needs from the window to draw. Every rectangle is in screen
/// pixels, y down from the top-left corner; colours have straight alpha. Sprites made in code
/// carry their pixels, sprites from files their path: the painter loads and caches both.
/// </summary>
public interface IUiPainter : ITextMeasurer
{
    void FillRect(UiRect rect, UiColor color);

    /// <summary>Draws the part <paramref name="source"/> (0..1 fractions of the sprite, y down) stretched over <paramref name="rect"/>.</summary>
    void DrawSprite(UiSprite sprite, UiRect rect, UiRect source, UiColor tint);

    /// <summary>
    /// Draws a whole texture stretched over <paramref name="rect"/>: a render target a camera draws into (a
    /// car turning in a menu). Painters that cannot show textures draw nothing.
    /// </summary>
    void DrawTexture(Rendering.Texture texture, UiRect rect, UiColor tint) { }

    /// <summary>Draws a nine-slice sprite: corners at <paramref name="borderScale"/> pixels per sprite pixel, edges and centre stretched.</summary>
    void DrawSliced(UiSprite sprite, UiRect rect, float borderScale, bool fillCenter, UiColor tint);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>; an outline of zero width is none.</summary>
    void DrawText(string font, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color, float outlineWidth, UiColor outlineColor);

    /// <summary>Limits drawing to <paramref name="rect"/> (intersected with any clip already pushed) until the matching pop.</summary>
    void PushClip(UiRect rect);

    void PopClip();
}
