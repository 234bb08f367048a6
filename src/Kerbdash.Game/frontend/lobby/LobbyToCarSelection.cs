using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>The way from the lobby to the offline car page, where cars are unlocked.</summary>
public sealed class LobbyToCarSelection : Component
{
    public void OnClickUnlockCars() => StartCoroutine(E_Go());

    private IEnumerator E_Go()
    {
        Host.DontDestroyOnLoad(GameObject);
        SceneLoads.Begin(Host, "Menu");
        yield return new WaitForSeconds(0.1f);
        while (Host.Scenes.ActiveSceneName != "Menu")
            yield return null;
        OnlineService.Of(Host)?.Client?.Disconnect();
        // The menu opens on its hub first; the car page comes after, as a solo Arcade game would reach it.
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        Prefs.SetString(PrefsKeys.Which_GameMode, GameModes.Arcade);
        Prefs.SetInt(PrefsKeys.HowManyPlayers, 1);
        Host.Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>()?.GoToOtherPageWithHisNumber(MenuPages.CarSelection);
        GameObject.Destroy();
    }
}
