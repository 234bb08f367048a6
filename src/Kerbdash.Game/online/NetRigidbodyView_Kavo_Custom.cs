// Plain public fields on purpose: the online race wires these directly when it makes a car's "Net" child.
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;
using Kerbdash.Net.Client;

namespace Kerbdash.Game.Online;

/// <summary>How a record's spin is carried forward over the record's age.</summary>
public enum SpinExtrapolation
{
    /// <summary>A turn about the angular velocity's own (world) axis by its rate × the age: what the body really does.</summary>
    AxisAngle,

    /// <summary>
    /// The radians of angular velocity × age read as Euler angles in degrees: about 1/57 of the turn, in the Euler
    /// order instead of about the spin axis. Only for measuring against the sound reading, never for play.
    /// </summary>
    EulerDegrees,
}

/// <summary>
/// The rigid-body state of one networked car. On the member that owns the car it writes the body's pose and
/// velocities into the view's state stream; on every other member it takes each record, carries it forward by the
/// record's age, and steers the local copy towards a target a little ahead in every physics step, while the copy
/// keeps moving under its own physics with the received velocities between records.
/// </summary>
/// <remarks>
/// Lives on the car's "Net" child, where the car controller looks for its <see cref="ICarNetworkState"/>. Whoever
/// makes that child hands it the client and the car's network object with <see cref="Bind"/> (the run's own client
/// is taken when none is given). Offline the same car templates carry no network state: the child goes at once.
/// </remarks>
public sealed class NetRigidbodyView_Kavo_Custom : Component, ICarNetworkState
{
    /// <summary>
    /// The fixed lead the target was first given, in seconds of travel. The copy keeps moving under its own physics
    /// while the target stands still until the next record, so it passes the target this long after the record
    /// came and is pulled back for the rest of the wait: at 12 records a second it settles 0.028 s of travel ahead
    /// of its owner on a clean line. Kept for measuring against <see cref="HalfWaitLead"/>.
    /// </summary>
    public const float FixedLead = 0.07f;

    /// <summary>
    /// Harder than this (units per second squared) a change of velocity between two records is a knock, not
    /// driving: the cars brake and pull away well inside it, and a wall or a respawn is left to the snap and the blend.
    /// </summary>
    public const float MaxCarriedAcceleration = 12f;

    // Records further apart than this (seconds) tell of a change of velocity too old to carry forward.
    private const double MaxAccelerationSpan = 0.25;

    // Each record's share of the averaged wait between records: about the last second's worth at 12 a second.
    private const double WaitWeight = 0.1;

    public float m_Distance;
    public float m_Angle;
    public RigidBody? m_Body;
    public NetObject? m_NetView;
    public Vector3 m_NetworkPosition;
    public Quaternion m_NetworkRotation;
    public bool m_TeleportEnabled = true;
    public float m_TeleportIfDistanceGreaterThan = 3f;
    public float speedTransition = 0.25f;
    public float speedTransitionRotation = 3f;
    public Text? UITransitionSpeed, UITransitionrotationSpeed, UISendRate, UIOffset, UIWantedPos, UIMiniDistance;
    public int currentSendRate = 12;
    public GameObject? Ghost;
    public GameObject? CubeImpact;
    public impact? MImpact;
    public GameObject? CubeWantedPos2;
    public GameObject? CubeWantedPoos;
    public Vector3 m_NetworkWantedPos;
    public Quaternion m_NetworkWantedRot;

    /// <summary>How the spin is carried forward; the Euler-degrees reading exists only for side-by-side measurement.</summary>
    public SpinExtrapolation spinExtrapolation = SpinExtrapolation.AxisAngle;

    /// <summary>
    /// Seconds of travel the target stands ahead of the carried-forward pose; 0 (the game's) is half the wait for
    /// the next record, <see cref="HalfWaitLead"/>. Another value only for side-by-side measurement.
    /// </summary>
    public float targetLead;

    /// <summary>
    /// Whether the owner's change of velocity between its last two records is carried forward over a record's age
    /// along with the velocity (the game's). Off only for side-by-side measurement.
    /// </summary>
    public bool carryAcceleration = true;

    /// <summary>The service the view belongs to.</summary>
    public IMultiplayerClient? client;

    private readonly StreamWriteHandler writeHandler;
    private readonly StreamReadHandler readHandler;
    private IMultiplayerClient? subscribed;
    private bool started;

    // Until the first record the target is no pose at all (a zero quaternion): there is nothing to blend towards.
    private bool hasRecord;

    // The last record's velocity and its owner's time stamp, to tell how fast the owner's velocity is changing.
    private Vector3 lastVelocity;
    private double lastStamp = double.NaN;

    // Seconds between records on their owner's clock, averaged over the last second or so (0: none yet): on a line
    // that loses some, the wait for the next one is longer than the send interval.
    private double recordWait;

    public NetRigidbodyView_Kavo_Custom()
    {
        writeHandler = OnStreamWrite;
        readHandler = OnStreamReceived;
    }

    /// <summary>Whether the last record received snapped the body instead of leaving it to the blend.</summary>
    public bool SnappedAtLastRecord { get; private set; }

    /// <summary>Records that snapped the body since the car was made.</summary>
    public int Snaps { get; private set; }

    protected override void Awake()
    {
        if (!GameModes.IsOnline(Prefs))
        {
            GameObject.Destroy();
            return;
        }
        m_Body = Transform.Parent?.GameObject.GetComponent<RigidBody>();
        m_NetworkPosition = Vector3.Zero;
        m_NetworkRotation = default;
    }

    protected override void Start()
    {
        started = true;
        client ??= OnlineService.Of(Host)?.Client;
        if (client is not null)
        {
            client.SendRate = currentSendRate;
            client.SerializationRate = currentSendRate;
        }
        // The markers show where the stream says the car is; riding along with the car they would show nothing.
        Ghost?.Transform.SetParent(null);
        CubeWantedPoos?.Transform.SetParent(null);
        Subscribe();
    }

    protected override void FixedUpdate()
    {
        if (!hasRecord || m_Body is null || returnIsMine())
            return;
        int rate = client?.SerializationRate ?? currentSendRate;
        if (rate <= 0)
            return;
        // The steps were fixed when the record came: the copy closes on the target at a steady pace instead of
        // crawling up to it, and a record that comes late does not leave it standing.
        m_Body.Position = MathX.MoveTowards(m_Body.Position, m_NetworkWantedPos, m_Distance * (speedTransition / rate));
        m_Body.Rotation = QuaternionMath.RotateTowards(m_Body.Rotation, m_NetworkWantedRot, m_Angle * (speedTransitionRotation / rate));
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Ties this car to its network object on <paramref name="service"/>; records flow once the component has started.</summary>
    public void Bind(IMultiplayerClient service, NetObject view)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(view);
        if (subscribed is not null && subscribed != service)
            Unsubscribe();
        client = service;
        m_NetView = view;
        if (started)
            Subscribe();
    }

    public bool returnIsMine() => m_NetView is { IsMine: true };

    public string returnOwnerNickName()
    {
        if (m_NetView is null || client is null)
            return "";
        // A room object (a computer car) is the master client's to stream.
        int owner = m_NetView.IsRoomObject ? client.MasterActor : m_NetView.OwnerActor;
        return client.Find(owner)?.NickName ?? "";
    }

    /// <summary>
    /// The target's lead in seconds of travel. The copy moves on under its own physics between records while the
    /// target stands where the record put it, so the copy runs level with its owner on average when the target
    /// stands where the owner is half-way through the wait for the next record: half the send interval on a clean
    /// line, more on one that loses records.
    /// </summary>
    public float HalfWaitLead => 0.5f * (float)(recordWait > 0 ? recordWait : 1.0 / Math.Max(1, client?.SerializationRate ?? currentSendRate));

    /// <summary>
    /// Takes one record received <paramref name="lag"/> seconds after its owner wrote it at
    /// <paramref name="stamp"/> on the network clock (NaN: unknown, the record is carried forward at its own velocity).
    /// </summary>
    internal void Receive(Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angularVelocity, float lag, double stamp = double.NaN)
    {
        if (m_Body is null)
            return;
        var acceleration = Follow(velocity, stamp);
        m_NetworkPosition = position;
        m_NetworkWantedPos = position;
        m_NetworkRotation = rotation;
        m_NetworkWantedRot = rotation;

        SnappedAtLastRecord = m_TeleportEnabled && Vector3.Distance(m_Body.Position, m_NetworkPosition) > m_TeleportIfDistanceGreaterThan;
        if (SnappedAtLastRecord)
        {
            m_Body.Position = m_NetworkPosition;
            Snaps++;
            // A snap is a respawn or a car far astray: the jump in velocity that came with it is no driving.
            acceleration = Vector3.Zero;
        }

        // The velocity is as old as the record: pulling away from the grid or braking into a corner, the owner is
        // already going faster or slower by its acceleration times the age.
        var carried = velocity * lag + acceleration * (0.5f * lag * lag);
        var velocityNow = velocity + acceleration * lag;
        m_Body.Velocity = velocityNow;
        m_NetworkPosition += carried;
        m_Body.AngularVelocity = angularVelocity;
        var spin = SpinOver(angularVelocity, lag);
        m_NetworkRotation = Quaternion.Normalize(spin * m_NetworkRotation);
        Ghost?.Transform.SetPositionAndRotation(m_NetworkPosition, m_NetworkRotation);

        m_NetworkWantedPos = position + carried + velocityNow * (targetLead > 0 ? targetLead : HalfWaitLead);
        m_Distance = Vector3.Distance(m_Body.Position, m_NetworkWantedPos);
        m_NetworkWantedRot = Quaternion.Normalize(spin * rotation);
        m_Angle = QuaternionMath.Angle(m_Body.Rotation, m_NetworkWantedRot);
        CubeWantedPoos?.Transform.SetPositionAndRotation(m_NetworkWantedPos, m_NetworkWantedRot);
        hasRecord = true;
    }

    /// <summary>
    /// Seconds since the record stamped <paramref name="sent"/> was written, on this member's network clock. The
    /// stamp is the owner's network time when it wrote the record, so the age covers its way to the server as well
    /// as the way on to us. On a quick line two members' clocks may disagree by more than the way takes, and the age
    /// comes out below zero: the record is then carried back, which shows the car where its owner had it at this
    /// member's network time; taken the other way round it would be shown twice the disagreement off.
    /// </summary>
    internal float AgeOf(double sent) => client is null ? 0f : (float)(client.NetworkTime - sent);

    /// <summary>
    /// Takes the record's stamp into the wait between records, and returns how fast the owner's velocity changed
    /// since its last record, or zero when that cannot be told.
    /// </summary>
    private Vector3 Follow(Vector3 velocity, double stamp)
    {
        double since = stamp - lastStamp;
        var before = lastVelocity;
        lastVelocity = velocity;
        lastStamp = stamp;
        if (!(since > 0.001))
            return Vector3.Zero;
        // A hole in the stream (a stall, a respawn's wait) weighs no more than a few lost records.
        double wait = Math.Min(since, MaxAccelerationSpan);
        recordWait = recordWait > 0 ? recordWait + WaitWeight * (wait - recordWait) : wait;
        // A record lost now and then still leaves two close enough; after a longer hole the change is history.
        if (!carryAcceleration || since > MaxAccelerationSpan)
            return Vector3.Zero;
        var acceleration = (velocity - before) / (float)since;
        float size = acceleration.Length();
        return size > MaxCarriedAcceleration ? acceleration * (MaxCarriedAcceleration / size) : acceleration;
    }

    /// <summary>The world-frame turn the body makes spinning at <paramref name="angularVelocity"/> (radians per second) for <paramref name="seconds"/>.</summary>
    internal Quaternion SpinOver(Vector3 angularVelocity, float seconds)
    {
        var turn = angularVelocity * seconds;
        if (spinExtrapolation == SpinExtrapolation.EulerDegrees)
            return QuaternionMath.Euler(turn);
        float radians = turn.Length();
        return radians < 1e-7f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(turn / radians, radians);
    }

    private void OnStreamWrite(NetObject obj, ref StateWriter writer)
    {
        if (obj != m_NetView || m_Body is null)
            return;
        writer.WriteVector3(m_Body.Position);
        writer.WriteQuaternion(m_Body.Rotation);
        writer.WriteVector3(m_Body.Velocity);
        writer.WriteVector3(m_Body.AngularVelocity);
    }

    private void OnStreamReceived(NetObject obj, ref StateReader reader, StreamInfo info)
    {
        if (obj != m_NetView || client is null || returnIsMine())
            return;
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        var velocity = reader.ReadVector3();
        var angularVelocity = reader.ReadVector3();
        if (reader.Failed)
            return;
        Receive(position, rotation, velocity, angularVelocity, AgeOf(info.SentServerTime), info.SentServerTime);
    }

    private void Subscribe()
    {
        if (client is null || subscribed == client)
            return;
        client.StreamWrite += writeHandler;
        client.StreamReceived += readHandler;
        subscribed = client;
    }

    private void Unsubscribe()
    {
        if (subscribed is null)
            return;
        subscribed.StreamWrite -= writeHandler;
        subscribed.StreamReceived -= readHandler;
        subscribed = null;
    }
}
