using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Content.Cars;

/// <summary>
/// Puts a car together: the scene-object tree every template has, its colliders and sounds, and
/// the tuning handed to the controller and the AI driver.
/// </summary>
/// <remarks>
/// <code>
/// Car_N                       tag Car, layer Car: RigidBody, CarController, CarAI (off), CarPathFollow
///   Grp_BodyPlusBlobShadow    leans in turns; hidden while respawning
///     Body, HeadLights, TailLights, BlobShadow
///     Grp_Wheel_FR|FL|RR|RL   at each wheel's centre
///       Wheel_X_Rotate_*      dropped to the ground, front ones steer
///         Wheel_Z_Rotate_*    spins (left ones turned half round)
///           Wheel_*           the wheel model
///   RayCastWheels
///     RayCastWheel_FR|FL|RR|RL   suspension ray origins, pointing down
///   t_ApplyForce, camTarget, pivotCarSelection, frontCapsuleCollider,
///   pivotCheckCarCollisionFrontRight, pivotCheckCarCollisionRearRight
///   BodyCollider, Capsule_Front, Capsule_Rear     solid, tag Car, layer Car
///   ColliderCarOnBack         roof trigger + CheckCarOnHisBack, layer IgnoreRaycast
///   PlayerCarSensor           trigger tagged PlayerCar, layer CarSensor: StopParticle, LightManager
///   BoostFlames/Flame_L|R     boost flame particles; HeadLamp (light off until the track is lit)
///   a_Engine, a_Skid, a_Impact                    audio sources
/// </code>
/// </remarks>
internal static class CarAssembly
{
    private static readonly Material BodyMaterial = new("Car body");
    private static readonly Material HeadLightMaterial = Material.Emitting("Car head lights", Color.Hex("#fff4d6"), 0.9f);
    private static readonly Material TailLightMaterial = Material.Emitting("Car tail lights", Color.Hex("#ff2a24"), 0.8f);

    /// <summary>The AI turns away hardest when an obstacle is close; far off it barely reacts (the factor is multiplied by nine times the base rate).</summary>
    private static readonly Curve AvoidCurve = new(new CurveKey(0f, 0f), new CurveKey(0.6f, 0.08f, 0.3f, 0.3f), new CurveKey(1f, 0.3f, 0.6f, 0f));

    /// <summary>Rate factor of the suspension's direction blend: it starts slowly so a car that stops keeps its lean for a moment.</summary>
    private static readonly Curve SuspensionBlendCurve = Curve.Linear(0f, 0.25f, 1f, 1f);

    public static GameObject Build(CarProfile profile, CarModel model)
    {
        var f = model.Frame;
        var t = profile.Tuning;
        var com = new Vector3(0f, CarTuning.CentreOfMassHeight, t.ComZ);

        var root = new GameObject(profile.Name) { Tag = CarParts.CarTag, Layer = CarLayers.Car };
        var rb = root.AddComponent(new RigidBody { Mass = t.Mass, CenterOfMass = com });
        var car = root.AddComponent<CarController>();
        var ai = root.AddComponent<CarAI>();
        ai.Enabled = false;
        var path = root.AddComponent<CarPathFollow>();
        path.carPathFollow = path;

        // Looks: the body, its lamps and shadow, and the wheels, all in the group that leans.
        var group = Child(root, CarParts.Grp_BodyPlusBlobShadow, Vector3.Zero);
        MeshRenderer.AddTo(Child(group, CarParts.Body, Vector3.Zero), model.Shell, BodyMaterial);
        MeshRenderer.AddTo(Child(group, CarParts.HeadLights, Vector3.Zero), model.HeadLights, HeadLightMaterial);
        MeshRenderer.AddTo(Child(group, CarParts.TailLights, Vector3.Zero), model.TailLights, TailLightMaterial);
        Child(group, CarParts.BlobShadow, Vector3.Zero).AddComponent(new BlobShadow
        {
            Size = new Vector2(f.Width * 1.25f, f.Length * 1.12f),
            Opacity = 0.6f,
            FadeHeight = 1.5f,
            Lift = 0.01f,
        });
        for (int w = 0; w < 4; w++)
        {
            float side = CarParts.IsLeft(w) ? -1f : 1f;
            var wheelGroup = Child(group, CarParts.WheelGroup(w), new Vector3(side * f.TrackHalf, f.WheelRadius(w), f.Axle(w)));
            var steer = Child(wheelGroup, CarParts.Wheel_X_Rotate(w), Vector3.Zero);
            var spin = Child(steer, CarParts.Wheel_Z_Rotate(w), Vector3.Zero);
            // The spin rule turns the left wheels the other way about their own axis: turned half round, they roll forward too.
            if (CarParts.IsLeft(w)) spin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(MathX.Up, MathF.PI);
            MeshRenderer.AddTo(Child(spin, CarParts.WheelModel(w), Vector3.Zero), CarParts.IsFront(w) ? model.FrontWheel : model.RearWheel, BodyMaterial);
            car.Wheel_X_Rotate.Add(steer);
            car.Wheel_Z_Rotate.Add(spin);
        }

        // Physics points.
        var rays = Child(root, CarParts.RayCastWheels, Vector3.Zero);
        for (int w = 0; w < 4; w++)
        {
            float side = CarParts.IsLeft(w) ? -1f : 1f;
            car.RayCastWheels.Add(Child(rays, CarParts.RayCastWheel(w), new Vector3(side * f.RayX, CarFrame.RideHeight, f.Axle(w))));
        }
        var applyForce = Child(root, CarParts.t_ApplyForce, new Vector3(0f, CarTuning.CentreOfMassHeight - 0.03f, t.ComZ));
        var camTarget = Child(root, CarParts.camTarget, new Vector3(0f, f.RoofTop * 0.75f, 0.1f));
        var pivot = Child(root, CarParts.pivotCarSelection, Vector3.Zero);
        // Just ahead of the nose, so the AI's centre ray starts outside the car's own colliders.
        var front = Child(root, CarParts.frontCapsuleCollider, new Vector3(0f, f.EndHeight, f.Length * 0.5f + 0.02f));
        var pivotFrontRight = Child(root, CarParts.PivotFrontRight, new Vector3(f.Width * 0.5f - 0.03f, 0.2f, f.FrontAxle));
        var pivotRearRight = Child(root, CarParts.PivotRearRight, new Vector3(f.Width * 0.5f - 0.03f, 0.2f, f.RearAxle));

        // Colliders.
        var bodyCollider = Child(root, CarParts.BodyCollider, new Vector3(0f, (f.BodyBottom + f.ColliderTop) * 0.5f, 0f), CarParts.CarTag);
        var bodySize = new Vector3(f.Width - 0.02f, f.ColliderTop - f.BodyBottom, f.Length - 0.06f);
        bodyCollider.AddComponent(new BoxCollider { Size = bodySize });
        var capsuleFront = End(root, CarParts.Capsule_Front, f, 1f);
        var capsuleRear = End(root, CarParts.Capsule_Rear, f, -1f);
        var roof = Child(root, CarParts.ColliderCarOnBack, f.RoofTriggerCentre, layer: CarLayers.IgnoreRaycast);
        var roofBox = roof.AddComponent(new BoxCollider { Size = f.RoofTriggerSize, IsTrigger = true });
        roof.AddComponent(new CheckCarOnHisBack { carController = car, boxCollider = roofBox });
        var sensor = Child(root, CarParts.PlayerCarSensor, bodyCollider.Transform.LocalPosition, CarParts.PlayerCarTag, CarLayers.CarSensor);
        sensor.AddComponent(new BoxCollider { Size = bodySize * 0.9f, IsTrigger = true });
        CarEffects.Add(root, sensor, f);

        // Sounds: the engine and skid loop from the start, silent until the car unmutes them.
        var engine = Child(root, CarParts.a_Engine, new Vector3(0f, 0.15f, f.FrontAxle * 0.5f)).AddComponent(new AudioSource
        {
            Clip = ProceduralSounds.EngineHum, Loop = true, Mute = true, Volume = 0.5f, Pitch = 0.5f, SpatialBlend = 1f, MaxDistance = 40f,
        });
        var skid = Child(root, CarParts.a_Skid, new Vector3(0f, 0.05f, 0f)).AddComponent(new AudioSource
        {
            Clip = ProceduralSounds.Skid, Loop = true, Mute = true, PlayOnAwake = true, Volume = 0.45f, SpatialBlend = 1f, MaxDistance = 30f,
        });
        var impact = Child(root, CarParts.a_Impact, new Vector3(0f, 0.2f, 0f)).AddComponent(new AudioSource
        {
            Clip = ProceduralSounds.Impact, Volume = 0.3f, SpatialBlend = 1f, MaxDistance = 30f,
        });

        car.myLayerMask = CarLayers.Suspension;
        car.curveRotation = t.SteeringCurve;
        car.curveAcceleration = t.PowerCurve;
        car.MaxSpeed = t.MaxSpeed;
        car.CarRotationSpeed = t.SteerBuildUp;
        car.rb = rb;
        car.springConstant = t.SpringConstant;
        car.damperConstant = t.DamperConstant;
        car.restLength = CarTuning.RestLength;
        // The skid marks cast this far down from each wheel's centre: just past the tyre.
        car.SpringHeight = MathF.Max(f.FrontWheelRadius, f.RearWheelRadius) + 0.03f;
        // The wheel holder goes to the ground contact minus the 0.03 allowance plus this: the wheel's radius puts its tyre on the road.
        car.offsetWheelFront = f.FrontWheelRadius + 0.03f;
        car.offsetWheelRear = f.RearWheelRadius + 0.03f;
        car.eulerAngleVelocity = new Vector3(0f, t.TurnRate, 0f);
        car.Force = t.Force;
        car.BrakeForce = CarTuning.Drag;
        car.t_ApplyForce = applyForce;
        car.Coeff = CarTuning.Rolling;
        car.refCoeffZ_Min = t.DriftGrip;
        car.refCoeffZ_Max = t.Grip;
        car.CoeffZWhenCarIsSlow = CarTuning.SlowGrip;
        car.CoeffZ = t.Grip;
        car.com = com;
        car.frontCapsuleCollider = front;
        car.audio_ = engine;
        car.objSkid_Sound = skid;
        car.obj_CarImpact_Sound = impact;
        car.carPathFollow = path;
        car.RespawnCloud = RespawnCloud.Template;
        car.Capsule_Rear = capsuleRear;
        car.Capsule_Front = capsuleFront;
        car.BodyCollider = bodyCollider;
        car.ColliderCarOnBack = roofBox;
        car.Grp_BodyPlusBlobShadow = group;
        car.pivotCarSelection = pivot;
        car.carAI = ai;
        car.BodyRotationValue = t.BodyLean;
        car.curve_01 = SuspensionBlendCurve;
        car.camTarget = camTarget;

        ai.myLayerMask = CarLayers.AiObstacles;
        ai.carController = car;
        ai.CarAIEulerRotation = t.AiTurnRate;
        ai.obj_pivotCheckCarCollisionRearRight = pivotRearRight;
        ai.obj_pivotCheckCarCollisionFrontRight = pivotFrontRight;
        ai.offsetSpeedMax = CarTuning.AiSpeedOffsetMax;
        ai.offsetRandomEulerAngleMax = CarTuning.AiTurnOffsetMax;
        ai.curveOvaidObstacle = AvoidCurve;
        return root;
    }

    private static GameObject End(GameObject root, string name, CarFrame f, float sign)
    {
        var end = Child(root, name, new Vector3(0f, f.EndHeight, sign * (f.Length * 0.5f - CarFrame.EndRadius)), CarParts.CarTag);
        end.AddComponent(new CapsuleCollider { Radius = CarFrame.EndRadius, Height = f.Width - 0.04f, Direction = CapsuleDirection.X });
        return end;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition, string tag = GameObject.Untagged, int layer = CarLayers.Car)
    {
        var child = new GameObject(name) { Tag = tag, Layer = layer };
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
