// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Championship;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// Which page the main menu opens on: the hub from the intro, the track page (or the championship
/// page) when coming back from a race.
/// </summary>
public sealed class MainMenuInit : Component
{
    public Menu_Manager? menuManager;
    public EventSystem? eventSystem;

    /// <summary>Selected on the track page.</summary>
    public GameObject? Case01_FirstSelectedObject;

    /// <summary>Selected on the hub.</summary>
    public GameObject? Case02_FirstSelectedObject;

    /// <summary>Carried; nothing reads it.</summary>
    public GameObject? Case03_FirstSelectedObject;

    public GameObject? leaderboard;
    public GameObject? leaderboardShadow;
    public GameObject? difficulty_01;
    public GameObject? difficulty_02;
    public GameObject? difficulty_03;
    public GameObject? difficulty_04;

    /// <summary>The page the menu opened on, once it has.</summary>
    public int? OpenedOn { get; private set; }

    protected override void Awake() => StartCoroutine(Kavo_Init());

    private IEnumerator Kavo_Init()
    {
        yield return WaitForEndOfFrame.Instance;
        ChampionshipMenus.Find(Host)?.ResetRun();

        string mode = GameModes.Read(Prefs);
        int page;
        GameObject? select;
        if (Prefs.GetInt(PrefsKeys.WeAreOnTrack) != 1)
        {
            Log.Info("Start On hub Menu");
            (page, select) = (MenuPages.Hub, Case02_FirstSelectedObject);
        }
        else if (mode == GameModes.OnlineMultiPlayer)
            (page, select) = (MenuPages.Hub, Case02_FirstSelectedObject);
        else if (mode == GameModes.Championship)
            (page, select) = (MenuPages.Championship, null);
        else
            (page, select) = (MenuPages.TrackSelection, Case01_FirstSelectedObject);

        menuManager?.GoToOtherPageWithHisNumber(page);
        if (select is not null)
            eventSystem?.SetSelectedGameObject(select);
        OpenedOn = page;
        Prefs.SetInt(PrefsKeys.WeAreOnTrack, 0);

        ShowModeWidgets(mode);
    }

    /// <summary>A time trial shows the track's best times; the other modes show the difficulty.</summary>
    public void ShowModeWidgets(string mode)
    {
        bool trial = mode == GameModes.TimeTrial;
        leaderboard?.SetActive(trial);
        leaderboardShadow?.SetActive(trial);
        difficulty_01?.SetActive(!trial);
        difficulty_02?.SetActive(!trial);
        difficulty_03?.SetActive(!trial);
        difficulty_04?.SetActive(!trial);
    }
}
