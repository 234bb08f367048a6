using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Game.Race;

namespace Kerbdash.Commands;

/// <summary>
/// A race opened straight from the command line has no menu to go back to: once its result page
/// shows, Cancel (Escape, pad B) leaves the game, and so does staying on the results for a while.
/// The page's own buttons keep working, so a restart races again.
/// </summary>
internal sealed class LeaveAfterResults : Component
{
    public float SecondsOnResults { get; init; } = 30f;

    private float onResults;

    protected override void Update()
    {
        if (Game_Manager.instance is not { ResultShown: true })
        {
            onResults = 0f;
            return;
        }
        onResults += Time.UnscaledDeltaTime;
        bool cancel = Host.GetSystem<InputSystem>()?.GetButtonDown("Cancel") ?? false;
        if (cancel || onResults >= SecondsOnResults) Host.RequestQuit();
    }
}
