// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Input;

/// <summary>On "Canvas_MobileButtons": the car the on-screen driving buttons drive.</summary>
public sealed class InitMobileInputs : Component, ICarMobileButtons
{
    public CarController? carController;

    public void F_InitMobileButtons(GameObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        carController = car.GetComponent<CarController>();
    }
}
