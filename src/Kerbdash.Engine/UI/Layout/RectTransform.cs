using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.UI;

/// <summary>
/// The layout rectangle of a user-interface object, placed inside its parent's rectangle the
/// way the usual engines do it: anchors are fractions of the parent's rectangle, (0, 0) its
/// bottom-left corner and (1, 1) its top-right; the pivot is a fraction of this rectangle
/// about which it is placed and scaled; <see cref="AnchoredPosition"/> is the pivot's offset
/// from the anchor point; <see cref="SizeDelta"/> is the size beyond the anchors' span.
/// Units are canvas units (the 1920×1080 reference), y up. The object's transform gives the
/// nesting, the active flag and the scale (<see cref="Transform.LocalScale"/>); its 3D position
/// is not used, <see cref="LocalPosition"/> here is.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;

    public Vector2 AnchorMax { get; set; } = Half;

    public Vector2 Pivot { get; set; } = Half;

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Depth of <see cref="LocalPosition"/>; kept only so that reading back gives what was written.</summary>
    public float LocalZ { get; set; }

    /// <summary>On a canvas's own rectangle: the whole screen in canvas units; null elsewhere.</summary>
    internal Vector2? DrivenSize => GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas ? canvas.Size : null;

    /// <summary>The parent's layout rectangle, or null at the top of a canvas (or outside any).</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The width and height in canvas units, before scale.</summary>
    public Vector2 Size => DrivenSize ?? ParentSize() * (AnchorMax - AnchorMin) + SizeDelta;

    /// <summary>The rectangle relative to the pivot, in this object's own units (before scale).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            var pivot = DrivenSize is null ? Pivot : Half;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// The pivot's position relative to the parent's pivot, in the parent's units, as the usual
    /// engines' local position on a layout rectangle: setting it to zero puts this pivot on the parent's.
    /// </summary>
    public Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference() + AnchoredPosition;
            return new Vector3(p.X, p.Y, LocalZ);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            LocalZ = value.Z;
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>The scale in x and y, from the object's transform.</summary>
    public Vector2 Scale => new(Transform.LocalScale.X, Transform.LocalScale.Y);

    /// <summary>The pivot's position on the canvas (canvas units from its bottom-left corner).</summary>
    public Vector2 CanvasPivot
    {
        get
        {
            Resolve(out var origin, out _);
            return origin;
        }
    }

    /// <summary>The rectangle on the canvas, in canvas units from its bottom-left corner, y up, scale applied.</summary>
    public UiRect CanvasRect
    {
        get
        {
            Resolve(out var origin, out var scale);
            return ToCanvas(Rect, origin, scale);
        }
    }

    /// <summary>The rectangle on the screen in pixels, from the bottom-left corner, y up.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var canvas = FindRootCanvas();
            return canvas is null ? CanvasRect : canvas.CanvasToScreen(CanvasRect);
        }
    }

    /// <summary>Stretches over the whole parent, with margins inside its edges.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Half;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors to one point of the parent (both anchors at <paramref name="anchor"/>) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) and keeps the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var delta = SizeDelta;
        if (axis == 0) delta.X = size - parent.X * (AnchorMax.X - AnchorMin.X);
        else delta.Y = size - parent.Y * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Whether a screen point (pixels, y down) lies inside this rectangle as laid out.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>The canvas this rectangle is drawn on: the top-most canvas above it.</summary>
    public Canvas? FindRootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null && !canvas.IsDestroyed) found = canvas;
        }
        return found;
    }

    internal static UiRect ToCanvas(UiRect local, Vector2 origin, Vector2 scale) =>
        UiRect.FromMinMax(origin + scale * local.Min, origin + scale * local.Max);

    /// <summary>The pivot on the canvas and the accumulated scale, worked out up the parent chain.</summary>
    internal void Resolve(out Vector2 origin, out Vector2 scale)
    {
        var parent = ParentRect;
        if (DrivenSize is not null || parent is null)
        {
            // The top of a canvas sits centred on it; a stray rectangle outside any canvas is
            // treated the same against the reference size.
            var size = DrivenSize ?? Canvas.DefaultReference;
            origin = size * 0.5f;
            scale = Vector2.One;
            if (DrivenSize is null)
            {
                origin += AnchorReference() + AnchoredPosition;
                scale = Scale;
            }
            return;
        }
        parent.Resolve(out var parentOrigin, out var parentScale);
        Place(parent.Size, parent.DrivenSize is null ? parent.Pivot : Half, parentOrigin, parentScale, out origin, out scale);
    }

    /// <summary>One step down the tree, given the parent's resolved placement; used by the layout walk.</summary>
    internal void Place(Vector2 parentSize, Vector2 parentPivot, Vector2 parentOrigin, Vector2 parentScale, out Vector2 origin, out Vector2 scale)
    {
        if (DrivenSize is { } canvasSize)
        {
            origin = canvasSize * 0.5f;
            scale = Vector2.One;
            return;
        }
        var local = AnchorReference(parentSize, parentPivot) + AnchoredPosition;
        origin = parentOrigin + parentScale * local;
        scale = parentScale * Scale;
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent is null ? Canvas.DefaultReference : parent.Size;
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return parent is null
            ? AnchorReference(Canvas.DefaultReference, Half)
            : AnchorReference(parent.Size, parent.DrivenSize is null ? parent.Pivot : Half);
    }

    /// <summary>Where the anchors put the pivot when the anchored position is zero, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return parentMin + parentSize * anchor;
    }
}
