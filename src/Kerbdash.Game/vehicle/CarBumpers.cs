// Plain public fields on purpose: this is the designers' data model, wired by the car templates.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Game.Vehicle;

/// <summary>Three levels below the car: pushing forward against anything within the sensor ray's reach bleeds a tenth of the speed every step.</summary>
public sealed class SlowDownCar : Component
{
    /// <summary>Origin and direction of the sensor ray.</summary>
    public GameObject? refObj;

    public CarController? carControl;

    /// <summary>Sensor ray length.</summary>
    public float rayDistance = 0.2f;

    /// <summary>Not read.</summary>
    public float force = -0.02f;

    /// <summary>Layers the sensor ray may hit.</summary>
    public LayerMask myLayer = LayerMask.All;

    protected override void Start() => carControl ??= CarBumpers.ControllerThreeUp(this);

    protected override void FixedUpdate()
    {
        if (refObj is null || carControl is not { rb: { } body } car)
            return;
        Transform t = refObj.Transform;
        if (Physics.Raycast(t.Position, t.Forward, out _, rayDistance, myLayer, QueryTriggers.Ignore) && car.b_CarMoveForward && !body.IsKinematic)
            body.Velocity *= 0.9f;
    }
}

/// <summary>A bumper three levels below the car: anything touching it sets the car's speed limit.</summary>
public abstract class BumperSpeedLimit : Component
{
    public CarController? carControl;

    /// <summary>The car's speed limit once the bumper is touched.</summary>
    protected abstract float Limit { get; }

    protected override void Start() => carControl ??= CarBumpers.ControllerThreeUp(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (carControl is null)
            return;
        carControl.MaxSpeed = Limit;
        Log.Info($"{Name}: MaxSpeed {Limit.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }
}

/// <summary>The front bumper: a touch sets the car's speed limit to 3.5.</summary>
public sealed class FrontCollider : BumperSpeedLimit
{
    public const float MaxSpeedOnTouch = 3.5f;

    protected override float Limit => MaxSpeedOnTouch;
}

/// <summary>The back bumper: a touch sets the car's speed limit to 4.</summary>
public sealed class BackCollider : BumperSpeedLimit
{
    public const float MaxSpeedOnTouch = 4f;

    protected override float Limit => MaxSpeedOnTouch;
}

/// <summary>On the car: caps its rigid body's turning rate at one radian per second.</summary>
public sealed class MaxAngularVelocity : Component
{
    protected override void Start()
    {
        if (GetComponent<RigidBody>() is { } body)
            body.MaxAngularVelocity = 1f;
    }
}

internal static class CarBumpers
{
    public static CarController? ControllerThreeUp(Component c) =>
        c.Transform.Parent?.Parent?.Parent?.GameObject.GetComponent<CarController>();
}
