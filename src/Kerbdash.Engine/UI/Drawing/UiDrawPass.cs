using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

/// <summary>How the pass shows the selected and the pressed widget; the theme fills it in.</summary>
public sealed class UiDrawStyle
{
    /// <summary>A nine-slice frame drawn around the selected widget; none when null.</summary>
    public Texture? SelectionFrame { get; set; }

    public Color SelectionColor { get; set; } = Color.White;

    /// <summary>How far the frame sits outside the widget, in canvas units (negative for inside).</summary>
    public float SelectionPadding { get; set; } = 6f;

    /// <summary>The selected widget breathes between its size and this much larger (0.04 = 4 %).</summary>
    public float PulseAmount { get; set; } = 0.04f;

    public float PulsesPerSecond { get; set; } = 1.2f;

    /// <summary>The size of a widget while it is pressed.</summary>
    public float PressedScale { get; set; } = 0.94f;
}

/// <summary>
/// Draws every canvas, bottom one first, each tree in order (an object before its children,
/// children in sibling order), with page-group opacity, masks, and the selected widget shown
/// by its frame and a slow pulse. Allocates nothing per frame.
/// </summary>
public sealed class UiDrawPass
{
    private UiDrawContext? context;
    private GameObject? selected;
    private bool selectionPulses;

    public UiDrawStyle Style { get; set; } = new();

    /// <summary>Draws the interface of <paramref name="ui"/>; <paramref name="time"/> is unscaled seconds, for the pulse.</summary>
    public void Draw(UiSystem ui, IUiPainter painter, float time)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(painter);
        context ??= new UiDrawContext(painter);
        context.Painter = painter;
        context.Time = time;
        var selection = ui.EventSystem?.CurrentSelectable;
        selected = selection is not null && selection.IsInteractable() ? selection.GameObject : null;
        selectionPulses = selection?.PulsesWhenSelected ?? true;
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            context.BeginCanvas(canvas);
            var root = canvas.Rect;
            root.Resolve(out var origin, out var scale);
            DrawTree(root, origin, scale, 1f);
        }
    }

    private void DrawTree(RectTransform rect, Vector2 origin, Vector2 scale, float alpha)
    {
        var obj = rect.GameObject;
        if (!obj.ActiveSelf) return;
        var ctx = context!;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is PageGroup { Enabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                break;
            }
        }
        if (alpha <= 0.001f) return;

        var canvasRect = RectTransform.ToCanvas(rect.Rect, origin, scale);
        bool isSelected = obj == selected;
        float zoom = isSelected && selectionPulses ? 1f + Style.PulseAmount * 0.5f * (1f - MathF.Cos(ctx.Time * Style.PulsesPerSecond * MathF.Tau)) : 1f;
        var widget = isSelected || HasPressedWidget(components) ? obj.GetComponent<Selectable>() : null;
        if (widget is not null && widget.State == SelectionState.Pressed) zoom = Style.PressedScale;
        bool zoomed = zoom != 1f;
        var saved = zoomed ? ctx.PushZoom(ctx.ToScreenUnzoomed(canvasRect).Center, zoom) : default;
        bool masked = obj.GetComponent<RectMask>() is { Enabled: true };
        if (masked) ctx.Painter.PushClip(ctx.ToScreen(canvasRect));

        ctx.Alpha = alpha;
        var screenRect = ctx.ToScreen(canvasRect);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled) graphic.Draw(ctx, screenRect);
        }
        if (isSelected && Style.SelectionFrame is { } frame)
        {
            var frameRect = ctx.ToScreen(canvasRect.Inflate(Style.SelectionPadding));
            var color = Style.SelectionColor;
            ctx.Painter.DrawSliced(frame, frameRect, ctx.PixelsPerUnit / MathF.Max(0.0001f, frame.PixelsPerUnit), false, color with { A = color.A * alpha });
        }

        var size = rect.Size;
        var pivot = rect.DrivenSize is null ? rect.Pivot : new Vector2(0.5f, 0.5f);
        var children = rect.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject.GetComponent<RectTransform>();
            if (child is null) continue;
            child.Place(size, pivot, origin, scale, out var childOrigin, out var childScale);
            DrawTree(child, childOrigin, childScale, alpha);
        }

        if (masked) ctx.Painter.PopClip();
        if (zoomed) ctx.PopZoom(saved);
    }

    private static bool HasPressedWidget(IReadOnlyList<Component> components)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable s) return s.IsPointerDown || s.PressedLookSeconds > 0f;
        }
        return false;
    }
}
