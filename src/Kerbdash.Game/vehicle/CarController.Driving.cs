using System.Collections;
using System.Numerics;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Vehicle;

// The driving model: one physics step of a car, from the commands to the forces on its body.
public sealed partial class CarController
{
    /// <summary>Length of the ray that finds the ground's slope under the car.</summary>
    public const float SlopeRayLength = 10f;

    /// <summary>Length of the ray that notices the car coming down onto the ground.</summary>
    public const float LandingRayLength = 0.3f;

    /// <summary>|v| that the speedometer shows as 220 km/h.</summary>
    public const float SpeedometerReference = 5f;

    // The slope ray is the same for every wheel of a step: cast it once, when the first wheel lands.
    private bool slopeKnown;
    private float slopeAngle;

    // What the grip and the engine add to the velocity in this step: the body integrates them after
    // the step, so the speed limit takes them into account and the car never ends a step above it.
    private Vector3 pushed;

    // Half the distance between the front and rear suspension points, where the grip acts.
    private float halfWheelbase;

    // The spin added last step to turn the car by its steering, world axes.
    private Vector3 steerSpin;

    protected override void FixedUpdate()
    {
        if (!b_UseSlidingSystem)
            Kavo_carV1();
    }

    /// <summary>One step of the driving model.</summary>
    public void Kavo_carV1()
    {
        if (rb is null)
            return;
        float dt = Time.DeltaTime;
        if (!b_Pause)
            DrivingStep(dt);
        SlowCarGrip();
        StuckCar(dt);
    }

    /// <summary>The car's forward speed: its velocity along its own forward axis.</summary>
    public float _localVelovity() => rb is null ? 0f : LocalVelocity(rb).Z;

    /// <summary>The speed the speedometer shows: 5 units per second is 220 km/h; never below 0.</summary>
    public float Kavo_KMH()
    {
        // Along the car's own floor: a car resting on its springs reads a few hundredths of a unit
        // per second up and down after each step, which would show as 2 km/h on the grid.
        Vector3 lv = rb is null ? Vector3.Zero : LocalVelocity(rb);
        float speed = MathF.Sqrt(lv.X * lv.X + lv.Z * lv.Z);
        int kmh = (int)MathF.Round(speed / SpeedometerReference * 220f, MidpointRounding.AwayFromZero);
        return kmh > 0 ? kmh : 0f;
    }

    /// <summary>After a landing the AI draws its values again, at most once per second of unpaused time.</summary>
    public IEnumerator I_AllowRandomCarValue()
    {
        b_allowRandomCarValue = false;
        if (carAI is { Enabled: true } ai)
            ai.F_RandomCarValues();
        // A timer of its own: the respawn sequence runs on t, and sharing it would let a landing
        // during a respawn cut the respawn's waits short.
        float timer = 0f;
        while (timer != 1f)
        {
            yield return null;
            if (!b_Pause)
                timer = MathX.MoveTowards(timer, 1f, Time.DeltaTime);
        }
        b_allowRandomCarValue = true;
    }

    private void DrivingStep(float dt)
    {
        var body = rb!;
        CheckRespawnRequest();
        DecideAndIntegrateCommands(dt);

        Vector3 velocity = body.Velocity;
        float speed = velocity.Length();
        LeanBody(speed, dt);

        NumberOfWheelThatTouchGround = 0;
        StopAcceleration = false;
        pushed = Vector3.Zero;
        Quaternion rotation = body.Rotation;
        Vector3 lv = Vector3.Transform(velocity, Quaternion.Conjugate(rotation));
        Suspension(body, speed, dt);
        CheckLanding(body, lv);

        if (NumberOfWheelThatTouchGround < 2)
        {
            // In the air: no grip, no engine, the engine note falls back to idle.
            if (audio_ is not null)
                audio_.Pitch = MathX.MoveTowards(audio_.Pitch, 0.5f, dt);
            MuteSkid();
        }
        else
        {
            GripAndEngine(body, rotation, lv, speed, dt);
        }

        float turnFactor = ForwardOrReverse(velocity, rotation, dt);
        CentreOfMassAndTurningShare(body, lv, dt);
        TurnAndLimit(body, rotation, velocity, speed, lv, turnFactor, dt);
    }

    private void LeanBody(float speed, float dt)
    {
        bool ai = b_AutoAcceleration;
        bool driverTurns = !ai || (carAI is { } driver && MathF.Abs(driver.angle) > 10f);
        float lean = ai ? BodyRotationValue + 2f : BodyRotationValue;
        float target = 0f;
        if (speed > 0.2f && turnDirection == 1 && driverTurns)
            target = -lean;
        else if (speed > 0.2f && turnDirection == -1 && driverTurns)
            target = lean;
        if (!onlineNoFakeRotation)
            tmpFakeBodyRotation = MathX.MoveTowards(tmpFakeBodyRotation, target, (ai ? 10f : 100f) * dt);
        if (Grp_BodyPlusBlobShadow is { } group)
        {
            Vector3 e = group.Transform.LocalEulerAngles;
            group.Transform.LocalRotation = QuaternionMath.Euler(e.X, e.Y, tmpFakeBodyRotation);
        }
    }

    private void Suspension(RigidBody body, float speed, float dt)
    {
        slopeKnown = false;
        int wheels = Math.Min(RayCastWheels.Count, 4);
        for (int i = 0; i < wheels; i++)
        {
            var point = RayCastWheels[i].Transform;
            Vector3 origin = point.Position;
            Vector3 up = point.Up;
            if (!Physics.Raycast(origin, -up, out RaycastHit hit, dis, myLayerMask, QueryTriggers.Ignore))
            {
                // A wheel off the ground hangs at full droop, so the next touch-down measures its
                // compression speed from the ray's end rather than from wherever it last touched.
                previous_Length2[i] = current_Length2[i] = restLength - dis;
                NoteWheelSurface(i, null);
                RaiseWheel(i, dt);
                continue;
            }

            if (hit.Tag == GameObjectTags.Wall)
            {
                // A wall is not ground: it withholds the engine so no car drives up one, but it does
                // not hold the car up either. Were it to, and the wheels after it left without their
                // springs, a car that ran onto a wall top would stay perched there, tilted and stuck.
                StopAcceleration = true;
                previous_Length2[i] = current_Length2[i] = restLength - dis;
                NoteWheelSurface(i, null);
                RaiseWheel(i, dt);
                continue;
            }

            previous_Length2[i] = current_Length2[i];
            current_Length2[i] = restLength - hit.Distance;
            springVelocity2[i] = (current_Length2[i] - previous_Length2[i]) / dt;
            springforce2[i] = springConstant * current_Length2[i];
            damperForce2[i] = damperConstant * springVelocity2[i];

            BlendForceDirection(body, speed, dt);
            Vector3 direction = up * Slide_01 + MathX.Up * Slide_02;
            body.AddForceAtPosition(direction * (springforce2[i] + damperForce2[i]), origin);

            PlaceWheel(i, hit, dt);
            NoteWheelSurface(i, hit.SurfaceTag);
            NumberOfWheelThatTouchGround++;
        }
        for (int i = wheels; i < 4; i++)
            NoteWheelSurface(i, null);
        CheckSurfaceUnderWheels();
    }

    // Moving, the springs push along the car's own up axis; standing without throttle they push
    // straight up, so a car parked on a slope does not creep down it.
    private void BlendForceDirection(RigidBody body, float speed, float dt)
    {
        if (speed < 2f && Input_Acceleration == 0f)
        {
            if (speed < 0.5f)
            {
                Slide_03 = MathX.MoveTowards(Slide_03, 1f, dt);
                float c = curve_01.Evaluate(Slide_03);
                Slide_01 = MathX.MoveTowards(Slide_01, 0f, 0.1f * c * dt);
                Slide_02 = MathX.MoveTowards(Slide_02, 1f, 0.1f * c * dt);
            }
            else
            {
                // Flat ground is the limit of a gentle slope (X = 0): taking its angle as 0 would
                // jump X to -1 and push a tilted car sideways twice as hard as its springs do.
                float x = Math.Clamp((SlopeAngle(body) - 90f) / 90f, 0f, 1f);
                Slide_01 = MathX.MoveTowards(Slide_01, 1f - x, 0.1f * dt);
                Slide_02 = MathX.MoveTowards(Slide_02, x, 0.1f * dt);
                Slide_03 = 0f;
            }
        }
        else
        {
            Slide_03 = MathX.MoveTowards(Slide_03, 1f, dt);
            float c = curve_01.Evaluate(Slide_03);
            Slide_01 = MathX.MoveTowards(Slide_01, 1f, 0.5f * c * dt);
            Slide_02 = MathX.MoveTowards(Slide_02, 0f, 0.5f * c * dt);
        }
    }

    /// <summary>Degrees between the ground's uphill direction and world down: 90 to 180 on a slope, 0 on flat ground or none.</summary>
    private float SlopeAngle(RigidBody body)
    {
        if (slopeKnown)
            return slopeAngle;
        slopeKnown = true;
        slopeAngle = 0f;
        // From the centre of mass: the templates keep the body's origin on the ground, where a ray
        // would start inside the road.
        Vector3 down = -Vector3.Transform(MathX.Up, body.Rotation);
        if (Physics.Raycast(body.WorldCenterOfMass, down, out RaycastHit hit, SlopeRayLength, myLayerMask, QueryTriggers.Ignore))
        {
            Vector3 n = hit.Normal;
            Vector3 p = MathX.Up - n * Vector3.Dot(n, MathX.Up);
            if (p.LengthSquared() > 1e-12f)
                slopeAngle = AngleDegrees(Vector3.Normalize(p), -MathX.Up);
        }
        return slopeAngle;
    }

    private void PlaceWheel(int i, in RaycastHit hit, float dt)
    {
        if (i >= Wheel_X_Rotate.Count || i >= Wheel_X_RefLocalPosition.Count)
            return;
        var holder = Wheel_X_Rotate[i].Transform;
        if (hit.Distance > 0.1f)
        {
            Vector3 at = holder.Position;
            holder.Position = new Vector3(at.X, hit.Point.Y - 0.03f + (i <= 1 ? offsetWheelFront : offsetWheelRear), at.Z);
            float y = holder.LocalPosition.Y;
            if (y > 0f)
                y = 0f;
            float rest = Wheel_X_RefLocalPosition[i];
            if (!(y > rest))
                y = MathX.MoveTowards(y, rest, dt);
            holder.LocalPosition = new Vector3(0f, y, 0f);
        }
        else
        {
            holder.LocalPosition = Vector3.Zero;
        }
    }

    private void RaiseWheel(int i, float dt)
    {
        if (i >= Wheel_X_Rotate.Count || i >= Wheel_X_RefLocalPosition.Count)
            return;
        var holder = Wheel_X_Rotate[i].Transform;
        holder.LocalPosition = new Vector3(0f, MathX.MoveTowards(holder.LocalPosition.Y, Wheel_X_RefLocalPosition[i], dt), 0f);
    }

    private void CheckLanding(RigidBody body, Vector3 lv)
    {
        if (lv.Y < -0.2f && NumberOfWheelThatTouchGround > 2 && b_allowRandomCarValue
            && Physics.Raycast(body.WorldCenterOfMass, -MathX.Up, out _, LandingRayLength, myLayerMask, QueryTriggers.Ignore))
        {
            // Landings come every few seconds: one hold and its handle serve them all while the last run is over.
            if (landingRun is { IsFinished: false })
            {
                StartCoroutine(I_AllowRandomCarValue());
                return;
            }
            landingHold ??= new LandingHold(this);
            landingHold.Rewind();
            landingRun = RestartCoroutine(landingRun, landingHold);
        }
    }

    private LandingHold? landingHold;
    private Coroutine? landingRun;

    /// <summary><see cref="I_AllowRandomCarValue"/> as a sequence that can be run again.</summary>
    private sealed class LandingHold(CarController car) : IEnumerator
    {
        private float timer;
        private bool holding;

        public object? Current => null;

        public bool MoveNext()
        {
            if (!holding)
            {
                car.b_allowRandomCarValue = false;
                if (car.carAI is { Enabled: true } ai)
                    ai.F_RandomCarValues();
                timer = 0f;
                holding = true;
                return true;
            }
            if (!car.b_Pause)
                timer = MathX.MoveTowards(timer, 1f, car.Time.DeltaTime);
            if (timer != 1f)
                return true;
            car.b_allowRandomCarValue = true;
            return false;
        }

        public void Rewind() => holding = false;

        public void Reset() => Rewind();
    }

    private void GripAndEngine(RigidBody body, Quaternion rotation, Vector3 lv, float speed, float dt)
    {
        // Grip: sideways sliding damped by CoeffZ, rolling by Coeff, vertical motion fully.
        Vector3 u = -lv;
        // A car that has stopped and is not driven stays where it stopped: the springs settling
        // after a drop would otherwise set it rolling, and nothing but the light rolling share holds it.
        float rolling = !b_CarAccelerate && speed < 0.1f ? CoeffZ : Coeff;
        Vector3 grip = Vector3.Transform(new Vector3(u.X * CoeffZ, u.Y, u.Z * rolling) * BrakeForce, rotation);
        body.AddForce(grip);
        pushed += grip / body.Mass;
        // The sideways grip acts at the axles, not at one point: the same grip that stops a slide
        // stops a spin, so a car knocked round can be caught.
        Vector3 up = Vector3.Transform(MathX.Up, rotation);
        Vector3 ownSpin = OwnSpin(body);
        float yawRate = Vector3.Dot(ownSpin, up);
        body.AddTorque(up * (-yawRate * CoeffZ * BrakeForce * halfWheelbase * halfWheelbase));

        if (Input_Acceleration < 0f)
            tmpmulti = MathX.Lerp(tmpmulti, 0.25f, 4f * dt);
        else if (Input_Acceleration > 0f)
            tmpmulti = MathX.Lerp(tmpmulti, 1f, 4f * dt);

        if (!EngineInput())
        {
            ReachMaxRotationAcc = 0f;
        }
        else if (!StopAcceleration)
        {
            ReachMaxRotationAcc = MathX.MoveTowards(ReachMaxRotationAcc, 1f, 2f * dt);
            if (!raceIsFinished && !b_CountdownActivate)
            {
                if (b_AutoAcceleration && b_MaxAccelerationAfterCountdown)
                {
                    // Computer cars leave the grid at full power.
                    b_MaxAccelerationAfterCountdown = false;
                    Input_Acceleration = 1f;
                    tmpmulti = 1f;
                    CoeffZ = refCoeffZ_Max;
                    ReachMaxRotationAcc = 1f;
                }
                if (b_IsMine)
                {
                    Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
                    Vector3 at = t_ApplyForce?.Transform.Position ?? body.WorldCenterOfMass;
                    Vector3 engine = forward * (tmpmulti * Force * curveAcceleration.Evaluate(ReachMaxRotationAcc) * Input_Acceleration);
                    body.AddForceAtPosition(engine, at);
                    pushed += engine / body.Mass;
                }
            }
        }

        if (b_IsMine)
            body.AddTorque(-ownSpin * (BrakeForce * 0.01f));

        SteeringLock(lv, dt);

        float wheelAngle = btn_Rotation > 0f ? 20f : btn_Rotation < 0f ? -20f : 0f;
        tmpAngle[1] = MathX.MoveTowards(tmpAngle[1], wheelAngle, 100f * dt);
        for (int i = 0; i < 2 && i < Wheel_X_Rotate.Count; i++)
            Wheel_X_Rotate[i].Transform.LocalRotation = QuaternionMath.Euler(0f, tmpAngle[1], 0f);

        Speed = speed;
        EnginePitch(speed, dt);
    }

    /// <summary>Whether a throttle or brake is pressed in any way that drives the engine this step.</summary>
    private bool EngineInput()
    {
        if (b_btn_Acce || b_btn_Break)
            return true;
        if (b_AutoAcceleration)
            return false;
        return MathF.Abs(Axis(ref acceleratorBinding, Input_Accelerator)) > 0.5f
            || MathF.Abs(Axis(ref brakeBinding, Input_Break)) > 0.5f
            || (KeyHeld(key_Up) && !b_AccelerationImpact)
            || KeyHeld(key_Down);
    }

    // Holding full steering loses sideways grip after a short delay and the car drifts; straightening restores it.
    private void SteeringLock(Vector3 lv, float dt)
    {
        bool fullRight = btn_Rotation == 1f;
        bool fullLeft = btn_Rotation == -1f;
        if (fullRight || fullLeft)
        {
            float lockAngle = fullRight ? 20f : -20f;
            tmpAngle[0] = MathX.MoveTowards(tmpAngle[0], lockAngle, (fullRight ? 100f : 70f) * dt);
            if (tmpAngle[0] == lockAngle)
            {
                CoeffZ = MathX.MoveTowards(CoeffZ, refCoeffZ_Min, 40f * dt);
                if (!b_AutoAcceleration && objSkid_Sound is { } skid)
                {
                    if (!Once && MathF.Abs(lv.Z) > 0.4f)
                    {
                        skid.Mute = false;
                        Once = true;
                    }
                    else if (Once && MathF.Abs(lv.Z) <= 0.4f)
                    {
                        skid.Mute = true;
                        Once = false;
                    }
                }
            }
        }
        else
        {
            tmpAngle[0] = MathX.MoveTowards(tmpAngle[0], 0f, 100f * dt);
            CoeffZ = MathX.MoveTowards(CoeffZ, refCoeffZ_Max, 10f * dt);
            if (Once && objSkid_Sound is { } skid && MathF.Abs(lv.Z) > 0.4f)
            {
                skid.Mute = true;
                Once = false;
            }
        }
    }

    private void EnginePitch(float speed, float dt)
    {
        if (audio_ is not { } engine)
            return;
        float limit = MaxSpeed + randomSpeedOffset + offsetSpeedDifficultyManager + offsetSpeedForMobile;
        float target;
        if (b_CountdownActivate)
            target = Input_Acceleration >= 0f ? Input_Acceleration * MaxAudioPitch * MaxSpeed / limit + 0.5f : 0.5f;
        else
            target = speed * MaxAudioPitch / limit + 0.5f;
        if (float.IsFinite(target))
            engine.Pitch = MathX.MoveTowards(engine.Pitch, target, dt);
    }

    /// <summary>Steering is mirrored when the car reverses, and a reversing car turns somewhat faster; returns the turn factor.</summary>
    private float ForwardOrReverse(Vector3 velocity, Quaternion rotation, float dt)
    {
        float a = AngleDegrees(velocity, Vector3.Transform(Vector3.UnitZ, rotation));
        if (Input_Acceleration > 0f || (Input_Acceleration == 0f && a < 90f))
        {
            DirBackward_ = MathX.MoveTowards(DirBackward_, 1f, 7f * dt);
            return 1f;
        }
        DirBackward_ = MathX.MoveTowards(DirBackward_, -1f, 3f * dt);
        return MathX.Lerp(1f, 7f, 4f * dt);
    }

    private void CentreOfMassAndTurningShare(RigidBody body, Vector3 lv, float dt)
    {
        if (MathF.Abs(lv.Z) < 0.4f)
        {
            body.CenterOfMass = new Vector3(com.X, com.Y, 0f);
            tmprotate = MathX.MoveTowards(tmprotate, 0f, 4f * dt);
            return;
        }
        body.CenterOfMass = com;
        tmprotate = MathX.MoveTowards(tmprotate, 1f, 4f * dt);
        float spin = dt * 1000f * lv.Z;
        for (int i = 0; i < Wheel_Z_Rotate.Count && i < 4; i++)
            Wheel_Z_Rotate[i].Transform.Rotate(new Vector3((i & 1) == 0 ? spin : -spin, 0f, 0f));
    }

    private void TurnAndLimit(RigidBody body, Quaternion rotation, Vector3 velocity, float speed, Vector3 lv, float turnFactor, float dt)
    {
        // Only the client that owns the car turns it and holds it to its speed: elsewhere its pose
        // comes from the network.
        if (!b_IsMine)
        {
            SteerBody(body, Vector3.Zero);
            return;
        }
        float air = NumberOfWheelThatTouchGround > 0 || !b_AutoAcceleration ? 1f : 0.7f;
        Quaternion turn = Quaternion.Identity;
        if (MathF.Abs(lv.Z) > 0.1f && !b_CountdownActivate)
        {
            Vector3 r = eulerAngleVelocity * (turnFactor * tmprotate * dt * btn_Rotation * DirBackward_ * air);
            if (NumberOfWheelThatTouchGround > 0)
                r.Y = LimitTurnByGrip(r.Y, speed, dt);
            if (r != Vector3.Zero)
                turn = QuaternionMath.Euler(r);
        }
        if (offsetRotationWall != 0f)
            turn *= QuaternionMath.Euler(eulerAngleVelocity * offsetRotationWall);
        SteerBody(body, TurnRate(rotation, turn, dt));

        // Loose ground drags the car down to its share of the limit; a jump boost is a boost wherever it is taken.
        float limit = (MaxSpeed + randomSpeedOffset + offsetSpeedDifficultyManager + offsetSpeedForMobile) * GroundSpeedShare(dt) + offsetSpeedJumpBoost_;
        Vector3 next = velocity + pushed * dt;
        float nextSpeed = next.Length();
        // Folded into the step's own velocity change: setting the velocity directly costs the physics
        // a second pass over the body each step at top speed.
        if (nextSpeed > limit && nextSpeed > 0f && !body.IsKinematic)
            body.AddForce(next * (limit / nextSpeed - 1f), ForceMode.VelocityChange);
    }

    // A car that rolls slowly without throttle stops sliding sideways. Runs while paused too.
    private void SlowCarGrip()
    {
        if (!b_CarAccelerate && rb!.Velocity.Length() < 0.5f)
            CoeffZ = MathX.MoveTowards(CoeffZ, CoeffZWhenCarIsSlow, 40f * Time.DeltaTime);
    }

    // A player's car lying still with no wheel on the ground, and an AI car that stands still, are
    // put back after 3 seconds.
    private void StuckCar(float dt)
    {
        if (b_Pause || raceIsFinished || b_CountdownActivate)
            return;
        // A car already on its way back is switched off and still: counting would only ask again and again.
        if (!b_CarIsRespawning && rb!.Velocity.Length() < 0.1f && (b_AutoAcceleration || NumberOfWheelThatTouchGround == 0))
        {
            timerBeforeRespawn = MathX.MoveTowards(timerBeforeRespawn, 3f, dt);
            if (timerBeforeRespawn == 3f)
            {
                timerBeforeRespawn = 0f;
                RespawnTheCar();
            }
            return;
        }
        timerBeforeRespawn = 0f;
    }

    /// <summary>
    /// Turns the body by this step's steering. The turn rides on the body's spin for one step and is
    /// taken off again the next, so the car turns by exactly the steering's rotation in free motion,
    /// while a wall or a car in the way still stops it turning into them. Setting the rotation
    /// outright would cost the physics a move of the body every step and drop its contacts.
    /// </summary>
    private void SteerBody(RigidBody body, Vector3 spin)
    {
        if (body.IsKinematic)
        {
            steerSpin = Vector3.Zero;
            return;
        }
        Vector3 change = spin - SteerSpinLeft(body);
        if (change != Vector3.Zero)
            body.AddTorque(change, ForceMode.VelocityChange);
        steerSpin = spin;
    }

    /// <summary>What is left now of the steering spin added last step (the body's angular drag has eaten a little).</summary>
    private Vector3 SteerSpinLeft(RigidBody body) => steerSpin * (1f - Math.Clamp(body.AngularDrag * Time.DeltaTime, 0f, 1f));

    /// <summary>The spin the body has of its own, from knocks and landings, without the steering's.</summary>
    private Vector3 OwnSpin(RigidBody body) => body.AngularVelocity - SteerSpinLeft(body);

    /// <summary>The world angular velocity that turns a body at <paramref name="rotation"/> by the local rotation <paramref name="turn"/> in one step.</summary>
    private static Vector3 TurnRate(Quaternion rotation, Quaternion turn, float dt)
    {
        if (turn.W < 0f)
            turn = -turn;
        float sin = MathF.Sqrt(turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z);
        if (sin < 1e-9f)
            return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, turn.W);
        Vector3 axis = new Vector3(turn.X, turn.Y, turn.Z) / sin;
        return Vector3.Transform(axis, rotation) * (angle / dt);
    }

    private void MuteSkid()
    {
        if (Once && objSkid_Sound is { } skid)
        {
            skid.Mute = true;
            Once = false;
        }
    }

    private static Vector3 LocalVelocity(RigidBody body) =>
        Vector3.Transform(body.Velocity, Quaternion.Conjugate(body.Rotation));

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is (nearly) zero.</summary>
    private static float AngleDegrees(Vector3 from, Vector3 to)
    {
        float d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (d < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / d, -1f, 1f)) * MathX.Rad2Deg;
    }
}
