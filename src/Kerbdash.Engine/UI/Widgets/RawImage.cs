using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

/// <summary>
/// A texture shown as it is, stretched over the rectangle: most often a render target that a camera
/// draws into, so a 3D view (a car on a turntable) sits inside a menu page.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    protected internal override void Draw(UiDrawContext context, UiRect screenRect)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Texture is null) return;
        var color = DrawColor;
        color = color with { A = color.A * context.Alpha };
        if (color.A <= 0f) return;
        context.Painter.DrawSprite(Texture, screenRect, UiRect.Full, color);
    }
}
