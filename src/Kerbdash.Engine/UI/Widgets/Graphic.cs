using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

/// <summary>
/// Something drawn in a layout rectangle: an image or a text. Its colour is multiplied by the
/// tint its widget gives it (normal, selected, pressed, disabled) and by the opacity of the page
/// groups above it.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so the widget it belongs to).</summary>
    public bool PointerTarget { get; set; } = true;

    /// <summary>The tint set by the widget this graphic shows; white when it is not a widget's target.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>An extra opacity a widget uses to show or hide a part (a toggle's check mark).</summary>
    public float PartAlpha { get; internal set; } = 1f;

    public RectTransform Rect => rect is { IsDestroyed: false } r ? r : rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour it is drawn in before the groups' opacity: colour × tint, with the part opacity.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * PartAlpha };
        }
    }

    protected override void Awake() => _ = Rect;

    /// <summary>Draws the graphic over <paramref name="screenRect"/> (pixels, y down).</summary>
    protected internal abstract void Draw(UiDrawContext context, UiRect screenRect);
}
