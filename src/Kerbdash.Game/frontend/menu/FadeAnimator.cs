// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// Drives a full-screen overlay's opacity towards 1 while <see cref="Fade"/> is set and towards 0
/// otherwise, in real time so a paused race or a long frame does not stall it. It lands on exactly
/// 1 and 0, which the scenes wait for.
/// </summary>
public sealed class FadeAnimator : Component
{
    /// <summary>The overlay.</summary>
    public Image? Img;

    /// <summary>Fading to black (true) or back to the picture (false).</summary>
    public bool Fade;

    /// <summary>Seconds for a whole fade.</summary>
    public float Duration = 0.35f;

    protected override void Update()
    {
        if (Img is not { IsDestroyed: false } img)
            return;
        float target = Fade ? 1f : 0f;
        var color = img.Color;
        float step = Duration <= 0f ? 1f : Time.UnscaledDeltaTime / Duration;
        float alpha = color.A < target ? MathF.Min(target, color.A + step) : MathF.Max(target, color.A - step);
        img.Color = color.WithAlpha(alpha);
        // The overlay takes no clicks once it is clear.
        img.PointerTarget = alpha > 0f;
    }
}
