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
    public const int GridSlots = 8;

    /// <summary>Slots whose car the menus store ("Player_0_CarLastSelection" to "Player_3_CarLastSelection").</summary>
    public const int ChosenSlots = 4;

    /// <summary>
    /// The first car of each slot beyond the chosen ones: no choice is stored for them, so they always
    /// drive their list's first car, and these make the back of the grid a spread of the catalogue
    /// (a slow, two middling and a quick car) rather than four of the starter car.
    /// </summary>
    public static IReadOnlyList<int> UnchosenSlotFirstCar { get; } = [1, 3, 5, 7];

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
    /// The game's asset: the chosen slots offer the nine cars in catalogue order, so a stored choice is
    /// the same car index in each; the other slots offer the catalogue turned to start at their own car.
    /// The phone offsets are set for a touch build (a little slower, quicker steering, since on-screen
    /// buttons are all-or-nothing) but stay off on the desktop.
    /// </summary>
    public static InventoryCar Create()
    {
        var asset = new InventoryCar
        {
            b_mobile = false,
            mobileMaxSpeedOffset = -0.2f,
            mobileWheelStearingOffsetReactivity = 0.5f,
        };
        var catalogue = CarCatalog.Templates;
        for (int slot = 0; slot < GridSlots; slot++)
        {
            int first = slot < ChosenSlots ? 0 : UnchosenSlotFirstCar[slot - ChosenSlots] % catalogue.Count;
            asset.inventoryItem.Add(new ItemCar { Cars = [.. catalogue.Skip(first), .. catalogue.Take(first)] });
        }
        return asset;
    }
}

/// <summary>One grid slot: the ordered cars it may drive; the car-selection page stores the chosen index.</summary>
public sealed class ItemCar
{
    public List<Template> Cars = [];
}
