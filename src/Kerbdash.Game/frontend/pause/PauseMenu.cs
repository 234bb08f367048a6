// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Input;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Pause;

/// <summary>Opening and closing the pause page of a track scene, shared by the pause key, the pad and the on-screen button.</summary>
public static class PauseMenu
{
    public const int OfflinePage = 0;
    public const int OnlinePage = 15;
    public const string FirstOffline = "btn_Sound";
    public const string FirstOfflineFallback = "btn_Resume";
    public const string FirstOnline = "btn_ResumeOnline";
    public const string MobileOverlayName = "Canvas_MobileButtons";
    public const string PauseButtonName = "btn_Pause";

    /// <summary>
    /// The keyboard's pause keys as the help and controls pages name them: P, and Escape while racing
    /// (it presses the on-screen pause button). One keyboard, so the same for both players.
    /// </summary>
    public const string KeyboardKeys = "P  or  ESC";

    /// <summary>Closes the offline pause page: the race runs on from where it stopped, on its race page.</summary>
    public static void Resume(EngineHost host, Menu_Manager? pages)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!IsPaused(host))
            return;
        host.Find(PauseManager.ObjectName)?.GetComponent<PauseManager>()?.PauseGame();
        pages?.GoToOtherPageWithHisNumber(Game_Manager.PageRace);
        // Nothing selected while racing: the pause key and pad button then work again.
        host.Find(RaceNames.EventSystem)?.GetComponent<EventSystem>()?.SetSelectedGameObject(null);
        Links(host)?.afterPause?.ActivateMobileInput();
    }

    private static PauseLinks? Links(EngineHost host) => host.Find(PauseManager.ObjectName)?.GetComponent<PauseLinks>();

    /// <summary>Shows the pause page; offline, freezes the race too.</summary>
    public static void Open(EngineHost host, Menu_Manager? pages, EventSystem? events)
    {
        ArgumentNullException.ThrowIfNull(host);
        bool online = GameModes.IsOnline(host.Prefs);
        // Once the results are up there is no race left to freeze, and the result page must stay.
        if (Game_Manager.instance is { ResultShown: true } done && done.GameObject.Scene?.Host == host)
            return;
        if (!online)
        {
            Links(host)?.mobileOverlay?.SetActive(false);
            if (pages is not null)
            {
                pages.GoToOtherPageWithHisNumber(OfflinePage);
                // The sound toggle comes first on the pause page; a page without one starts on Resume.
                Select(host, events, host.Find(FirstOffline) ?? host.Find(FirstOfflineFallback));
            }
            host.Find(PauseManager.ObjectName)?.GetComponent<PauseManager>()?.PauseGame();
        }
        else if (pages is not null)
        {
            pages.GoToOtherPageWithHisNumber(OnlinePage);
            Select(host, events, host.Find(FirstOnline));
        }
    }

    /// <summary>True while the offline race is frozen.</summary>
    public static bool IsPaused(EngineHost host) => Game_Manager.instance is { b_Pause: true } manager && manager.GameObject.Scene?.Host == host;

    private static void Select(EngineHost host, EventSystem? events, GameObject? target)
    {
        if (target is null)
            return;
        events ??= host.Find(RaceNames.EventSystem)?.GetComponent<EventSystem>();
        if (events is null)
            return;
        events.SetSelectedGameObject(target);
        if (events.InputModule is { } module)
            module.SubmitAxisName = "Submit";
    }
}

/// <summary>Beside the pause toggle: what the pause page hides while it shows, and brings back after.</summary>
public sealed class PauseLinks : Component
{
    /// <summary>The on-screen driving buttons' overlay.</summary>
    public GameObject? mobileOverlay;

    public MobileInitAfterPause? afterPause;
}
