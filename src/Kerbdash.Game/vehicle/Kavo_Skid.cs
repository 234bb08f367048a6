// Plain public fields on purpose: this is the designers' data model, wired by the car templates.
#pragma warning disable CA1051

using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// On the car: while the skid sound plays, each wheel on the ground draws a tyre mark; a mark is
/// left behind when the sound stops or its wheel leaves the ground, and a new skid starts new marks.
/// The marks come from the scene's <see cref="SkidMarks"/> pool.
/// </summary>
public sealed class Kavo_Skid : Component
{
    /// <summary>Find the parts by name on the first frame.</summary>
    public bool Auto = true;

    /// <summary>Length of the wheel and front rays; the car's <see cref="CarController.SpringHeight"/> when <see cref="Auto"/> is set.</summary>
    public float rayDistance = 0.3f;

    /// <summary>Height of a new mark over the ground contact.</summary>
    public float OffsetYPosition = 0.16f;

    /// <summary>The car's skid sound ("a_Skid").</summary>
    public AudioSource? carSkidSound;

    /// <summary>Whether the skid sound was muted in the previous step.</summary>
    public bool lastFrameSkid = true;

    /// <summary>The parent of each of the controller's <see cref="CarController.Wheel_X_Rotate"/> entries, in the same order.</summary>
    public List<GameObject> Grp_Wheels = [];

    /// <summary>The mark now drawn under each wheel.</summary>
    public List<SkidTicket> listCurrentTrail = [];

    public CarController? carController;

    public CarAI? carAI;

    /// <summary>"Front_Ray_SlowCar", when the car has one.</summary>
    public GameObject? Front_Ray;

    private SkidMarks? pool;

    /// <summary>Marks of this car drawn so far (tests read it).</summary>
    public int MarksStarted { get; private set; }

    protected override void Start()
    {
        carController ??= GetComponent<CarController>();
        carAI ??= GetComponent<CarAI>();
        if (Auto && carController is { } car)
        {
            carSkidSound = FindChild(Transform, CarParts.a_Skid)?.GetComponent<AudioSource>() ?? carSkidSound;
            Front_Ray = FindChild(Transform, "Front_Ray_SlowCar");
            Grp_Wheels.Clear();
            listCurrentTrail.Clear();
            foreach (GameObject wheel in car.Wheel_X_Rotate)
            {
                Grp_Wheels.Add(wheel.Transform.Parent?.GameObject ?? wheel);
                listCurrentTrail.Add(default);
            }
            rayDistance = car.SpringHeight;
        }
        pool = SkidMarks.Of(Host);
    }

    protected override void FixedUpdate()
    {
        if (carSkidSound is not { } sound || pool is null)
            return;
        if (carAI is { IsActiveAndEnabled: true } ai)
            sound.Mute = !ai.b_Impact;
        bool skidding = !sound.Mute;
        bool starts = skidding && lastFrameSkid;
        if (!skidding)
        {
            // No marks to lay: end the ones still running without looking at the ground (most steps).
            for (int i = 0; i < listCurrentTrail.Count; i++)
            {
                if (listCurrentTrail[i].Ribbon is null) continue;
                listCurrentTrail[i].Release();
                listCurrentTrail[i] = default;
            }
            lastFrameSkid = sound.Mute;
            return;
        }

        bool frontHit = Front_Ray is not { } front
            || Physics.Raycast(front.Transform.Position, -front.Transform.Up, out _, rayDistance, LayerMask.All, QueryTriggers.Ignore);
        for (int i = 0; i < Grp_Wheels.Count; i++)
        {
            Transform wheel = Grp_Wheels[i].Transform;
            bool down = Physics.Raycast(wheel.Position, -wheel.Up, out RaycastHit hit, rayDistance, CarLayers.Suspension, QueryTriggers.Ignore);
            if (down && skidding && frontHit)
            {
                if (starts || listCurrentTrail[i].Ribbon is null)
                {
                    listCurrentTrail[i].Release();
                    listCurrentTrail[i] = pool.Start(hit.Point);
                    MarksStarted++;
                }
                else
                {
                    listCurrentTrail[i].MoveTo(hit.Point);
                }
            }
            else if (listCurrentTrail[i].Ribbon is not null)
            {
                listCurrentTrail[i].Release();
                listCurrentTrail[i] = default;
            }
        }
        lastFrameSkid = sound.Mute;
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < listCurrentTrail.Count; i++)
        {
            listCurrentTrail[i].Release();
            listCurrentTrail[i] = default;
        }
    }

    private static GameObject? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == name)
                return child.GameObject;
            if (FindChild(child, name) is { } found)
                return found;
        }
        return null;
    }
}
