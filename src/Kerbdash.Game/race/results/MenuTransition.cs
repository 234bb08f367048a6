// Plain public fields on purpose: the scenes wire them.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;

namespace Kerbdash.Game.Race.Results;

/// <summary>
/// The press-any-key screen between a championship's races (and before its first one, in the menu): a key, a pad
/// button or a click loads the track, once. Keys pressed in its first half second are ignored, so the press that
/// opened it cannot go straight through.
/// </summary>
public sealed class MenuTransition : Component
{
    /// <summary>The half second is over; a key now loads.</summary>
    public bool b_WaitBeforeAllowsKey;

    public bool b_isLoadingTrack;

    public Menu_Manager? canvasMainMenu;

    /// <summary>The page shown while the track loads; the screen itself stays when empty.</summary>
    public PageGroup? canvasGroup;

    /// <summary>In the main menu: the chosen championship's first track. On a track: see <see cref="whichButtonIsPressed"/>.</summary>
    public bool b_isMainMenu = true;

    /// <summary>On a track: 0 loads the next track, 1 restarts the championship.</summary>
    public int whichButtonIsPressed;

    /// <summary>Shows "loading" once a key was taken.</summary>
    public Text? txt_Hint;

    public string s_Loading = "Loading...";

    private bool waitStarted;

    protected override void OnEnable()
    {
        // Each showing gets its own half second.
        waitStarted = false;
        b_WaitBeforeAllowsKey = false;
    }

    protected override void Update()
    {
        if (!b_WaitBeforeAllowsKey)
        {
            if (!waitStarted)
            {
                waitStarted = true;
                StartCoroutine(AllowKeys());
            }
            return;
        }
        if (b_isLoadingTrack || Host.GetSystem<InputSystem>() is not { AnyKey: true })
            return;
        b_isLoadingTrack = true;
        StartCoroutine(Load());
    }

    public void Kavo_Change_whichButtonIsPressed(int which) => whichButtonIsPressed = which;

    public static void Kavo_RestartChampionship() => championshipM.instance?.Kavo_Init_Championship();

    public static void Kavo_LoadNextChampionshipTrack() => championshipM.instance?.AsynchronousLoad();

    private IEnumerator AllowKeys()
    {
        yield return new WaitForSeconds(0.5f);
        b_WaitBeforeAllowsKey = true;
    }

    private IEnumerator Load()
    {
        if (canvasMainMenu is not null && canvasGroup is not null)
            canvasMainMenu.GoToOtherPage(canvasGroup);
        if (txt_Hint is not null)
            txt_Hint.Value = s_Loading;
        if (b_isMainMenu)
            championshipM.instance?.Kavo_LoadASceneWhenPlayIsPressed_MainMenu();
        else if (whichButtonIsPressed == 1)
            Kavo_RestartChampionship();
        else
            Kavo_LoadNextChampionshipTrack();
        yield break;
    }
}
