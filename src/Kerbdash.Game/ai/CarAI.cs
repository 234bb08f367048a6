// Plain public fields on purpose: this is the designers' data model, set by the templates and read
// and written in place every physics step (struct members such as a vector's y included).
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Ai;

/// <summary>
/// The computer driver of a car. Every car template carries one next to its <see cref="CarController"/>,
/// disabled; the race manager enables it on computer cars. It drives only through the controller's
/// command flags and turning rate. This file holds the driver's settings and state in the order the
/// driving code reads them; the driving behaviour (obstacle rays, steering, throttle, reversing,
/// giving way) is added by the race code, so for now an enabled driver does nothing.
/// </summary>
/// <remarks>
/// A chance of r below means an integer drawn from 0 to 100 inclusive succeeds when it is at most r.
/// </remarks>
public sealed class CarAI : Component
{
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
    public Component? difficultyManager;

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
}
