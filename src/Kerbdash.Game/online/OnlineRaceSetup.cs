using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;

namespace Kerbdash.Game.Online;

/// <summary>What a track scene gets for an online race: "GM_Net" with the race manager and the shared countdown, the result and pause pages.</summary>
public static class OnlineRaceSetup
{
    /// <summary>Puts the online race on <paramref name="scene"/>; <paramref name="pages"/> is null for a race without an interface.</summary>
    public static GameManager_Kavo_Net Dress(Scene scene, Menu_Manager? pages)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var holder = scene.CreateObject(RaceNames.GmNet);
        holder.AddComponent<KavoNetCountdown>();
        var manager = new GameManager_Kavo_Net();
        if (pages is not null)
        {
            // Over every page: who the room is waiting for, or went on without.
            var info = UiTheme.CreateLabel(pages.GameObject, "InfoText", "", 34f, TextAnchor.MiddleCenter, UiPalette.Gold);
            info.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(1400f, 50f));
            info.PointerTarget = false;
            manager.InfoText = info;
            var result = OnlineResultPage.Build(pages);
            manager.resultMultiObjRef = result;
            result.NetManager = manager;
            result.gameManager_Kavo_Net = manager;
            OnlinePausePage.Build(pages);
        }
        holder.AddComponent(manager);
        return manager;
    }
}
