// Plain public fields on purpose: data assets keep the designers' field names and shapes, and the
// scenes fill and read them directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Cars;

namespace Kerbdash.Game.Content.Data;

/// <summary>The race-wide switches; only the first entry is read and every race scene needs one.</summary>
public sealed class InventoryGlobalPrefs
{
    public List<ItemGlobalPrefs> inventoryItem = [];

    /// <summary>The game's asset: one entry, test mode off.</summary>
    public static InventoryGlobalPrefs Create() => new()
    {
        inventoryItem =
        [
            new()
            {
                b_TestMode = false,
                list_Cars = [.. CarCatalog.Templates],
                list_playerType = [true, false, false, false],
            },
        ],
    };
}

/// <summary>One set of race-wide switches.</summary>
public sealed class ItemGlobalPrefs
{
    /// <summary>Race with the cars already placed in the scene instead of building the grid.</summary>
    public bool b_TestMode;

    /// <summary>Carried for the scene tools; not read by a race.</summary>
    public List<Template> list_Cars = [];

    /// <summary>Carried for the scene tools (true = a player's car); not read by a race.</summary>
    public List<bool> list_playerType = [];

    /// <summary>Overlay created in test mode; may be empty.</summary>
    public Template? Canvas_TestMode;
}
