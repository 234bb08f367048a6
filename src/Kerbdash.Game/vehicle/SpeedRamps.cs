// Plain public fields on purpose: this is the designers' data model, wired by the car templates.
#pragma warning disable CA1051

using System.Collections;
using System.Globalization;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// On the car: the speed limit grows in steps of 0.25 while the car is driven on the ground and
/// falls back in the same steps when it is not. The ten ramps differ only in their numbers.
/// </summary>
public abstract class SpeedRamp : Component
{
    public const float Step = 0.25f;

    /// <summary>Seconds after the car starts before the ramp begins.</summary>
    public const float StartDelay = 4f;

    /// <summary>Highest speed limit of the ramp.</summary>
    public float car1MaxSpeed;

    /// <summary>The controller of the same car, found after the start delay.</summary>
    public CarController? cCPlayer;

    /// <summary>Lowest speed limit of the ramp.</summary>
    public float defaultSpeed;

    private protected SpeedRamp(float highest, float lowest, float interval, bool needsButton)
    {
        car1MaxSpeed = highest;
        defaultSpeed = lowest;
        Interval = interval;
        NeedsButton = needsButton;
    }

    /// <summary>Seconds between two steps.</summary>
    public float Interval { get; }

    /// <summary>Whether the ramp grows only while the accelerate command flag is held (players' cars).</summary>
    public bool NeedsButton { get; }

    protected override void Start() => StartCoroutine(Ramp());

    private IEnumerator Ramp()
    {
        yield return new WaitForSeconds(StartDelay);
        cCPlayer = GetComponent<CarController>();
        // The steps keep their own clock: waiting a fresh interval each time would round every wait up
        // to a whole frame and let the ramp fall behind.
        float clock = 0f;
        while (true)
        {
            yield return null;
            clock += Time.DeltaTime;
            if (clock < Interval)
                continue;
            clock -= Interval;
            if (cCPlayer is not { } car)
                continue;
            float m = car.MaxSpeed;
            bool driven = (!NeedsButton || car.b_btn_Acce) && car.NumberOfWheelThatTouchGround > 0;
            if (m < car1MaxSpeed && driven)
                m += Step;
            else if (m == car1MaxSpeed && driven)
            {
            }
            else if (m > defaultSpeed)
                m -= Step;
            car.MaxSpeed = m;
            Log.Info("Current Speed:" + m.ToString(CultureInfo.InvariantCulture));
        }
    }
}

public sealed class CarAccelaration1() : SpeedRamp(4f, 1.5f, 0.35f, needsButton: true);

public sealed class CarAccelaration2() : SpeedRamp(4.1f, 1.6f, 0.4f, needsButton: true);

public sealed class CarAccelaration3() : SpeedRamp(4.15f, 1.65f, 0.3f, needsButton: true);

public sealed class CarAccelaration4() : SpeedRamp(4.2f, 1.7f, 0.3f, needsButton: true);

public sealed class CarAccelaration5() : SpeedRamp(4.25f, 1.75f, 0.25f, needsButton: true);

public sealed class Accelaration1CPU() : SpeedRamp(4f, 1.5f, 0.5f, needsButton: false);

public sealed class Accelaration2CPU() : SpeedRamp(4.1f, 1.6f, 0.4f, needsButton: false);

public sealed class Accelaration3CPU() : SpeedRamp(4.15f, 1.65f, 0.3f, needsButton: false);

public sealed class Accelaration4CPU() : SpeedRamp(4.2f, 1.7f, 0.3f, needsButton: false);

public sealed class Accelaration5CPU() : SpeedRamp(4.25f, 1.75f, 0.25f, needsButton: false);
