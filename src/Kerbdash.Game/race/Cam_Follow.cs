// Plain public fields on purpose: the scenes set these directly and the race manager wires them.
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race;

/// <summary>
/// A player's race camera: trails the car's camera point from behind and above, turning with the
/// car and easing towards the wanted height. Runs in the physics step, with the cars, so the car
/// never jitters against the view.
/// </summary>
public sealed class Cam_Follow : Component
{
    /// <summary>Viewport of player 1 in a side-by-side split: the left half.</summary>
    public static readonly UiRect LeftHalf = new(0f, 0f, 0.5f, 1f);

    /// <summary>Viewport of player 1 in a top-and-bottom split: the upper half once clipped.</summary>
    public static readonly UiRect UpperHalf = new(0f, 0.5f, 1f, 1f);

    /// <summary>Viewport of player 2 in a top-and-bottom split: the lower half once clipped.</summary>
    public static readonly UiRect LowerHalf = new(0f, -0.5f, 1f, 1f);

    /// <summary>The followed point: the car controller's camera target.</summary>
    public Transform? target;

    /// <summary>Horizontal distance behind the target.</summary>
    public float distance = 10f;

    /// <summary>Height above the target.</summary>
    public float height = 5f;

    /// <summary>How fast the camera turns towards the target's heading, per second; 0 never turns.</summary>
    public float rotationDamping;

    /// <summary>How fast the camera reaches the wanted height, per second; 0 never rises or sinks.</summary>
    public float heightDamping;

    public bool b_Pause;

    /// <summary>Pick the target on the first frame: the last car found wins.</summary>
    public bool b_Find_Target_Automatically;

    /// <summary>
    /// Keep the camera out of walls, banks and bridges: when something solid lies between the car
    /// and the camera's place, the camera comes in front of it.
    /// </summary>
    public bool b_AvoidWalls;

    /// <summary>What the camera may not go through (cars and trigger volumes never count).</summary>
    public LayerMask wallMask = LayerMask.All;

    /// <summary>Room kept between the camera and whatever it backs against.</summary>
    public float wallClearance = 0.2f;

    /// <summary>The camera never comes closer to the target than this while avoiding a wall.</summary>
    public float minimumDistance = 0.5f;

    private Camera? view;

    /// <summary>The camera whose viewport the race sets; the one on this object.</summary>
    public Camera? View => view is { IsDestroyed: false } ? view : view = GetComponent<Camera>();

    protected override void Start()
    {
        if (!b_Find_Target_Automatically)
            return;
        foreach (GameObject car in Host.FindGameObjectsWithTag(RaceNames.CarTag))
        {
            if (car.GetComponent<CarController>() is { } controller && controller.camTarget is { } point)
                target = point.Transform;
        }
    }

    protected override void FixedUpdate()
    {
        if (b_Pause || target is null || target.GameObject.IsDestroyed)
            return;
        float dt = Time.DeltaTime;

        float wantedAngle = target.EulerAngles.Y;
        float wantedHeight = target.Position.Y + height;
        float currentAngle = Transform.EulerAngles.Y;
        float currentHeight = Transform.Position.Y;

        currentAngle = MathX.LerpAngle(currentAngle, wantedAngle, rotationDamping * dt);
        currentHeight = MathX.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        Vector3 focus = target.Position;
        Vector3 back = Vector3.Transform(Vector3.UnitZ, QuaternionMath.Euler(0f, currentAngle, 0f));
        Vector3 place = focus - back * distance;
        place.Y = currentHeight;
        if (b_AvoidWalls)
            place = KeepOutOfWalls(focus, place);
        Transform.Position = place;
        Transform.LookAt(focus);
    }

    /// <summary>Follow <paramref name="car"/>; with <paramref name="setViewport"/>, show only the left half of the screen.</summary>
    public void InitCamera(CarController car, bool setViewport)
    {
        ArgumentNullException.ThrowIfNull(car);
        target = car.camTarget?.Transform;
        if (setViewport && View is { } camera)
            camera.Rect = LeftHalf;
    }

    /// <summary>Follow <paramref name="car"/>; with <paramref name="setViewport"/>, "P1" shows the upper half and "P2" the lower half.</summary>
    public void InitCameraHorizontal(CarController car, bool setViewport, string player)
    {
        ArgumentNullException.ThrowIfNull(car);
        target = car.camTarget?.Transform;
        if (!setViewport || View is not { } camera)
            return;
        if (player == "P1")
            camera.Rect = UpperHalf;
        else if (player == "P2")
            camera.Rect = LowerHalf;
    }

    public void Pause() => b_Pause = !b_Pause;

    private Vector3 KeepOutOfWalls(Vector3 focus, Vector3 place)
    {
        Vector3 away = place - focus;
        float length = away.Length();
        if (length < 1e-4f)
            return place;
        Vector3 direction = away / length;
        const float radius = 0.15f;
        if (!Physics.SphereCast(focus, radius, direction, out RaycastHit hit, length, wallMask, QueryTriggers.Ignore) || IsCar(hit.Collider))
            return place;
        float reach = MathF.Max(minimumDistance, hit.Distance - wallClearance);
        return reach >= length ? place : focus + direction * reach;
    }

    private static bool IsCar(Collider? collider) => collider is not null && collider.CompareTag(RaceNames.CarTag);
}
