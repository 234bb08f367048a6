using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Pause;

/// <summary>A race left for another window, or minimised, pauses (offline; an online race cannot wait).</summary>
public sealed class PauseOnFocusLoss : Component
{
    private InputSystem? input;

    protected override void Update()
    {
        input ??= Host.GetSystem<InputSystem>();
        if (input is not { FocusLostThisFrame: true } || PauseMenu.IsPaused(Host))
            return;
        if (GameModes.IsOnline(Prefs))
            return;
        var pages = Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>();
        PauseMenu.Open(Host, pages, null);
    }
}
