// Plain public fields on purpose: this is the designers' data model, set by the templates and read
// and written in place every physics step (struct members such as a vector's y included).
#pragma warning disable CA1051

using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Ai;

/// <summary>
/// The computer driver of a car. Every car template carries one next to its <see cref="CarController"/>,
/// disabled; the race manager enables it on computer cars (and, in the race simulator, on the players'
/// cars too). Each physics step it feels for obstacles with rays, steers at the aim point the path
/// follower keeps ahead of the car, and holds the throttle down or reverses out of trouble. It drives
/// only through the controller's command flags, its turning rate and its speed offsets.
/// </summary>
/// <remarks>
/// A chance of r below means an integer drawn from 0 to 100 inclusive succeeds when it is at most r.
/// Every draw comes from the car's own random stream, seeded from the race seed and the grid slot, so
/// a race replays exactly.
/// </remarks>
public sealed class CarAI : Component
{
    public const string ObstacleNone = "Null";
    public const string ObstacleLeft = "Left";
    public const string ObstacleRight = "Right";

    /// <summary>Below this forward speed the car counts as standing still.</summary>
    public const float StallSpeed = 0.2f;

    /// <summary>Reverse attempts before the driver asks for a respawn instead.</summary>
    public const int ReverseAttempts = 3;

    /// <summary>Length of the two right-side contact rays.</summary>
    public const float SideRayLength = 0.45f;

    /// <summary>A player's car must hit harder than this (relative speed) to make the driver lift off.</summary>
    public const float HitSpeed = 1.5f;

    /// <summary>A hit harder than this makes the driver lift off for a whole second, else half of one.</summary>
    public const float HardHitSpeed = 5f;

    /// <summary>How far apart two cars pressing side by side aim while one gives way.</summary>
    public const float GiveWayShift = 0.15f;

    /// <summary>Engine force the giving-way car lets go of, and how fast (per second).</summary>
    public const float GiveWayForceDrop = 80f;

    /// <summary>Aim points within this angle of straight ahead need no steering, degrees.</summary>
    public const float DeadZone = 2f;

    /// <summary>Degrees off the aim point per unit of steering factor.</summary>
    public const float AngleToFactor = 15f;

    /// <summary>Rate at which the pull towards the aim point comes back after an obstacle, per second.</summary>
    public const float AvoidRecovery = 0.5f;

    /// <summary>An aim point further off the heading than this, degrees, means the car faces the wrong way.</summary>
    public const float LostAngle = 90f;

    /// <summary>Seconds without <see cref="HeadwayGain"/> of progress along the path before the car asks to be put back.</summary>
    public const float HeadwayTimeout = 10f;

    public const float HeadwayGain = 0.5f;

    /// <summary>Scale of the avoidance curve on the base turning rate (a tenth of it with the sliding system).</summary>
    public const float AvoidGain = 9f;
    public const float AvoidGainSliding = 0.1f;

    /// <summary>Speed at which the car must be closing on a car its rays see for it to count as an obstacle, units per second.</summary>
    public const float ClosingSpeed = 0.3f;

    /// <summary>Layers the obstacle rays may hit (template: other cars and walls, not the road).</summary>
    public LayerMask myLayerMask;

    /// <summary>Pause state, flipped by the pause fan-out.</summary>
    public bool b_Pause;

    /// <summary>The aim point "P" + n + "_Target_Part2" of the car's grid slot, found when the driver starts.</summary>
    public GameObject? Target;

    /// <summary>The controller of the same car (template; found again when the driver starts).</summary>
    public CarController? carController;

    /// <summary>Base turning rate, degrees per second (template).</summary>
    public int CarAIEulerRotation = 70;

    /// <summary>Obstacle side found in this step: "Null", "Left" or "Right".</summary>
    public string Obstacles = "Null";

    /// <summary>0 right after an obstacle, rising to 1: eases the turn back towards the aim point.</summary>
    public float smoothAvoid;

    /// <summary>True while reversing.</summary>
    public bool b_DisableRotation;

    /// <summary>When set, regaining speed cancels a pending reverse (template).</summary>
    public bool CheckCarVelocity;

    /// <summary>False while reversing.</summary>
    public bool CarMoveForward = true;

    /// <summary>A wait-then-reverse sequence is running.</summary>
    public bool b_endBackward;

    /// <summary>Seconds of standing still before reversing.</summary>
    public float carWaitBeforeBackwardDuration = 2f;

    /// <summary>Seconds of reversing.</summary>
    public float carBackwardDuration = 1f;

    /// <summary>Consecutive reverse attempts; the fourth stall asks for a respawn.</summary>
    public int HowManyTimeCarCantMove;

    /// <summary>Origin of the rear right-side contact ray (template).</summary>
    public GameObject? obj_pivotCheckCarCollisionRearRight;

    /// <summary>Origin of the front right-side contact ray (template).</summary>
    public GameObject? obj_pivotCheckCarCollisionFrontRight;

    /// <summary>Both right-side rays see a car.</summary>
    public bool IsTouchingCar_OnHisRight;

    /// <summary>Timer of the give-way sequence, seconds.</summary>
    public float WaitBeforeTakingDecision;

    /// <summary>The car seen on the right.</summary>
    public GameObject? SecondCarOnRight;

    /// <summary>The random draws and the sideways shifts are allowed.</summary>
    public bool allowRandomValues = true;

    /// <summary>Chance (0..100) of aiming at the path itself.</summary>
    public int successRate_BestTargetPos = 100;

    /// <summary>Lower bound of the sideways aim offset.</summary>
    public float TargetPosMin = -0.15f;

    /// <summary>Upper bound of the sideways aim offset.</summary>
    public float TargetPosMax = 0.15f;

    /// <summary>Chance (0..100) of no speed offset.</summary>
    public int successRate_BestOffsetSpeed = 100;

    /// <summary>Lower bound of the speed offset; the difficulty table replaces it.</summary>
    public float offsetSpeedMin = -0.15f;

    /// <summary>Upper bound of the speed offset (template).</summary>
    public float offsetSpeedMax;

    /// <summary>Chance (0..100) of no turning-rate offset.</summary>
    public int successRate_BestOffsetRandomEulerAngle = 100;

    /// <summary>Lower bound of the turning-rate offset, degrees per second; the difficulty table replaces it.</summary>
    public float offsetRandomEulerAngleMin = -10f;

    /// <summary>Upper bound of the turning-rate offset, degrees per second (template).</summary>
    public float offsetRandomEulerAngleMax;

    /// <summary>Current turning-rate offset.</summary>
    public float offsetRandomEulerAngle;

    /// <summary>Unsigned angle in degrees between the car's heading and the aim point, in the ground plane; the body lean reads it too.</summary>
    public float angle;

    /// <summary>Recovering from a hit by a player's car.</summary>
    public bool b_contactWithOtherCar;

    /// <summary>Strength of that hit, then the recovery time.</summary>
    public float impact;

    /// <summary>The difficulty table on "Game_Manager", found when the driver starts.</summary>
    public DifficultyManager? difficultyManager;

    /// <summary>Distance of the obstacle found in this step.</summary>
    public float ObstacleDistance;

    /// <summary>Obstacle look-ahead distance.</summary>
    public float raycastLength = 6f;

    /// <summary>Avoidance turn factor by closeness, 0 far .. 1 touching; multiplied by nine times the base rate, so it stays small (template).</summary>
    public Curve curveOvaidObstacle = Curve.Constant(0f);

    /// <summary>Signed angle between the obstacle's surface normal and the heading, in the ground plane.</summary>
    public float angleObstacle;

    /// <summary>Set by a track impact: the driver does nothing while it is set.</summary>
    public bool b_Impact;

    // The side-contact rays look at every layer a ray may see, but not at trigger volumes (the
    // cars' own sensors among them).
    private static readonly LayerMask ContactMask = LayerMask.All.Without(2);

    private SeededRandom random = new(0);
    private float headwayBest = float.NegativeInfinity;
    private float headwayTimer;
    private bool drivable;
    private Coroutine? backward;
    private Coroutine? afterContact;
    private Coroutine? giveWay;
    // Stalls, knocks and give-ways come again and again in a race: each kind keeps one sequence and the
    // handle of its last run, and runs them again once that run is over (stopped counts as over).
    private GoBackward? backwardHold;
    private Coroutine? backwardRun;
    private AfterContact? contactHold;
    private Coroutine? contactRun;
    private GiveWay? giveWayHold;
    private Coroutine? giveWayRun;
    private float giveWayForce = float.NaN;
    private CheckOtherCarCollision? giveWayPartner;

    /// <summary>The name of grid slot <paramref name="playerNumber"/>'s aim point.</summary>
    public static string AimName(int playerNumber) =>
        "P" + playerNumber.ToString(CultureInfo.InvariantCulture) + "_Target_Part2";

    /// <summary>A give-way sequence is running (or stopped before it could put the engine back).</summary>
    public bool IsGivingWay => !float.IsNaN(giveWayForce);

    protected override void Start()
    {
        backwardHold = new GoBackward(this);
        backwardRun = Coroutine.Spare(this);
        contactHold = new AfterContact(this);
        contactRun = Coroutine.Spare(this);
        giveWayHold = new GiveWay(this);
        giveWayRun = Coroutine.Spare(this);
        carController = GetComponent<CarController>() ?? carController;
        if (carController is null)
        {
            Log.Error("Kavo Creator : the AI driver of '" + GameObject.Name + "' has no car controller and cannot drive");
            return;
        }
        int n = carController.playerNumber;
        random = new SeededRandom(RaceSeed(n));
        Target = Find(AimName(n)) ?? Target;
        drivable = CheckParts();
        ShareAimPoint();
        initRandomValue();
    }

    protected override void FixedUpdate()
    {
        RecoverStoppedSequences();
        if (!drivable || b_Impact || carController is not { } car)
            return;
        if (car.b_CarIsRespawning || car.b_CountdownActivate)
        {
            headwayTimer = 0f;
            if (car.b_btn_Acce || car.b_btn_Break)
            {
                car.b_btn_Acce = false;
                car.b_btn_Break = false;
            }
            return;
        }
        ObstacleSearch();
        TurnLeftAndRight();
        if (b_Pause)
            return;
        Acceleration();
        if (!car.raceIsFinished)
        {
            CheckCarLocalVelocity();
            CheckHeadway(car);
        }
    }

    protected override void OnCollisionEnter(Collision collision) => HitBy(collision.GameObject, collision.RelativeVelocity.Length());

    /// <summary>Another object struck the car at <paramref name="speed"/>: a player's car makes the driver lift off for a moment.</summary>
    internal void HitBy(GameObject other, float speed)
    {
        if (speed <= HitSpeed || b_contactWithOtherCar || !other.CompareTag(CarParts.CarTag))
            return;
        // Computer cars jostle each other without a second thought.
        if (other.GetComponentInParent<CarAI>() is not { } driver || driver.IsActiveAndEnabled)
            return;
        b_contactWithOtherCar = true;
        if (carController is { } car)
        {
            car.b_btn_Acce = false;
            car.b_btn_Break = false;
        }
        impact = speed;
        if (contactRun is { IsFinished: false } || contactHold is { Moving: true })
        {
            afterContact = StartCoroutine(WaitAfterContact());
            return;
        }
        contactHold ??= new AfterContact(this);
        contactHold.Rewind();
        afterContact = contactRun = RestartCoroutine(contactRun, contactHold);
    }

    // A driver switched off mid-sequence leaves the car as it found it.
    protected override void OnDisable() => StopCo();

    /// <summary>Loads this car's row of the difficulty table, then makes the three draws.</summary>
    public void initRandomValue()
    {
        var manager = Find(RaceNames.GameManager);
        if (manager is not null)
            difficultyManager = manager.GetComponent<DifficultyManager>();
        if (difficultyManager is null || carController is not { } car || car.playerNumber == 1)
            return;
        // The simulator's autopilot drives the players' cars as the players' cars: no computer values.
        if (manager?.GetComponent<Game_Manager>() is { } race && race.IsPlayerCar(car))
            return;
        int level = DifficultyChoice.Read(Prefs);
        if (!difficultyManager.TryApply(level, car.playerNumber, this, out string? fault))
        {
            Log.Error("Kavo Creator : " + fault + "; '" + GameObject.Name + "' keeps its own AI values");
            return;
        }
        F_RandomCarValues();
    }

    /// <summary>Draws the aim offset, the speed offset and the turning-rate offset.</summary>
    public void F_RandomCarValues()
    {
        if (!allowRandomValues)
            return;
        float x = Chance(successRate_BestTargetPos) ? 0f : random.Range(TargetPosMin, TargetPosMax);
        if (Target is { } aim)
            aim.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        float speed = Chance(successRate_BestOffsetSpeed) ? 0f : random.Range(offsetSpeedMin, offsetSpeedMax);
        if (carController is { } car)
            car.randomSpeedOffset = speed;
        offsetRandomEulerAngle = Chance(successRate_BestOffsetRandomEulerAngle)
            ? 0f
            : random.Range(offsetRandomEulerAngleMin, offsetRandomEulerAngleMax);
    }

    /// <summary>Flips the pause state.</summary>
    public void Pause() => b_Pause = !b_Pause;

    /// <summary>Stops every timed sequence of the driver.</summary>
    public void StopCo()
    {
        StopAllCoroutines();
        RecoverStoppedSequences();
    }

    /// <summary>1 when <paramref name="direction"/> lies to the right of <paramref name="forward"/> about <paramref name="up"/>, −1 to the left, 0 straight on or behind.</summary>
    public static float AngleDir(Vector3 forward, Vector3 direction, Vector3 up)
    {
        float d = Vector3.Dot(Vector3.Cross(forward, direction), up);
        return d > 0f ? 1f : d < 0f ? -1f : 0f;
    }

    /// <summary>The five obstacle rays and the right-side contact check.</summary>
    internal void ObstacleSearch()
    {
        var car = carController!;
        Transform front = car.frontCapsuleCollider!.Transform;
        Vector3 f = front.Forward, r = front.Right, p0 = front.Position;
        Vector3 w0 = car.RayCastWheels[0].Transform.Position, w1 = car.RayCastWheels[1].Transform.Position;
        float l = raycastLength;
        Obstacles = ObstacleNone;

        if (Cast(p0, f, out RaycastHit hit, l))
        {
            // Measured about the up axis, positive clockwise from above: a surface facing to the right
            // (the near end of it on the left) gives a negative angle, so the car turns right, away from it.
            angleObstacle = QuaternionMath.SignedAngle(Flat(hit.Normal), Flat(f), MathX.Up);
            Obstacles = angleObstacle < 0f ? ObstacleLeft : ObstacleRight;
            ObstacleDistance = hit.Distance;
        }
        else if (Cast(w1, f, out hit, 0.5f * l))
        {
            Obstacles = ObstacleLeft;
            ObstacleDistance = hit.Distance;
        }
        else if (Cast(w0, f, out hit, 0.5f * l))
        {
            Obstacles = ObstacleRight;
            ObstacleDistance = hit.Distance;
        }
        if (Cast(w0, f + 0.4f * r, out hit, 0.7f * l))
        {
            Obstacles = ObstacleRight;
            ObstacleDistance = hit.Distance;
        }
        if (Cast(w1, f - 0.4f * r, out hit, 0.7f * l))
        {
            Obstacles = ObstacleLeft;
            ObstacleDistance = hit.Distance;
        }
        CheckRightSide();
    }

    /// <summary>Steering flags and turning rate towards the aim point, or away from an obstacle.</summary>
    internal void TurnLeftAndRight()
    {
        var car = carController!;
        Vector3 dir = Target!.Transform.Position - car.frontCapsuleCollider!.Transform.Position;
        Vector3 forward = Transform.Forward;
        angle = FlatAngle(forward, dir);
        float side = AngleDir(forward, dir, Transform.Up);
        if (b_contactWithOtherCar)
            return;

        // A car facing away from its aim point (spun round, or shoved) has lost its way: turning away
        // from walls and cars would only keep it driving the wrong way, so it turns for the aim point.
        string obstacles = angle > LostAngle && !b_DisableRotation ? ObstacleNone : Obstacles;
        float factor;
        if (b_DisableRotation)
        {
            Steer(car, obstacles == ObstacleRight ? 1 : -1);
            factor = 2f;
        }
        else
        {
            factor = angle / AngleToFactor;
            if (obstacles == ObstacleLeft)
                Steer(car, 1);
            else if (obstacles == ObstacleRight)
                Steer(car, -1);
            else if (side > 0f && angle > DeadZone)
                Steer(car, 1);
            else if (side < 0f && angle > DeadZone)
                Steer(car, -1);
            else
                Steer(car, 0);
        }

        float rate = offsetRandomEulerAngle + CarAIEulerRotation;
        if (obstacles == ObstacleNone)
        {
            smoothAvoid = MathX.MoveTowards(smoothAvoid, 1f, AvoidRecovery * Time.DeltaTime);
            rate *= smoothAvoid * factor;
        }
        else
        {
            smoothAvoid = 0f;
            float closeness = 1f - ObstacleDistance / raycastLength;
            rate *= curveOvaidObstacle.Evaluate(closeness) * (car.b_UseSlidingSystem ? AvoidGainSliding : AvoidGain);
        }
        car.eulerAngleVelocity.Y = rate;
    }

    /// <summary>Full throttle forward, or brake and reverse while backing out.</summary>
    internal void Acceleration()
    {
        if (b_contactWithOtherCar)
            return;
        var car = carController!;
        if (CarMoveForward)
        {
            b_DisableRotation = false;
            car.b_btn_Acce = true;
            car.b_btn_Break = false;
        }
        else
        {
            b_DisableRotation = true;
            car.b_btn_Acce = false;
            car.b_btn_Break = true;
        }
    }

    /// <summary>Starts the wait-then-reverse sequence when the car stands, cancels it (if the template asks) when it moves.</summary>
    internal void CheckCarLocalVelocity()
    {
        var car = carController!;
        float lv = LocalVelocity(car);
        if (lv < StallSpeed && !b_endBackward && !car.b_CarIsRespawning)
        {
            if (backwardRun is { IsFinished: false } || backwardHold is { Moving: true })
            {
                backward = StartCoroutine(WaitBeforeGoBackward());
                return;
            }
            backwardHold ??= new GoBackward(this);
            backwardHold.Rewind();
            backward = backwardRun = RestartCoroutine(backwardRun, backwardHold);
        }
        else if (lv >= StallSpeed && CheckCarVelocity && b_endBackward)
        {
            StopCoroutine(backward);
            backward = null;
            CarMoveForward = true;
            b_endBackward = false;
            b_DisableRotation = false;
        }
    }

    /// <summary>
    /// Asks for a respawn when the car has gained no ground along the path for <see cref="HeadwayTimeout"/>
    /// seconds: rocking in a hollow or pinned against a car, it moves too much for the stall watch to notice.
    /// </summary>
    internal void CheckHeadway(CarController car)
    {
        if (car.carPathFollow is not { Track: { } track } follower)
            return;
        float score = follower.iLapCounter * track.Length + follower.progressDistance;
        if (score > headwayBest + HeadwayGain || score < headwayBest - track.Length)
        {
            headwayBest = score;
            headwayTimer = 0f;
            return;
        }
        headwayTimer += Time.DeltaTime;
        if (headwayTimer < HeadwayTimeout)
            return;
        headwayTimer = 0f;
        Log.Info("Car makes no headway, it needs to be respawned");
        car.RespawnTheCar();
    }

    /// <summary>Waits, then backs out of whatever holds the car; the fourth stall in a row asks for a respawn.</summary>
    public IEnumerator WaitBeforeGoBackward()
    {
        var run = new GoBackward(this);
        run.Rewind();
        return run;
    }

    /// <summary>Coasts for half a second after a player's light knock, a whole second after a hard one.</summary>
    public IEnumerator WaitAfterContact()
    {
        var run = new AfterContact(this);
        run.Rewind();
        return run;
    }

    /// <summary>Gives way to a car pressing on the right: the two aim apart and this one eases off the engine for a while.</summary>
    public IEnumerator Take_Decision_Because_Car_Touch_Other_Car_On_His_Right()
    {
        var run = new GiveWay(this);
        run.Rewind();
        return run;
    }

    /// <summary>Whether a draw from 0 to 100 comes up at most <paramref name="rate"/>.</summary>
    internal bool Chance(int rate) => random.Range(0, 101) <= rate;

    /// <summary>A sequence's timer one frame on: towards <paramref name="end"/> by the frame time, held while paused.</summary>
    private float Advance(float t, float end) => b_Pause ? t : MathX.MoveTowards(t, end, Time.DeltaTime);

    private void Tick()
    {
        if (!b_Pause)
            WaitBeforeTakingDecision += Time.DeltaTime;
    }

    private void CheckRightSide()
    {
        Transform front = obj_pivotCheckCarCollisionFrontRight!.Transform;
        Transform rear = obj_pivotCheckCarCollisionRearRight!.Transform;
        if (Physics.Raycast(front.Position, -front.Forward + 0.2f * front.Right, out RaycastHit a, SideRayLength, ContactMask, QueryTriggers.Ignore)
            && a.GameObject.CompareTag(CarParts.CarTag)
            && Physics.Raycast(rear.Position, rear.Forward + 0.2f * rear.Right, out RaycastHit b, SideRayLength, ContactMask, QueryTriggers.Ignore)
            && b.GameObject.CompareTag(CarParts.CarTag))
        {
            IsTouchingCar_OnHisRight = true;
            if (WaitBeforeTakingDecision == 0f && giveWay is null)
            {
                SecondCarOnRight = b.GameObject;
                if (giveWayRun is { IsFinished: false } || giveWayHold is { Moving: true })
                {
                    giveWay = StartCoroutine(Take_Decision_Because_Car_Touch_Other_Car_On_His_Right());
                    return;
                }
                giveWayHold ??= new GiveWay(this);
                giveWayHold.Rewind();
                giveWay = giveWayRun = RestartCoroutine(giveWayRun, giveWayHold);
            }
            return;
        }
        IsTouchingCar_OnHisRight = false;
    }

    /// <summary>Puts the engine and both aim points back after giving way, however the sequence ended.</summary>
    private void RestoreAfterGiveWay()
    {
        if (!float.IsNaN(giveWayForce) && carController is { } car)
            car.Force = giveWayForce;
        giveWayForce = float.NaN;
        if (giveWayPartner is { } partner)
        {
            if (Target is { } aim)
                aim.Transform.LocalPosition = Vector3.Zero;
            partner.ChangeCarTargetPosition(0f);
        }
        giveWayPartner = null;
    }

    // The respawn stops all of the driver's sequences at once. A stopped sequence must not leave its
    // car coasting for ever or its engine eased off: what it would have put back is put back here.
    private void RecoverStoppedSequences()
    {
        if (afterContact is { IsFinished: true })
        {
            afterContact = null;
            b_contactWithOtherCar = false;
        }
        if (giveWay is { IsFinished: true })
        {
            giveWay = null;
            RestoreAfterGiveWay();
            WaitBeforeTakingDecision = 0f;
        }
        if (backward is { IsFinished: true })
            backward = null;
    }

    private static void Steer(CarController car, int direction)
    {
        car.b_btn_Right = direction > 0;
        car.b_btn_Left = direction < 0;
    }

    private static float LocalVelocity(CarController car) => car._localVelovity();

    private bool Cast(Vector3 from, Vector3 direction, out RaycastHit hit, float length)
    {
        if (!Physics.Raycast(from, direction, out hit, length, myLayerMask, QueryTriggers.Ignore))
            return false;
        // A car ahead that keeps pace or pulls away is traffic to follow, not something to swerve from:
        // swerving from the car in front sent whole rows of an eight-car grid off open roads at the start.
        if (hit.Collider.AttachedRigidBody is not { } other || carController?.rb is not { } own || other == own)
            return true;
        float closing = Vector3.Dot(own.Velocity - other.Velocity, direction) / MathF.Max(direction.Length(), 1e-6f);
        return closing >= ClosingSpeed;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Unsigned angle in degrees between two directions seen from above.</summary>
    private static float FlatAngle(Vector3 a, Vector3 b)
    {
        float cross = a.Z * b.X - a.X * b.Z, dot = a.X * b.X + a.Z * b.Z;
        return cross == 0f && dot == 0f ? 0f : MathF.Abs(MathF.Atan2(cross, dot)) * MathX.Rad2Deg;
    }

    private bool CheckParts()
    {
        var car = carController!;
        string? missing = Target is null ? AimName(car.playerNumber)
            : car.frontCapsuleCollider is null ? nameof(CarController.frontCapsuleCollider)
            : car.RayCastWheels.Count < 2 ? nameof(CarController.RayCastWheels)
            : obj_pivotCheckCarCollisionFrontRight is null ? nameof(obj_pivotCheckCarCollisionFrontRight)
            : obj_pivotCheckCarCollisionRearRight is null ? nameof(obj_pivotCheckCarCollisionRearRight)
            : null;
        if (missing is null)
            return true;
        Log.Error("Kavo Creator : the AI driver of '" + GameObject.Name + "' has no " + missing + " and cannot drive");
        return false;
    }

    // Cars the templates build without the side-contact helpers get them here, so a car giving way
    // can always shift the aim point of the car pressing on it.
    private void ShareAimPoint()
    {
        if (Target is null)
            return;
        foreach (Transform child in Transform.Children)
        {
            if (!child.GameObject.CompareTag(CarParts.CarTag) || child.GameObject.GetComponent<Collider>() is null)
                continue;
            var helper = child.GameObject.GetComponent<CheckOtherCarCollision>() ?? child.GameObject.AddComponent<CheckOtherCarCollision>();
            helper.car = this;
            helper.CarTarget = Target;
        }
    }

    private ulong RaceSeed(int playerNumber)
    {
        ulong seed = Find(RaceNames.GameManager)?.GetComponent<Game_Manager>()?.raceSeed ?? 0UL;
        return Game_Manager.Mix(seed, AiStream + (uint)playerNumber);
    }

    /// <summary>A driver's sequence: yields nothing but "next frame", counting its own time.</summary>
    private abstract class DriverSequence(CarAI ai) : ReusableSequence
    {
        protected readonly CarAI ai = ai;
        protected int stage;
        protected float timer;

        public override void Rewind()
        {
            stage = 0;
            timer = 0f;
        }
    }

    /// <summary><see cref="WaitBeforeGoBackward"/>: wait out the stall, then maybe reverse for a while.</summary>
    private sealed class GoBackward(CarAI ai) : DriverSequence(ai)
    {
        protected override bool Advance()
        {
            switch (stage)
            {
                case 0:
                    ai.b_endBackward = true;
                    timer = 0f;
                    break;
                case 1:
                    timer = ai.Advance(timer, ai.carWaitBeforeBackwardDuration);
                    break;
                case 2:
                    timer = ai.Advance(timer, ai.carBackwardDuration);
                    return Reversing();
                default:
                    return false;
            }
            if (timer != ai.carWaitBeforeBackwardDuration)
            {
                stage = 1;
                return true;
            }
            if (ai.HowManyTimeCarCantMove == ReverseAttempts)
            {
                ai.Log.Info("Car need to be respawn");
                ai.HowManyTimeCarCantMove = 0;
                ai.carController?.RespawnTheCar();
            }
            else if (ai.carController is { } car && LocalVelocity(car) >= StallSpeed)
            {
                ai.HowManyTimeCarCantMove = 0;
            }
            else
            {
                ai.Log.Info("Car need to go Backward");
                ai.HowManyTimeCarCantMove++;
                ai.CarMoveForward = false;
                timer = 0f;
                return Reversing();
            }
            return Done();
        }

        private bool Reversing()
        {
            if (timer != ai.carBackwardDuration)
            {
                stage = 2;
                return true;
            }
            return Done();
        }

        private bool Done()
        {
            stage = 3;
            ai.CarMoveForward = true;
            ai.b_endBackward = false;
            ai.b_DisableRotation = false;
            ai.backward = null;
            return false;
        }
    }

    /// <summary><see cref="WaitAfterContact"/>: coast, then drive on.</summary>
    private sealed class AfterContact(CarAI ai) : DriverSequence(ai)
    {
        protected override bool Advance()
        {
            switch (stage)
            {
                case 0:
                    ai.impact = ai.impact > HardHitSpeed ? 1f : 0.5f;
                    timer = 0f;
                    break;
                case 1:
                    timer = ai.Advance(timer, ai.impact);
                    break;
                default:
                    return false;
            }
            if (timer != ai.impact)
            {
                stage = 1;
                return true;
            }
            stage = 2;
            ai.b_contactWithOtherCar = false;
            ai.afterContact = null;
            return false;
        }
    }

    /// <summary><see cref="Take_Decision_Because_Car_Touch_Other_Car_On_His_Right"/>: wait a second, aim apart, ease off until the fourth.</summary>
    private sealed class GiveWay(CarAI ai) : DriverSequence(ai)
    {
        private CarController? car;
        private float eased;

        protected override bool Advance()
        {
            switch (stage)
            {
                case 0:
                    car = null;
                    ai.WaitBeforeTakingDecision = 0f;
                    break;
                case 1:
                    ai.Tick();
                    break;
                case 2:
                    if (!ai.b_Pause)
                        car!.Force = MathX.MoveTowards(car!.Force, eased, GiveWayForceDrop * ai.Time.DeltaTime);
                    ai.Tick();
                    return Easing();
                case 3:
                    stage = 4;
                    ai.giveWay = null;
                    return false;
                default:
                    return false;
            }
            if (ai.WaitBeforeTakingDecision < 1f)
            {
                stage = 1;
                return true;
            }
            var partner = ai.SecondCarOnRight?.GetComponent<CheckOtherCarCollision>();
            if (ai.allowRandomValues)
            {
                if (ai.Target is { } aim)
                    aim.Transform.LocalPosition = new Vector3(-GiveWayShift, 0f, 0f);
                partner?.ChangeCarTargetPosition(GiveWayShift);
                ai.giveWayPartner = partner;
            }
            if (ai.carController is { } c)
            {
                car = c;
                ai.giveWayForce = c.Force;
                eased = ai.giveWayForce - GiveWayForceDrop;
                return Easing();
            }
            return Restore();
        }

        private bool Easing()
        {
            if (ai.WaitBeforeTakingDecision < 4f)
            {
                stage = 2;
                return true;
            }
            return Restore();
        }

        private bool Restore()
        {
            car = null;
            ai.RestoreAfterGiveWay();
            ai.WaitBeforeTakingDecision = 0f;
            stage = 3;
            return true;
        }
    }

    /// <summary>Keeps the drivers' draws apart from any other per-car stream the race takes from its seed.</summary>
    internal const ulong AiStream = 0xA1_0000;
}
