// Plain public fields on purpose: the scene wires them.
#pragma warning disable CA1051

using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race.Results;

/// <summary>
/// The name page's add button, which also turns the character wheel: left and right (arrow keys, stick, d-pad) turn
/// it instead of moving the selection, up and down leave for the other buttons, and pressing adds the character.
/// </summary>
public sealed class LetterWheelButton : Button
{
    public LeaderboardSystem? leaderboard;

    public override void OnMove(MoveEventData move)
    {
        ArgumentNullException.ThrowIfNull(move);
        // W, A, S and D also steer the menus: while a name is typed, their letters must not turn the wheel or move away.
        if (GameObject.Scene?.Host.GetSystem<InputSystem>() is { TypedCharacters.Length: > 0 })
        {
            move.Used = true;
            return;
        }
        if (leaderboard is not null && !move.Used && move.Direction is MoveDirection.Left or MoveDirection.Right)
        {
            if (move.Direction == MoveDirection.Left)
                leaderboard.Display_Last_Letter();
            else
                leaderboard.Display_Next_Letter();
            move.Used = true;
            return;
        }
        base.OnMove(move);
    }
}
