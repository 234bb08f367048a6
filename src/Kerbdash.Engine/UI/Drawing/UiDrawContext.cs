using System.Numerics;

namespace Kerbdash.Engine.UI;

/// <summary>
/// What a graphic is drawn with: the painter, the opacity of the page groups above it, and the
/// canvas-to-screen mapping including any visual zoom (the pulse of the selected widget, the
/// squash of a pressed one).
/// </summary>
public sealed class UiDrawContext
{
    private float canvasScale = 1f;

    // The visual zoom as screen' = screen × zoom + offset, so that zooms nest.
    private float zoom = 1f;
    private Vector2 offset;

    internal UiDrawContext(IUiPainter painter) => Painter = painter;

    public IUiPainter Painter { get; internal set; }

    /// <summary>The product of the page-group opacities above the graphic.</summary>
    public float Alpha { get; internal set; } = 1f;

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Screen pixels per canvas unit, zoom included.</summary>
    public float PixelsPerUnit => canvasScale * zoom;

    /// <summary>Seconds of unscaled game time, for effects that pulse.</summary>
    public float Time { get; internal set; }

    internal void BeginCanvas(Canvas canvas)
    {
        Canvas = canvas;
        canvasScale = canvas.ScaleFactor;
        zoom = 1f;
        offset = Vector2.Zero;
    }

    /// <summary>Zooms what is drawn next by <paramref name="by"/> about a point of the unzoomed screen.</summary>
    internal (float Zoom, Vector2 Offset) PushZoom(Vector2 screenCenter, float by)
    {
        var saved = (zoom, offset);
        offset = screenCenter * (1f - by) * zoom + offset;
        zoom *= by;
        return saved;
    }

    internal void PopZoom((float Zoom, Vector2 Offset) saved) => (zoom, offset) = saved;

    /// <summary>A canvas rectangle on the screen in pixels, zoom applied.</summary>
    public UiRect ToScreen(UiRect canvasRect)
    {
        var r = ToScreenUnzoomed(canvasRect);
        return zoom == 1f && offset == Vector2.Zero ? r : new UiRect(r.X * zoom + offset.X, r.Y * zoom + offset.Y, r.Width * zoom, r.Height * zoom);
    }

    /// <summary>A canvas rectangle on the screen without the zoom, where the pointer finds it.</summary>
    public UiRect ToScreenUnzoomed(UiRect canvasRect) =>
        new(canvasRect.X * canvasScale, canvasRect.Y * canvasScale, canvasRect.Width * canvasScale, canvasRect.Height * canvasScale);
}
