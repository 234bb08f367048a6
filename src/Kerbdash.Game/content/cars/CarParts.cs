namespace Kerbdash.Game.Content.Cars;

/// <summary>
/// Names of the parts every car template has. Wheel-indexed parts follow the suspension order:
/// 0 front right, 1 front left, 2 rear right, 3 rear left.
/// </summary>
public static class CarParts
{
    public const string CarTag = "Car";
    public const string PlayerCarTag = "PlayerCar";

    public const string Grp_BodyPlusBlobShadow = "Grp_BodyPlusBlobShadow";
    public const string Body = "Body";
    public const string HeadLights = "HeadLights";
    public const string TailLights = "TailLights";
    public const string BlobShadow = "BlobShadow";
    public const string RayCastWheels = "RayCastWheels";
    public const string t_ApplyForce = "t_ApplyForce";
    public const string frontCapsuleCollider = "frontCapsuleCollider";
    public const string Capsule_Front = "Capsule_Front";
    public const string Capsule_Rear = "Capsule_Rear";
    public const string BodyCollider = "BodyCollider";
    public const string ColliderCarOnBack = "ColliderCarOnBack";

    /// <summary>Trigger tagged "PlayerCar" that track props react to; the race code switches it off on computer cars.</summary>
    public const string PlayerCarSensor = "PlayerCarSensor";

    public const string pivotCarSelection = "pivotCarSelection";
    public const string camTarget = "camTarget";
    public const string PivotFrontRight = "pivotCheckCarCollisionFrontRight";
    public const string PivotRearRight = "pivotCheckCarCollisionRearRight";

    /// <summary>Engine sound source.</summary>
    public const string a_Engine = "a_Engine";

    /// <summary>Skid sound source; the skid marks find it by this name.</summary>
    public const string a_Skid = "a_Skid";

    /// <summary>Collision sound source.</summary>
    public const string a_Impact = "a_Impact";

    /// <summary>The grind of a car rubbing a wall or another car, and its landing thump.</summary>
    public const string a_Scrape = "a_Scrape";

    /// <summary>Wheel position suffixes in suspension order.</summary>
    public static IReadOnlyList<string> WheelSuffixes { get; } = ["FR", "FL", "RR", "RL"];

    public static string RayCastWheel(int wheel) => "RayCastWheel_" + WheelSuffixes[wheel];

    /// <summary>The wheel's group: the parent of its steering holder, placed at the wheel's centre; the skid marks cast down from it.</summary>
    public static string WheelGroup(int wheel) => "Grp_Wheel_" + WheelSuffixes[wheel];

    public static string Wheel_X_Rotate(int wheel) => "Wheel_X_Rotate_" + WheelSuffixes[wheel];

    public static string Wheel_Z_Rotate(int wheel) => "Wheel_Z_Rotate_" + WheelSuffixes[wheel];

    public static string WheelModel(int wheel) => "Wheel_" + WheelSuffixes[wheel];

    public static bool IsFront(int wheel) => wheel < 2;

    public static bool IsLeft(int wheel) => (wheel & 1) == 1;
}
