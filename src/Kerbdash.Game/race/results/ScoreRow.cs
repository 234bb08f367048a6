using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race.Results;

/// <summary>
/// One row of a result board: its object and its four texts (position, name, time, points). The texts are optional,
/// so the board keeps its rows, points and records in a race run without an interface.
/// </summary>
public sealed class ScoreRow
{
    public GameObject? Row { get; init; }

    public Text? Position { get; init; }

    public Text? PlayerName { get; init; }

    public Text? Time { get; init; }

    public Text? Points { get; init; }

    /// <summary>The car's model, beside the driver's name.</summary>
    public Text? Car { get; init; }

    /// <summary>Set on the players' rows so the page can pick them out.</summary>
    public Image? Highlight { get; init; }

    /// <summary>The child texts in order, as the board addresses them (child 0 … 3).</summary>
    public Text? Child(int index) => index switch
    {
        0 => Position,
        1 => PlayerName,
        2 => Time,
        _ => Points,
    };
}
