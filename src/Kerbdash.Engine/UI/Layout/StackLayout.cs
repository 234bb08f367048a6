using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.UI;

/// <summary>
/// Lines up the active children of its object one after another, top to bottom (or left to
/// right), each stretched across the other way: result rows, leaderboard lines, menu columns.
/// With <see cref="FitContent"/> the object's own height (or width) follows the children.
/// Children keep their own size along the stacking axis.
/// </summary>
public sealed class StackLayout : Component
{
    public bool Horizontal { get; set; }

    public float Spacing { get; set; }

    /// <summary>Space inside the edges: left, bottom, right, top, in canvas units.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Grows or shrinks this rectangle along the stacking axis to hold every child.</summary>
    public bool FitContent { get; set; }

    protected override void LateUpdate() => Arrange();

    protected override void Start() => Arrange();

    /// <summary>Places the children now; also done every frame after the game's updates.</summary>
    public void Arrange()
    {
        var own = GetComponent<RectTransform>();
        if (own is null) return;
        float left = Padding.X, bottom = Padding.Y, right = Padding.Z, top = Padding.W;
        float at = Horizontal ? left : top;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect is null) continue;
            var size = rect.Size;
            if (Horizontal)
            {
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = new Vector2(0f, 1f);
                rect.Pivot = new Vector2(0f, 0.5f);
                rect.SizeDelta = new Vector2(size.X, -(top + bottom));
                rect.AnchoredPosition = new Vector2(at, (bottom - top) * 0.5f);
                at += size.X + Spacing;
            }
            else
            {
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = Vector2.One;
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.SizeDelta = new Vector2(-(left + right), size.Y);
                rect.AnchoredPosition = new Vector2((left - right) * 0.5f, -at);
                at += size.Y + Spacing;
            }
        }
        if (!FitContent) return;
        float content = at - (at > (Horizontal ? left : top) ? Spacing : 0f) + (Horizontal ? right : bottom);
        own.SetSizeWithCurrentAnchors(Horizontal ? 0 : 1, content);
    }
}
