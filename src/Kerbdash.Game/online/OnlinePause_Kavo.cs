using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Online;

/// <summary>The online pause page's buttons: the race never stops for it, so Resume only goes back to the race page.</summary>
public sealed class OnlinePause_Kavo : Component
{
    /// <summary>Leaves the room; the online race manager then takes this member back to the lobby.</summary>
    public void QuitGame()
    {
        if (Find(RaceNames.GmNet)?.GetComponent<GameManager_Kavo_Net>() is { } manager)
            manager.LeaveRoom();
        else
            OnlineService.Of(Host)?.Client?.LeaveRoom(mayComeBack: true);
    }

    public void OnCLickOnlineResumeGame()
    {
        Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>()?.GoToOtherPageWithHisNumber(Game_Manager.PageRace);
        // Nothing selected while racing: the pause key and pad button then work again.
        Find(RaceNames.EventSystem)?.GetComponent<EventSystem>()?.SetSelectedGameObject(null);
    }
}
