// Plain public fields on purpose: this is the designers' data model, set by the templates and read
// and written in place every physics step (struct members such as a vector's y included).
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// Roof sensor of a car: it sits on the roof trigger, and a car whose roof rests on something for
/// two seconds is respawned.
/// </summary>
public sealed class CheckCarOnHisBack : Component
{
    /// <summary>Seconds the roof must rest on something before the car is put back.</summary>
    public const float SecondsOnRoof = 2f;

    /// <summary>The car's controller (template).</summary>
    public CarController? carController;

    /// <summary>The roof trigger's box (template; taken from this object on the first frame); also the controller's <see cref="CarController.ColliderCarOnBack"/>.</summary>
    public BoxCollider? boxCollider;

    // What the roof rests on now. The timer runs while anything is there, so rocking off one of two
    // things does not cancel it.
    private readonly List<Collider> resting = new(4);
    private Coroutine? timer;

    protected override void Start() => boxCollider = GetComponent<BoxCollider>() ?? boxCollider;

    protected override void OnTriggerEnter(Collider other)
    {
        if (boxCollider is not { Enabled: true } || !GameObject.ActiveInHierarchy || !Rests(other))
            return;
        if (!resting.Contains(other))
            resting.Add(other);
        if (timer is null || timer.IsFinished)
            timer = StartCoroutine(CarOnBackTimer());
    }

    protected override void OnTriggerExit(Collider other)
    {
        resting.Remove(other);
        if (resting.Count == 0)
        {
            StopCoroutine(timer);
            timer = null;
        }
    }

    protected override void OnDisable()
    {
        resting.Clear();
        StopCoroutine(timer);
        timer = null;
    }

    public IEnumerator CarOnBackTimer()
    {
        float t = 0f;
        while (t != SecondsOnRoof)
        {
            yield return null;
            // A paused car is frozen where it lies; the wait resumes with the game.
            if (carController is not { b_Pause: true })
                t = MathX.MoveTowards(t, SecondsOnRoof, Time.DeltaTime);
        }
        timer = null;
        carController?.RespawnTheCar();
    }

    // Only something solid holds a roof up: the start line, the AI's volumes and every other
    // trigger a car drives through do not.
    private static bool Rests(Collider other) =>
        !other.IsTrigger && !other.CompareTag("TriggerStart") && !other.CompareTag("TriggerAI");
}
