// Plain public fields on purpose: data assets keep the designers' field names and shapes, and the
// scenes fill and read them directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Cars;

namespace Kerbdash.Game.Content.Data;

/// <summary>The cars offered to each grid slot, and a few race switches.</summary>
public sealed class InventoryCar
{
    /// <summary>Grid slots the game's asset offers cars to; a bigger grid drives the first car of slot 0 in the extra slots.</summary>
    public const int GridSlots = 4;

    /// <summary>One entry per grid slot: slot 0 is player 1, slot 1 player 2 or the first computer car, then the computer cars.</summary>
    public List<ItemCar> inventoryItem = [];

    /// <summary>Phone tuning: every car gets the two offsets below.</summary>
    public bool b_mobile;

    /// <summary>Copied into each car's speed offset for phones.</summary>
    public float mobileMaxSpeedOffset;

    /// <summary>Copied into each car's steering build-up offset for phones.</summary>
    public float mobileWheelStearingOffsetReactivity;

    /// <summary>The race starts with the countdown.</summary>
    public bool b_Countdown = true;

    /// <summary>The lap counter is active.</summary>
    public bool b_LapCounter = true;

    /// <summary>
    /// The game's asset: every slot offers the nine cars in catalogue order, so a stored choice is the
    /// same car index in every slot. The phone offsets are set for a touch build (a little slower, quicker
    /// steering, since on-screen buttons are all-or-nothing) but stay off on the desktop.
    /// </summary>
    public static InventoryCar Create()
    {
        var asset = new InventoryCar
        {
            b_mobile = false,
            mobileMaxSpeedOffset = -0.2f,
            mobileWheelStearingOffsetReactivity = 0.5f,
        };
        for (int slot = 0; slot < GridSlots; slot++)
            asset.inventoryItem.Add(new ItemCar { Cars = [.. CarCatalog.Templates] });
        return asset;
    }
}

/// <summary>One grid slot: the ordered cars it may drive; the car-selection page stores the chosen index.</summary>
public sealed class ItemCar
{
    public List<Template> Cars = [];
}
