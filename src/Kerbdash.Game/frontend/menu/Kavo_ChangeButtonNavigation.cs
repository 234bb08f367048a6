using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>Rewires one navigation neighbour of a button, keeping the rest of its navigation.</summary>
public sealed class Kavo_ChangeButtonNavigation
{
    /// <summary>Makes <paramref name="target"/> the neighbour of <paramref name="button"/> towards "Left", "Right", "Up" or "Down"; any other direction changes nothing.</summary>
    public static void Kavo_NewButtonNavigation(Selectable? button, Selectable? target, string direction)
    {
        if (button is null)
            return;
        MoveDirection? side = direction switch
        {
            "Left" => MoveDirection.Left,
            "Right" => MoveDirection.Right,
            "Up" => MoveDirection.Up,
            "Down" => MoveDirection.Down,
            _ => null,
        };
        if (side is { } d)
            button.Navigation = button.Navigation.WithNeighbour(d, target);
    }
}
