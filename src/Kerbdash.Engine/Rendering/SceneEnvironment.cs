using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Rendering;

public enum FogMode
{
    /// <summary>From nothing at <see cref="EnvironmentSettings.FogStart"/> to full at <see cref="EnvironmentSettings.FogEnd"/>.</summary>
    Linear,

    /// <summary>1 − e^(−density·d): thickens quickly near the camera.</summary>
    Exponential,

    /// <summary>1 − e^(−(density·d)²): clear near the camera, thick far off.</summary>
    ExponentialSquared,
}

/// <summary>The sky, the ambient light and the fog of a scene.</summary>
public sealed class EnvironmentSettings
{
    /// <summary>The sky straight up.</summary>
    public Color SkyTop { get; set; } = new(0.23f, 0.45f, 0.78f);

    /// <summary>The sky at the horizon; fog usually matches it so far things melt into the sky.</summary>
    public Color SkyHorizon { get; set; } = new(0.74f, 0.84f, 0.93f);

    /// <summary>Below the horizon, seen where the ground does not reach.</summary>
    public Color SkyBottom { get; set; } = new(0.42f, 0.47f, 0.45f);

    /// <summary>How sharply the sky turns from the horizon colour to the top colour: higher is a thinner band.</summary>
    public float SkyCurve { get; set; } = 1.6f;

    /// <summary>Brightness of the glow around the sun in the sky, 0 for none.</summary>
    public float SunGlow { get; set; } = 0.6f;

    /// <summary>Ambient light from above (surfaces facing up) and from below (facing down), blended by facing.</summary>
    public Color AmbientSky { get; set; } = new(0.52f, 0.58f, 0.68f);

    public Color AmbientGround { get; set; } = new(0.32f, 0.3f, 0.27f);

    /// <summary>The sun when the scene has no directional light.</summary>
    public Vector3 DefaultSunDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    public Color DefaultSunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public bool FogEnabled { get; set; } = true;

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public Color FogColor { get; set; } = new(0.74f, 0.84f, 0.93f);

    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 400f;

    public float FogDensity { get; set; } = 0.01f;

    /// <summary>How much fog covers a point at this distance from the camera, 0..1.</summary>
    public float FogAmount(float distance)
    {
        if (!FogEnabled) return 0f;
        float f = FogMode switch
        {
            FogMode.Linear => FogEnd <= FogStart ? (distance >= FogEnd ? 1f : 0f) : (distance - FogStart) / (FogEnd - FogStart),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }

    public EnvironmentSettings Clone() => (EnvironmentSettings)MemberwiseClone();
}

/// <summary>
/// Gives its scene a sky, ambient light and fog. The most recently enabled one wins; with none
/// the render system's defaults apply. It goes with its scene, so every track keeps its own weather.
/// </summary>
public sealed class SceneEnvironment : Component
{
    public EnvironmentSettings Settings { get; set; } = new();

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
