using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.UI;

/// <summary>How a canvas turns its reference resolution into a scale for the actual screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale so the whole reference fits: on a wider or taller screen the canvas grows on that axis. Nothing is ever cut.</summary>
    Expand,

    /// <summary>Scale so the reference covers the screen: the canvas shrinks on the longer axis.</summary>
    Shrink,

    /// <summary>Blend the width and height ratios on a log scale (0 = follow width, 1 = follow height).</summary>
    MatchWidthOrHeight,

    /// <summary>One canvas unit is one pixel times <see cref="Canvas.ConstantScale"/>.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The top of a user-interface tree: it covers the screen, scales the tree from its reference
/// resolution (1920×1080) and orders itself among other canvases by <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1920f, 1080f);

    private UiSystem? system;
    private RectTransform? rect;
    private int sortOrder;

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ConstantScale { get; set; } = 1f;

    /// <summary>Higher draws on top and is hit first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            system?.MarkCanvasOrderChanged();
        }
    }

    /// <summary>The screen in pixels: the window's, or the reference when no window has said.</summary>
    public Vector2 ScreenSize => system?.ScreenSize ?? ReferenceResolution;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => ComputeScale(ScreenSize);

    /// <summary>The canvas in canvas units: the screen divided by the scale.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    public RectTransform Rect => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>A canvas inside another canvas is laid out as an ordinary rectangle of that one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            }
            return true;
        }
    }

    internal long Order { get; set; }

    public float ComputeScale(Vector2 screen)
    {
        if (screen.X <= 0f || screen.Y <= 0f) return 1f;
        var reference = new Vector2(MathF.Max(1f, ReferenceResolution.X), MathF.Max(1f, ReferenceResolution.Y));
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        return ScaleMode switch
        {
            CanvasScaleMode.Expand => MathF.Min(sx, sy),
            CanvasScaleMode.Shrink => MathF.Max(sx, sy),
            CanvasScaleMode.MatchWidthOrHeight =>
                MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            _ => ConstantScale > 0f ? ConstantScale : 1f,
        };
    }

    /// <summary>Canvas units to screen pixels, both counted up from the bottom-left corner.</summary>
    public UiRect CanvasToScreen(UiRect rect)
    {
        float s = ScaleFactor;
        return new UiRect(rect.X * s, rect.Y * s, rect.Width * s, rect.Height * s);
    }

    /// <summary>A canvas point where the window's pointer would be: window pixels, y down from the top as the devices count.</summary>
    public Vector2 CanvasToWindow(Vector2 point) => new(point.X * ScaleFactor, ScreenSize.Y - point.Y * ScaleFactor);

    public Vector2 WindowToCanvas(Vector2 windowPoint)
    {
        float s = ScaleFactor;
        return new Vector2(windowPoint.X / s, (ScreenSize.Y - windowPoint.Y) / s);
    }

    protected override void Awake()
    {
        _ = Rect;
        system = UiSystem.Of(Host);
    }

    protected override void OnEnable() => system?.Register(this);

    protected override void OnDisable() => system?.Unregister(this);
}
