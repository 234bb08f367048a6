using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Bench.Showcase;

/// <summary>Trails its target from behind and above, easing towards its heading so corners swing into view.</summary>
public sealed class ChaseCamera : Component
{
    private Vector3 velocity;

    public Transform? Target { get; set; }

    public float Distance { get; set; } = 8.5f;

    public float Height { get; set; } = 3.3f;

    /// <summary>Seconds to catch up with the car.</summary>
    public float Lag { get; set; } = 0.18f;

    /// <summary>Jumps straight to the wanted place, without easing.</summary>
    public void Snap()
    {
        if (Target is null) return;
        Transform.Position = Wanted(Target);
        Aim(Target);
    }

    protected override void LateUpdate()
    {
        if (Target is null) return;
        Transform.Position = MathX.SmoothDamp(Transform.Position, Wanted(Target), ref velocity, Lag, Time.DeltaTime, float.PositiveInfinity);
        Aim(Target);
    }

    private Vector3 Wanted(Transform target)
    {
        var back = target.Forward with { Y = 0f };
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        return target.Position - back * Distance + new Vector3(0f, Height, 0f);
    }

    private void Aim(Transform target) => Transform.LookAt(target.Position + target.Forward * 5f + new Vector3(0f, 0.9f, 0f));
}
