// Plain public fields on purpose: this is the designers' data model, wired by the car templates.
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Ai;

/// <summary>
/// On each solid collider of a car: lets another car's AI driver, which sees only the collider it
/// touches, shift this car's aim point when the two give way to each other.
/// </summary>
public sealed class CheckOtherCarCollision : Component
{
    /// <summary>The AI driver of this car.</summary>
    public CarAI? car;

    /// <summary>This car's aim point; without one the car is not shifted.</summary>
    public GameObject? CarTarget;

    /// <summary>Moves the aim point <paramref name="x"/> to the side of the path (positive to the right).</summary>
    public void ChangeCarTargetPosition(float x)
    {
        if (CarTarget is { } target)
            target.Transform.LocalPosition = new Vector3(x, 0f, 0f);
    }
}
