using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Tracks;

/// <summary>
/// Left and right on a widget whose navigation leads nowhere sideways step something instead: on the
/// track page's Race! they change the track, so a player can browse and race without leaving it.
/// </summary>
public sealed class SideSteps : Component, IMoveHandler
{
    public Action? Left { get; set; }

    public Action? Right { get; set; }

    public void OnMove(MoveEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // After the widget's own navigation, which uses a step that leads somewhere.
        if (eventData.Used)
            return;
        var step = eventData.Direction switch
        {
            MoveDirection.Left => Left,
            MoveDirection.Right => Right,
            _ => null,
        };
        if (step is null)
            return;
        eventData.Used = true;
        step();
    }
}
