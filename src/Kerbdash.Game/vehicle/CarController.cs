// Plain public fields on purpose: this is the designers' data model, set by the templates and read
// and written in place every physics step (struct members such as a vector's y included).
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// The car: every car, whether a player or the AI drives it, carries one. It floats on four
/// spring-damper rays, is pushed by one engine force, held on its line by a drag whose sideways
/// share changes with the steering, and turned by rotating its rigid body directly. This file holds
/// what the templates and the rest of the game set and read: tuning, part references, command flags
/// and the state of the driving model, in the order the driving code reads them. The physics step
/// is in CarController.Driving.cs, inputs, activation and sounds in CarController.Inputs.cs, and
/// the respawn in CarController.Respawn.cs.
/// </summary>
/// <remarks>
/// Units are the game's own: a car is about one unit long and 5 units per second shows as 220 km/h
/// (docs/world-scale.md). References marked "template" are wired by the car templates to parts of
/// the same car. <see cref="objNetManager"/> stands for the network state that arrives with the
/// online code; the car reads it through <see cref="ICarNetworkState"/>.
/// </remarks>
public sealed partial class CarController : Component
{
    /// <summary>Layers the suspension, slope and landing rays may hit (template: everything but cars and trigger volumes).</summary>
    public LayerMask myLayerMask;

    /// <summary>Pause state, flipped by the pause fan-out.</summary>
    public bool b_Pause;

    /// <summary>Steering build-up: maps <see cref="ReachMaxRotation"/> (0..1) to the rate factor of <see cref="btn_Rotation"/> (template).</summary>
    public Curve curveRotation = Curve.Constant(1f);

    /// <summary>Engine build-up: maps <see cref="ReachMaxRotationAcc"/> (0..1) to a share of <see cref="Force"/> (template).</summary>
    public Curve curveAcceleration = Curve.Constant(1f);

    /// <summary>1-based grid slot; the race manager sets it when it builds the grid.</summary>
    public int playerNumber = 1;

    /// <summary>Gamepad axis or button name that steers left (read from the bindings when the car starts).</summary>
    public string Input_Left = "Left";

    /// <summary>Gamepad axis or button name that steers right.</summary>
    public string Input_Right = "Right";

    /// <summary>Gamepad axis or button name that accelerates; the same name as <see cref="Input_Break"/> means one two-way axis.</summary>
    public string Input_Accelerator = "Vertical";

    /// <summary>Gamepad axis or button name that brakes and reverses.</summary>
    public string Input_Break = "";

    /// <summary>Gamepad button name that asks for a respawn.</summary>
    public string Respawn = "";

    /// <summary>Keyboard key that steers left.</summary>
    public KeyCode key_Left = KeyCode.LeftArrow;

    /// <summary>Keyboard key that steers right.</summary>
    public KeyCode key_Right = KeyCode.RightArrow;

    /// <summary>Keyboard key that accelerates.</summary>
    public KeyCode key_Up = KeyCode.UpArrow;

    /// <summary>Keyboard key that brakes and reverses.</summary>
    public KeyCode key_Down = KeyCode.DownArrow;

    /// <summary>Keyboard key that asks for a respawn.</summary>
    public KeyCode key_Respawn = KeyCode.H;

    /// <summary>Base speed limit, units per second (template).</summary>
    public float MaxSpeed = 3f;

    /// <summary>Added to the speed limit by the AI driver from the difficulty table.</summary>
    public float offsetSpeedDifficultyManager;

    /// <summary>Added to the speed limit on phone builds.</summary>
    public float offsetSpeedForMobile;

    /// <summary>Rate at which <see cref="ReachMaxRotation"/> rises while a steering command is held (template).</summary>
    public float CarRotationSpeed = 1.5f;

    /// <summary>Added to <see cref="CarRotationSpeed"/> on phone builds.</summary>
    public float offsetRotationForMobile;

    /// <summary>Last measured speed, written while at least two wheels touch the ground.</summary>
    public float Speed;

    /// <summary>Added to the speed limit while a jump boost runs.</summary>
    public float offsetSpeedJumpBoost_;

    /// <summary>The car's rigid body (template; taken again from the car's own object when it starts).</summary>
    public RigidBody? rb;

    /// <summary>Suspension spring coefficient, force per unit of compression (template).</summary>
    public float springConstant;

    /// <summary>Suspension damper coefficient, force per unit of compression speed (template).</summary>
    public float damperConstant;

    /// <summary>Length of the skid-mark wheel rays; the suspension does not use it.</summary>
    public float SpringHeight = 0.11f;

    /// <summary>Suspension rest length: compression is this minus the ray's hit distance (template).</summary>
    public float restLength;

    /// <summary>Length of each suspension ray.</summary>
    public float dis = 0.2f;

    /// <summary>Height added to the ground contact when a front visual wheel (0, 1) is placed: the wheel's radius plus the contact allowance (template).</summary>
    public float offsetWheelFront = 1f;

    /// <summary>The same for the rear visual wheels (2, 3) (template).</summary>
    public float offsetWheelRear = 1f;

    /// <summary>Turning rate in degrees per second about the car's axes at full steering; the AI driver rewrites y every step (template).</summary>
    public Vector3 eulerAngleVelocity;

    /// <summary>Engine force at full throttle (template). Stays well above 80: the AI's give-way lowers it by that much for a while.</summary>
    public float Force = 120f;

    /// <summary>Drag coefficient of the grip force and of the angular damping; the surface table may replace it.</summary>
    public float BrakeForce = 35f;

    /// <summary>Point where the engine force is applied (template).</summary>
    public GameObject? t_ApplyForce;

    /// <summary>Share of the drag along the car's forward axis: rolling resistance (template).</summary>
    public float Coeff = 0.15f;

    /// <summary>Sideways drag share at full steering lock: the grip left while drifting (template).</summary>
    public float refCoeffZ_Min = 0.5f;

    /// <summary>Sideways drag share when not at full lock: the car's normal grip (template).</summary>
    public float refCoeffZ_Max = 1.5f;

    /// <summary>Sideways drag share reached when the car is slow and not driven; the surface table may replace it.</summary>
    public float CoeffZWhenCarIsSlow = 10f;

    /// <summary>Current sideways drag share.</summary>
    public float CoeffZ = 1.5f;

    /// <summary>Centre of mass in the rigid body's local space (template).</summary>
    public Vector3 com;

    /// <summary>Steering sign: 1 driving forward, −1 reversing, moved smoothly between them.</summary>
    public float DirBackward_ = 1f;

    /// <summary>Suspension rays that hit the ground in this step.</summary>
    public int NumberOfWheelThatTouchGround;

    /// <summary>Suspension ray origins: 0 front right, 1 front left, 2 rear right, 3 rear left; each ray points along its object's down axis (template).</summary>
    public List<GameObject> RayCastWheels = [];

    /// <summary>Per-wheel spring force.</summary>
    public float[] springforce2 = new float[4];

    /// <summary>Per-wheel damper force.</summary>
    public float[] damperForce2 = new float[4];

    /// <summary>Per-wheel compression in the previous step.</summary>
    public float[] previous_Length2 = new float[4];

    /// <summary>Per-wheel compression in this step.</summary>
    public float[] current_Length2 = new float[4];

    /// <summary>Per-wheel compression speed.</summary>
    public float[] springVelocity2 = new float[4];

    /// <summary>Front of the car: origin and heading of the AI's obstacle rays (template).</summary>
    public GameObject? frontCapsuleCollider;

    /// <summary>Visual wheel holders placed on the ground, in <see cref="RayCastWheels"/> order; 0 and 1 also turn for steering (template).</summary>
    public List<GameObject> Wheel_X_Rotate = [];

    /// <summary>Each visual wheel holder's local height when the car was created.</summary>
    public List<float> Wheel_X_RefLocalPosition = [];

    /// <summary>Visual wheels that spin with the speed, in <see cref="RayCastWheels"/> order; the left ones (1, 3) are turned half round so the same spin rule rolls them forward (template).</summary>
    public List<GameObject> Wheel_Z_Rotate = [];

    /// <summary>Element 0: steering-lock timer in degrees (−20..20); element 1: visual steering angle of the front wheels.</summary>
    public float[] tmpAngle = new float[4];

    /// <summary>Engine sound, looping; its pitch follows the speed (template).</summary>
    public AudioSource? audio_;

    /// <summary>Engine pitch range above the base of 0.5.</summary>
    public float MaxAudioPitch = 0.9f;

    /// <summary>Skid sound, looping and muted until the car slides (template).</summary>
    public AudioSource? objSkid_Sound;

    /// <summary>Collision sound (template).</summary>
    public AudioSource? obj_CarImpact_Sound;

    /// <summary>Collision sound volume scale.</summary>
    public float impactVolumeMax = 0.3f;

    /// <summary>True while the skid sound is unmuted.</summary>
    public bool Once;

    /// <summary>Engine force share: towards 1 driving forward, 0.25 reversing.</summary>
    public float tmpmulti;

    /// <summary>Turning share: towards 1 while the car moves, 0 when it nearly stands.</summary>
    public float tmprotate;

    /// <summary>Throttle value, −1..1.</summary>
    public float Input_Acceleration;

    /// <summary>Accelerate command from the on-screen button or the AI driver.</summary>
    public bool b_btn_Acce;

    /// <summary>Brake command from the on-screen button or the AI driver.</summary>
    public bool b_btn_Break;

    /// <summary>Steer-left command from the on-screen button or the AI driver.</summary>
    public bool b_btn_Left;

    /// <summary>Steer-right command from the on-screen button or the AI driver.</summary>
    public bool b_btn_Right;

    /// <summary>Steering value, −1 (left) .. 1 (right).</summary>
    public float btn_Rotation;

    /// <summary>Respawn asked for by the on-screen button.</summary>
    public bool b_RespawnMobile;

    /// <summary>The car's path follower (template).</summary>
    public CarPathFollow? carPathFollow;

    /// <summary>Stuck timer, seconds.</summary>
    public float timerBeforeRespawn;

    /// <summary>Effect shown where a car respawns (template).</summary>
    public Template? RespawnCloud;

    /// <summary>A respawn sequence is running.</summary>
    public bool b_CarIsRespawning;

    /// <summary>Rounded rear end collider, switched off during a respawn (template).</summary>
    public GameObject? Capsule_Rear;

    /// <summary>Rounded front end collider, switched off during a respawn (template).</summary>
    public GameObject? Capsule_Front;

    /// <summary>Main body collider, switched off during a respawn (template).</summary>
    public GameObject? BodyCollider;

    /// <summary>Roof trigger that notices the car lying on its back (template).</summary>
    public BoxCollider? ColliderCarOnBack;

    /// <summary>Visual body, wheels and blob shadow; leaned in turns, hidden during a respawn (template).</summary>
    public GameObject? Grp_BodyPlusBlobShadow;

    /// <summary>Point on the ground under the car's middle about which the car-selection page turns the model (template).</summary>
    public GameObject? pivotCarSelection;

    /// <summary>True when the AI driver drives this car; decided when the car starts.</summary>
    public bool b_AutoAcceleration;

    /// <summary>False while the AI's values are being drawn again after a landing.</summary>
    public bool b_allowRandomCarValue = true;

    /// <summary>The AI driver of the same car (template; taken again when the car starts).</summary>
    public CarAI? carAI;

    /// <summary>Added to the speed limit; drawn by the AI driver.</summary>
    public float randomSpeedOffset;

    /// <summary>A throttle or brake command was active in this step.</summary>
    public bool b_CarAccelerate;

    /// <summary>Current lean angle of the body, degrees.</summary>
    public float tmpFakeBodyRotation;

    /// <summary>Lean angle of the body in turns, degrees (template).</summary>
    public float BodyRotationValue = 5f;

    /// <summary>A suspension ray touched a wall in this step; the engine force is withheld.</summary>
    public bool StopAcceleration;

    /// <summary>Suspension force direction: share of the wheel's own up axis.</summary>
    public float Slide_01 = 1f;

    /// <summary>Suspension force direction: share of the world up axis.</summary>
    public float Slide_02;

    /// <summary>Ramp timer of the suspension direction blend.</summary>
    public float Slide_03;

    /// <summary>Rate factor of the suspension direction blend, evaluated at <see cref="Slide_03"/> (template).</summary>
    public Curve curve_01 = Curve.Constant(1f);

    /// <summary>Steering build-up, 0..1.</summary>
    public float ReachMaxRotation;

    /// <summary>Engine build-up, 0..1.</summary>
    public float ReachMaxRotationAcc;

    /// <summary>−1 turning left, 0 straight, 1 turning right.</summary>
    public int turnDirection;

    /// <summary>Last throttle direction given through separate accelerator and brake bindings.</summary>
    public bool b_CarMoveForward = true;

    /// <summary>Timer shared by the car's timed sequences.</summary>
    public float t;

    /// <summary>Set by the lap counter when this car has finished.</summary>
    public bool raceIsFinished;

    /// <summary>The race manager of "Game_Manager", found when the car is created.</summary>
    public Game_Manager? gameManager;

    /// <summary>The car is held on the grid while true; copied from the race manager when the car is created.</summary>
    public bool b_CountdownActivate;

    /// <summary>One-shot full-throttle start of AI cars.</summary>
    public bool b_MaxAccelerationAfterCountdown = true;

    /// <summary>Velocity saved while paused.</summary>
    public Vector3 tmpVelocity;

    /// <summary>The point the race camera follows (template).</summary>
    public GameObject? camTarget;

    /// <summary>Read the input bindings when the car starts.</summary>
    public bool b_InitInputWhenGameStart = true;

    /// <summary>Index of the surface last applied from the grip table.</summary>
    public int LastSuface;

    /// <summary>When true the physics step does nothing.</summary>
    public bool b_UseSlidingSystem;

    /// <summary>The track's surface grip table, found when the car starts.</summary>
    public grip_Datas? gripSurface;

    /// <summary>The track's respawn queue on "RespawnOrderList", found when the car starts.</summary>
    public respawnOrder? respawnManager;

    /// <summary>Set by a track impact; while true the up key does not count as an engine input.</summary>
    public bool b_AccelerationImpact;

    /// <summary>This client owns the car: only then engine force, angular damping and turning apply. Set when the car is created offline.</summary>
    public bool b_IsMine;

    /// <summary>The network state component (an <see cref="ICarNetworkState"/>) of the car's "Net" child, found when the car starts (online only).</summary>
    public Component? objNetManager;

    /// <summary>No body lean (CPU cars in online races).</summary>
    public bool onlineNoFakeRotation;

    /// <summary>Constant extra turn applied every step, as a share of <see cref="eulerAngleVelocity"/> (template).</summary>
    public float offsetRotationWall;

    /// <summary>A jump boost is running.</summary>
    public bool b_IsBoostEnabled;

    /// <summary>Forward grip from the surface table; nothing in the driving model reads it.</summary>
    public float GripForward = 1f;

    /// <summary>Slide share from the surface table; nothing in the driving model reads it.</summary>
    public float SlideCoeff = 1f;

    /// <summary>Slide angle from the surface table; nothing in the driving model reads it.</summary>
    public float SlideEulerAngleY = 20f;

    /// <summary>Share of the speed limit the ground under the car lets it keep, from the surface table.</summary>
    public float SpeedShare = 1f;

    /// <summary>Copy of <see cref="eulerAngleVelocity"/> kept when the sliding system is on.</summary>
    public Vector3 refEulerAngleVelocity;
}
