using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Rendering;

public enum LightType
{
    /// <summary>The sun: parallel light along the object's forward axis, the same everywhere.</summary>
    Directional,

    /// <summary>A lamp at the object's place that fades to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light on a scene object. The first enabled directional light is the scene's sun; the point
/// lights nearest each camera (head lights, road lamps, lightning flashes) add to it.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>For a point light, the distance at which it has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The direction the light travels, for a directional light.</summary>
    public Vector3 Direction => Transform.Forward;

    internal long Order { get; set; }

    protected override void OnEnable()
    {
        RenderSystem.Of(this)?.Register(this);
    }

    protected override void OnDisable()
    {
        RenderSystem.Of(this)?.Unregister(this);
    }
}
