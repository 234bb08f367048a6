namespace Kerbdash.Engine.Input;

/// <summary>
/// Dead zones, as fractions of full travel. Inside the inner zone an axis reads exactly 0; in
/// the outer band it reads exactly ±1, so a worn stick that never quite reaches its rim still
/// gives the full value that bindings and the remapping screen wait for. In between the value
/// is rescaled so it still starts from 0 at the edge of the dead zone.
/// </summary>
public sealed class InputSettings
{
    private float stickDeadZone = 0.2f;
    private float triggerDeadZone = 0.1f;
    private float outerDeadZone = 0.05f;

    /// <summary>Per stick axis; a stick pushed sideways does not also drift forwards.</summary>
    public float StickDeadZone
    {
        get => stickDeadZone;
        set => stickDeadZone = Check(value, outerDeadZone, nameof(StickDeadZone));
    }

    /// <summary>Triggers rest near but not always at 0; a brake bound to "any pull" must not drag.</summary>
    public float TriggerDeadZone
    {
        get => triggerDeadZone;
        set => triggerDeadZone = Check(value, outerDeadZone, nameof(TriggerDeadZone));
    }

    public float OuterDeadZone
    {
        get => outerDeadZone;
        set
        {
            Check(stickDeadZone, value, nameof(OuterDeadZone));
            Check(triggerDeadZone, value, nameof(OuterDeadZone));
            outerDeadZone = value;
        }
    }

    /// <summary>A raw stick or trigger value shaped by an inner and an outer dead zone.</summary>
    public static float Shape(float raw, float inner, float outer)
    {
        float magnitude = MathF.Abs(raw);
        if (!(magnitude > inner)) return 0f; // NaN lands here too
        if (magnitude >= 1f - outer) return MathF.CopySign(1f, raw);
        return MathF.CopySign((magnitude - inner) / (1f - outer - inner), raw);
    }

    private static float Check(float inner, float outer, string name)
    {
        if (!(inner >= 0f) || !(outer >= 0f) || inner + outer >= 0.9f)
            throw new ArgumentOutOfRangeException(name, $"dead zones must be at least 0 and leave travel between them (inner {inner} + outer {outer} must stay below 0.9)");
        return inner;
    }
}
