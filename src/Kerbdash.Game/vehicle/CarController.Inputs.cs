using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Vehicle;

// Set-up, the commands from keys, pads, on-screen buttons or the AI, pause, switching the car off
// and on, and its three sounds.
public sealed partial class CarController
{
    /// <summary>Scene object of the on-screen driving buttons.</summary>
    public const string MobileButtonsName = "Canvas_MobileButtons";

    /// <summary>Tag of the menu's camera: a car in a scene with one is on the display stand and stays silent.</summary>
    public const string CameraMainMenuTag = "CameraMainMenu";

    /// <summary>A steering axis counts as pushed from here on.</summary>
    public const float SteerAxisThreshold = 0.4f;

    /// <summary>Engine volume gained per second while the engine fades in.</summary>
    public const float FadeInRate = 0.2f;

    private InputSystem? input;
    private bool online;

    // Binding names are parsed once, when they change, never per step.
    private BindingSlot leftBinding;
    private BindingSlot rightBinding;
    private BindingSlot acceleratorBinding;
    private BindingSlot brakeBinding;
    private BindingSlot respawnBinding;

    // The respawn keeps the car switched off between DeactivateCar and ActivateCar; a pause in that
    // time must not switch it on, and a pause outside it must.
    private bool switchedOff;
    private Vector3 tmpAngularVelocity;

    private enum Throttle { None, Forward, Reverse }

    private enum Steer { Release, Left, Right, Hold }

    protected override void Awake()
    {
        foreach (GameObject wheel in Wheel_X_Rotate)
            Wheel_X_RefLocalPosition.Add(wheel.Transform.LocalPosition.Y);
        if (Find(RaceNames.GameManager)?.GetComponent<Game_Manager>() is { } manager)
        {
            gameManager = manager;
            b_CountdownActivate = manager.b_UseCountdown;
        }
        online = GameModes.IsOnline(Prefs);
        if (!online)
            b_IsMine = true;
    }

    protected override void Start()
    {
        if (b_InitInputWhenGameStart)
            UpdateCarInputs();
        rb = GetComponent<RigidBody>();
        audio_ = audio_?.GameObject.GetComponent<AudioSource>();
        objSkid_Sound = objSkid_Sound?.GameObject.GetComponent<AudioSource>();
        obj_CarImpact_Sound = obj_CarImpact_Sound?.GameObject.GetComponent<AudioSource>();
        if (GetComponent<CarAI>() is { } ai)
            carAI = ai;
        if (carAI is { Enabled: true })
            b_AutoAcceleration = true;
        if (b_UseSlidingSystem)
            refEulerAngleVelocity = eulerAngleVelocity;
        objNetManager = FindNetState(Transform) ?? objNetManager;
        halfWheelbase = HalfWheelbase();
        landingHold = new LandingHold(this);
        landingRun = Coroutine.Spare(this);
        // A racing car makes its respawn puff now, hidden: made at the first respawn it would stall that step.
        if (gameManager is not null)
            ShowCloud()?.SetActive(false);
        InitCarAudioSource();
        if (Find(SurfaceManagerName)?.GetComponent<SurfaceManager>() is { } surfaces)
            gripSurface = surfaces.grip;
        if (Find(RespawnOrderListName)?.GetComponent<respawnOrder>() is { } queue)
            respawnManager = queue;
        StartCoroutine(Kavo_I_audioFadeIn());
    }

    /// <summary>Reads this car's bindings from the store and wires the on-screen buttons.</summary>
    public void UpdateCarInputs()
    {
        // Online every client plays with player 1's bindings.
        int n = online ? 1 : playerNumber;
        Input_Left = Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Pad, "Left"));
        Input_Right = Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Pad, "Right"));
        Input_Accelerator = Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Pad, "Acceleration"));
        Input_Break = Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Pad, "Break"));
        Respawn = Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Pad, "Respawn"));
        key_Left = FindTheKeyCodeUpdate(Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Desktop, "Left")));
        key_Right = FindTheKeyCodeUpdate(Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Desktop, "Right")));
        key_Up = FindTheKeyCodeUpdate(Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Desktop, "Acceleration")));
        key_Down = FindTheKeyCodeUpdate(Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Desktop, "Break")));
        key_Respawn = FindTheKeyCodeUpdate(Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Desktop, "Respawn")));

        // Offline player 1 gets the on-screen buttons; online, the client's own car does.
        bool ownsButtons = online ? objNetManager is ICarNetworkState net && net.returnIsMine() : playerNumber == 1;
        if (ownsButtons && Find(MobileButtonsName) is { } canvas)
        {
            foreach (Component component in canvas.Components)
            {
                if (component is ICarMobileButtons buttons)
                    buttons.F_InitMobileButtons(GameObject);
            }
        }
    }

    /// <summary>The key code named <paramref name="name"/>; "None", never held, for a name that is no key.</summary>
    public static KeyCode FindTheKeyCodeUpdate(string? name) => KeyCodes.FromName(name);

    /// <summary>Sets the four gamepad names directly; the respawn button is left unbound.</summary>
    public void InitPlayerButton(string left, string right, string accelerator, string brake, string respawn)
    {
        Input_Left = left;
        Input_Right = right;
        Input_Accelerator = accelerator;
        Input_Break = brake;
        Respawn = "";
    }

    public void Btn_AccelerationActivate()
    {
        b_btn_Acce = true;
        b_btn_Break = false;
    }

    public void Btn_AccelerationDeactivate()
    {
        b_btn_Acce = false;
        b_btn_Break = false;
    }

    public void Btn_BreakActivate() => b_btn_Break = true;

    public void Btn_BreakDeactivate()
    {
        b_btn_Acce = false;
        b_btn_Break = false;
    }

    public void Btn_LeftActivate()
    {
        b_btn_Left = true;
        b_btn_Right = false;
    }

    public void Btn_LeftDeactivate() => b_btn_Left = false;

    public void Btn_RightActivate()
    {
        b_btn_Right = true;
        b_btn_Left = false;
    }

    public void Btn_RightDeactivate() => b_btn_Right = false;

    public void Btn_Respawn()
    {
        if (!raceIsFinished && !b_CountdownActivate && !b_CarIsRespawning)
            b_RespawnMobile = true;
    }

    /// <summary>Pauses the car, or resumes it; the pause fan-out calls it on every car.</summary>
    public void Pause()
    {
        if (!b_Pause)
        {
            if (rb is not null)
            {
                tmpVelocity = rb.Velocity;
                tmpAngularVelocity = rb.AngularVelocity;
                rb.IsKinematic = true;
            }
            ForEachSound(static s => s.Pause());
            b_Pause = true;
            return;
        }
        b_Pause = false;
        ForEachSound(static s => s.UnPause());
        if (rb is not null && !switchedOff)
        {
            rb.IsKinematic = false;
            rb.Velocity = tmpVelocity;
            rb.AngularVelocity = tmpAngularVelocity;
        }
    }

    /// <summary>Switches the car's physics and body off (the respawn hides it while it is carried back).</summary>
    public void DeactivateCar()
    {
        switchedOff = true;
        if (rb is not null)
            rb.IsKinematic = true;
        foreach (GameObject point in RayCastWheels)
            point.SetActive(false);
        Capsule_Rear?.SetActive(false);
        Capsule_Front?.SetActive(false);
        BodyCollider?.SetActive(false);
        if (ColliderCarOnBack is not null)
            ColliderCarOnBack.Enabled = false;
        Grp_BodyPlusBlobShadow?.SetActive(false);
    }

    /// <summary>Switches the car on again.</summary>
    public void ActivateCar() => StartCoroutine(I_ActivateCar());

    public IEnumerator I_ActivateCar()
    {
        switchedOff = false;
        steerSpin = Vector3.Zero;
        // A paused car stays still: resuming makes it dynamic.
        if (rb is not null && !b_Pause)
            rb.IsKinematic = false;
        foreach (GameObject point in RayCastWheels)
            point.SetActive(true);
        Capsule_Rear?.SetActive(true);
        Capsule_Front?.SetActive(true);
        BodyCollider?.SetActive(true);
        if (ColliderCarOnBack is not null)
            ColliderCarOnBack.Enabled = true;
        Grp_BodyPlusBlobShadow?.SetActive(true);
        yield return null;
    }

    /// <summary>The player's own car sounds close and centred; every other car sounds from where it is.</summary>
    public void InitCarAudioSource()
    {
        if (audio_ is not null && FindWithTag(CameraMainMenuTag) is null)
            audio_.Mute = false;
        bool other = carAI is { Enabled: true } || (online && !(objNetManager is ICarNetworkState net && net.returnIsMine()));
        if (audio_ is not null)
            audio_.SpatialBlend = other ? 1f : 0.25f;
        if (obj_CarImpact_Sound is not null)
            obj_CarImpact_Sound.SpatialBlend = other ? 1f : 0.25f;
        if (objSkid_Sound is not null)
            objSkid_Sound.SpatialBlend = other ? 1f : 0f;
    }

    /// <summary>Fades the engine in from silence to its configured volume at 0.2 per second of unpaused time.</summary>
    public IEnumerator Kavo_I_audioFadeIn()
    {
        if (audio_ is not { } engine)
            yield break;
        float volumeRef = engine.Volume;
        engine.Volume = 0f;
        engine.Play();
        while (engine.Volume != volumeRef)
        {
            yield return null;
            if (!b_Pause)
                engine.Volume = MathX.MoveTowards(engine.Volume, volumeRef, FadeInRate * Time.DeltaTime);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(GameObjectTags.RespawnZone))
            RespawnTheCar();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (obj_CarImpact_Sound is not { } impact)
            return;
        impact.Volume = ImpactVolume(collision.GameObject.CompareTag(RaceNames.CarTag), collision.RelativeVelocity.Length(), impactVolumeMax);
        if (!impact.IsPlaying)
            impact.Play();
    }

    /// <summary>Volume of the collision sound for an impact at <paramref name="speed"/>: cars knock louder than walls.</summary>
    internal static float ImpactVolume(bool otherIsCar, float speed, float max)
    {
        if (otherIsCar)
            return speed >= 5f ? max : max * speed * 0.2f;
        // The hardest knocks sound as loud as the loudest soft one rather than not at all.
        return max * MathF.Min(speed, 5f) * 0.1f;
    }

    /// <summary>The throttle and steering commands of this step, integrated into the control state.</summary>
    private void DecideAndIntegrateCommands(float dt)
    {
        Throttle throttle = DecideThrottle();
        switch (throttle)
        {
            case Throttle.Forward:
                Input_Acceleration = MathX.MoveTowards(Input_Acceleration, 1f, 8f * dt);
                break;
            case Throttle.Reverse:
                Input_Acceleration = MathX.MoveTowards(Input_Acceleration, -1f, 4f * dt);
                break;
            default:
                Input_Acceleration = MathX.MoveTowards(Input_Acceleration, 0f, 4f * dt);
                break;
        }
        b_CarAccelerate = throttle != Throttle.None;
        if (throttle != Throttle.None && Input_Accelerator != Input_Break)
            b_CarMoveForward = throttle == Throttle.Forward;

        switch (DecideSteering())
        {
            case Steer.Left:
                SteerTowards(-1f, dt);
                turnDirection = -1;
                break;
            case Steer.Right:
                SteerTowards(1f, dt);
                turnDirection = 1;
                break;
            case Steer.Release:
                btn_Rotation = MathX.MoveTowards(btn_Rotation, 0f, 5f * dt);
                ReachMaxRotation = MathX.MoveTowards(ReachMaxRotation, 0f, 5f * dt);
                turnDirection = 0;
                break;
        }
    }

    private void SteerTowards(float side, float dt)
    {
        ReachMaxRotation = MathX.MoveTowards(ReachMaxRotation, 1f, (CarRotationSpeed + offsetRotationForMobile) * dt);
        btn_Rotation = MathX.MoveTowards(btn_Rotation, side, 6f * curveRotation.Evaluate(ReachMaxRotation) * dt);
    }

    private Throttle DecideThrottle()
    {
        if (b_AutoAcceleration)
            return b_btn_Acce ? Throttle.Forward : b_btn_Break ? Throttle.Reverse : Throttle.None;
        if (Input_Accelerator != Input_Break)
        {
            if (b_btn_Acce || Axis(ref acceleratorBinding, Input_Accelerator) == 1f || KeyHeld(key_Up))
                return Throttle.Forward;
            if (b_btn_Break || Axis(ref brakeBinding, Input_Break) > 0f || KeyHeld(key_Down))
                return Throttle.Reverse;
            return Throttle.None;
        }
        // One two-way axis: pushed one way it accelerates, the other way it brakes.
        float shared = Axis(ref acceleratorBinding, Input_Accelerator);
        if (b_btn_Acce || shared < -0.5f || KeyHeld(key_Up))
            return Throttle.Forward;
        if (b_btn_Break || shared > 0.5f || KeyHeld(key_Down))
            return Throttle.Reverse;
        return Throttle.None;
    }

    // A player who switches straight from one direction to the other gets one release step first,
    // so the steering travels back through the middle.
    private Steer DecideSteering()
    {
        if (b_AutoAcceleration)
            return b_btn_Left ? Steer.Left : b_btn_Right ? Steer.Right : Steer.Release;
        int td = turnDirection;
        float left, right;
        if (Input_Left != Input_Right)
        {
            left = Axis(ref leftBinding, Input_Left);
            right = Axis(ref rightBinding, Input_Right);
            if (td != 1 && (b_btn_Left || left >= SteerAxisThreshold || KeyHeld(key_Left)))
                return Steer.Left;
            if (td != -1 && (b_btn_Right || right >= SteerAxisThreshold || KeyHeld(key_Right)))
                return Steer.Right;
        }
        else
        {
            left = right = Axis(ref leftBinding, Input_Left);
            if (td != 1 && (b_btn_Left || left <= -SteerAxisThreshold || KeyHeld(key_Left)))
                return Steer.Left;
            if (td != -1 && (b_btn_Right || right >= SteerAxisThreshold || KeyHeld(key_Right)))
                return Steer.Right;
        }
        if ((b_btn_Left || b_btn_Right) && (left != 0f || right != 0f) && (KeyHeld(key_Left) || KeyHeld(key_Right)))
            return Steer.Hold;
        return Steer.Release;
    }

    private bool KeyHeld(KeyCode key) => key != KeyCode.None && Input() is { } system && system.GetKey(key);

    /// <summary>The raw value of a gamepad binding: an axis as read, a button 1 while held; 0 when unbound.</summary>
    private float Axis(ref BindingSlot slot, string? name) => Input() is { } system ? system.GetValue(Resolve(ref slot, name)) : 0f;

    private bool BindingHeld(ref BindingSlot slot, string? name)
    {
        if (Input() is not { } system)
            return false;
        InputBinding binding = Resolve(ref slot, name);
        return binding.Kind == InputBindingKind.PadAxis
            ? MathF.Abs(system.GetValue(binding)) >= InputSystem.AxisPressPoint
            : system.GetValue(binding) > 0f;
    }

    private InputSystem? Input() => input ??= Host.GetSystem<InputSystem>();

    private InputBinding Resolve(ref BindingSlot slot, string? name)
    {
        if (ReferenceEquals(slot.Source, name) && slot.Parsed)
            return slot.Binding;
        slot.Source = name;
        slot.Parsed = true;
        if (!InputBinding.TryParse(name, out slot.Binding))
        {
            slot.Binding = InputBinding.Unbound;
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"car '{GameObject.Name}': '{name}' is not a key, gamepad button or gamepad axis name; it is never pressed"));
        }
        return slot.Binding;
    }

    private void ForEachSound(Action<AudioSource> action)
    {
        if (audio_ is not null)
            action(audio_);
        if (objSkid_Sound is not null)
            action(objSkid_Sound);
        if (obj_CarImpact_Sound is not null)
            action(obj_CarImpact_Sound);
    }

    private float HalfWheelbase()
    {
        if (RayCastWheels.Count < 4)
            return 0f;
        float front = 0.5f * (RayCastWheels[0].Transform.LocalPosition.Z + RayCastWheels[1].Transform.LocalPosition.Z);
        float rear = 0.5f * (RayCastWheels[2].Transform.LocalPosition.Z + RayCastWheels[3].Transform.LocalPosition.Z);
        return MathF.Abs(front - rear) * 0.5f;
    }

    /// <summary>Among all descendants, active or not, the network state of the last one named "Net".</summary>
    private static Component? FindNetState(Transform root)
    {
        Component? found = null;
        foreach (Transform child in root.Children)
        {
            if (child.GameObject.Name == "Net")
            {
                foreach (Component component in child.GameObject.Components)
                {
                    if (component is ICarNetworkState)
                    {
                        found = component;
                        break;
                    }
                }
            }
            if (FindNetState(child) is { } deeper)
                found = deeper;
        }
        return found;
    }

    private struct BindingSlot
    {
        public string? Source;
        public bool Parsed;
        public InputBinding Binding;
    }
}
