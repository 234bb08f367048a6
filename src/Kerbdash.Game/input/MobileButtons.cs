// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Input;

/// <summary>One on-screen driving button: held down (finger or mouse), it holds its driving actions.</summary>
public sealed class MobileButtons : Component
{
    /// <summary>
    /// Supplies the car when carController is not wired directly.
    /// </summary>
    public InitMobileInputs? grpInputs;
    public CarController? carController;
    public bool btn_Left;
    public bool btn_Right;
    public bool btn_Accelerate;
    public bool btn_Break;
    public bool btn_Respawn;

    /// <summary>
    /// Reuses an EventTrigger already on the object, so handlers registered there stay in place
    /// beside these two.
    /// </summary>
    protected override void Start()
    {
        var trigger = GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => Press());
        trigger.Add(EventTriggerType.PointerUp, _ => Release());
    }

    /// <summary>
    /// The car is looked up on use, not in Start, because F_InitMobileButtons may assign it later;
    /// once found it is kept. Without a car the press does nothing. The flags are tested
    /// independently, so one button can drive several actions.
    /// </summary>
    public void Press()
    {
        carController ??= grpInputs?.carController;
        if (carController is not { } car)
            return;
        if (btn_Left)
            car.Btn_LeftActivate();
        if (btn_Right)
            car.Btn_RightActivate();
        if (btn_Accelerate)
            car.Btn_AccelerationActivate();
        if (btn_Break)
            car.Btn_BreakActivate();
        if (btn_Respawn)
            car.Btn_Respawn();
    }

    /// <summary>
    /// Mirrors Press for the four held actions. Respawn has no counterpart here because it fires
    /// once, on the press.
    /// </summary>
    public void Release()
    {
        carController ??= grpInputs?.carController;
        if (carController is not { } car)
            return;
        if (btn_Left)
            car.Btn_LeftDeactivate();
        if (btn_Right)
            car.Btn_RightDeactivate();
        if (btn_Accelerate)
            car.Btn_AccelerationDeactivate();
        if (btn_Break)
            car.Btn_BreakDeactivate();
    }
}
