using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Rendering;

/// <summary>
/// A soft dark patch on the ground under its object, turned with the object's heading: the
/// shadow of a car at a fraction of the cost of real shadows. It lies at the ground height the
/// render system's <see cref="RenderSystem.GroundProbe"/> reports below the object (or at the
/// object's own height without one) and fades as the object rises above it. Only drawn when the
/// quality level has shadows.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width (X) and length (Z) in metres.</summary>
    public Vector2 Size { get; set; } = new(2f, 4f);

    /// <summary>Darkness when the object sits on the ground, 0..1.</summary>
    public float Opacity { get; set; } = 0.55f;

    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float FadeHeight { get; set; } = 4f;

    /// <summary>Lifts the patch off the ground so it does not flicker into it.</summary>
    public float Lift { get; set; } = 0.03f;

    protected override void OnEnable()
    {
        RenderSystem.Of(this)?.Register(this);
    }

    protected override void OnDisable()
    {
        RenderSystem.Of(this)?.Unregister(this);
    }
}
