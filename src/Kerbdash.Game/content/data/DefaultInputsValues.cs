// Plain public fields on purpose: data assets keep the designers' field names and shapes, and the
// scenes fill and read them directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Logging;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Content.Data;

/// <summary>
/// The key bindings a player starts with, per player (index 0 = player 1): keyboard and gamepad,
/// nine strings each in the binding action order (Left, Right, Acceleration, Break, Other, Respawn,
/// Validate, Back, Pause). Values are key-code names, raw pad axes ("Joystick1Axis6"), pad buttons
/// ("Joystick1Button16") or "" for unbound.
/// </summary>
public sealed class DefaultInputsValues
{
    public List<_ListOfInputs> ListOfInputs = [];

    /// <summary>
    /// The built-in table, as written to the store on the first race or the first visit of the input page
    /// when no asset is at hand: player 1's pad, player 1's keyboard, player 2's pad, player 2's keyboard,
    /// nine actions each. Left and Right share the steering axis; Acceleration and Break are the triggers.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> BuiltIn { get; } = BuildBuiltIn();

    /// <summary>The game's asset: the same bindings as <see cref="BuiltIn"/>.</summary>
    public static DefaultInputsValues Create() => new()
    {
        ListOfInputs =
        [
            new()
            {
                Desktop = ["LeftArrow", "RightArrow", "UpArrow", "DownArrow", "", "H", "", "", ""],
                Gamepad = ["Joystick1Axis1", "Joystick1Axis1", "Joystick1Axis6", "Joystick1Axis5", "", "Joystick1Button19", "Joystick1Button16", "Joystick1Button17", "Joystick1Button9"],
            },
            new()
            {
                Desktop = ["S", "F", "E", "D", "", "C", "", "", ""],
                Gamepad = ["Joystick2Axis1", "Joystick2Axis1", "Joystick2Axis6", "Joystick2Axis5", "", "Joystick2Button19", "Joystick2Button16", "Joystick2Button17", "Joystick2Button9"],
            },
        ],
    };

    /// <summary>
    /// The 36 key/value pairs this asset stands for, in the order they are written (player 1 pad, player 1
    /// keyboard, player 2 pad, player 2 keyboard). Only the pad's actions 0–3 and 5–8 and the keyboard's 0–3
    /// and 5 come from the asset: "Other" is never bound by default and the keyboard has no Validate, Back or
    /// Pause binding of its own. Throws when the asset lacks two players or the strings those need.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> ToPrefsPairs()
    {
        if (ListOfInputs.Count < 2)
            throw new InvalidOperationException($"default bindings need two players, the asset has {ListOfInputs.Count}");
        var pairs = new List<KeyValuePair<string, string>>(PrefsKeys.BindingKeys.Count);
        for (int p = 0; p < 2; p++)
        {
            var player = ListOfInputs[p];
            if (player.Gamepad.Count < 9 || player.Desktop.Count < 6)
                throw new InvalidOperationException($"default bindings of player {p + 1} need nine gamepad and six keyboard strings, the asset has {player.Gamepad.Count} and {player.Desktop.Count}");
            for (int a = 0; a < 9; a++)
                pairs.Add(Pair(p + 1, PrefsKeys.Pad, a, a == Other ? "" : player.Gamepad[a] ?? ""));
            for (int a = 0; a < 9; a++)
                pairs.Add(Pair(p + 1, PrefsKeys.Desktop, a, a is Other or > Respawn ? "" : player.Desktop[a] ?? ""));
        }
        return pairs;
    }

    /// <summary>
    /// The pairs of <paramref name="asset"/>, or the built-in table when there is no asset or it cannot be
    /// used (said on the console): a damaged asset must not leave the players with no keys at all.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> PairsOrBuiltIn(DefaultInputsValues? asset, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (asset is null)
            return BuiltIn;
        try
        {
            return asset.ToPrefsPairs();
        }
        catch (InvalidOperationException e)
        {
            log.Error("Kavo Creator : the default bindings asset cannot be used (" + e.Message + "); writing the built-in bindings");
            return BuiltIn;
        }
    }

    private const int Other = 4;
    private const int Respawn = 5;

    private static KeyValuePair<string, string> Pair(int player, string device, int action, string value) =>
        new(PrefsKeys.Binding(player, device, PrefsKeys.BindingActions[action]), value);

    private static KeyValuePair<string, string>[] BuildBuiltIn() => [.. Create().ToPrefsPairs()];
}

/// <summary>One player's default bindings: nine keyboard and nine gamepad strings in action order.</summary>
public sealed class _ListOfInputs
{
    public List<string> Desktop = [];

    public List<string> Gamepad = [];
}
