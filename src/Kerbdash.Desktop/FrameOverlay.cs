using System.Globalization;
using System.Numerics;
using Kerbdash.Desktop.Rendering;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Desktop;

/// <summary>
/// The F3 read-out on the left of the screen: frames per second, frame, update, physics and draw
/// times (averaged over the last half second), draw calls and triangles.
/// </summary>
internal sealed class FrameOverlay
{
    private const int Window = 30;

    private readonly double[] frame = new double[Window];
    private readonly double[] update = new double[Window];
    private readonly double[] physics = new double[Window];
    private readonly double[] draw = new double[Window];
    private int next;
    private int filled;
    private string text = "";
    private int refresh;

    public bool Visible { get; set; }

    public void Record(double frameMs, double updateMs, double physicsMs, double drawMs)
    {
        frame[next] = frameMs;
        update[next] = updateMs;
        physics[next] = physicsMs;
        draw[next] = drawMs;
        next = (next + 1) % Window;
        filled = Math.Min(filled + 1, Window);
    }

    public void Draw(RaylibPainter painter, int screenWidth, int screenHeight, RenderStats stats, int drawCalls, string quality)
    {
        if (!Visible) return;
        // Rebuild the text a few times a second only: it would churn garbage every frame otherwise.
        if (refresh-- <= 0 || text.Length == 0)
        {
            refresh = 10;
            double ms = Average(frame);
            text = string.Create(CultureInfo.InvariantCulture,
                $"{(ms > 0 ? 1000.0 / ms : 0):0} fps  {ms:0.0} ms\nupdate {Average(update):0.00} ms\nphysics {Average(physics):0.00} ms\ndraw {Average(draw):0.00} ms\ndraw calls {drawCalls}\ntriangles {stats.Triangles:N0}\nviews {stats.Views}  culled {stats.MeshesCulled}\nquality {quality}");
        }
        // Sized for a 1920 × 1080 screen and scaled with the window, as the menus are.
        float scale = MathF.Min(screenWidth / 1920f, screenHeight / 1080f);
        if (!(scale > 0f)) return;
        float size = 22f * scale;
        var lines = text.AsSpan();
        int count = lines.Count('\n') + 1;
        float widest = 0f;
        foreach (var line in lines.EnumerateLines()) widest = MathF.Max(widest, painter.MeasureWidth(UiFonts.Label, line, size));
        // Left of centre, below where a HUD keeps its corner panels.
        float left = 40f * scale, top = screenHeight - 220f * scale;
        painter.FillRoundedRect(new UiRect(left - 14f * scale, top - count * size - 10f * scale, widest + 28f * scale, count * size + 20f * scale), 10f * scale, new Color(0f, 0f, 0f, 0.6f));
        float y = top;
        foreach (var line in lines.EnumerateLines())
        {
            painter.DrawText(UiFonts.Label, line, new Vector2(left, y), size, new Color(0.7f, 1f, 0.7f), 0f, Color.Black);
            y -= size;
        }
    }

    private double Average(double[] samples)
    {
        if (filled == 0) return 0;
        double sum = 0;
        for (int i = 0; i < filled; i++) sum += samples[i];
        return sum / filled;
    }
}
