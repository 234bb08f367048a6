// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Pause;

/// <summary>The on-screen pause button.</summary>
public sealed class PauseMobile : Component
{
    public Menu_Manager? canvas_MainMenu;
    public EventSystem? eventSystem;

    public void DisplayUIPauseMenu()
    {
        eventSystem = Find(RaceNames.EventSystem)?.GetComponent<EventSystem>();
        PauseMenu.Open(Host, canvas_MainMenu, eventSystem);
    }
}
