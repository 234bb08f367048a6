// Plain public fields on purpose: the scenes wire these directly, and other screens read and
// write them in place.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// The page switcher on "Canvas_MainMenu": every screen of a scene is a numbered page group, and
/// exactly one of them is shown at a time. Other screens switch by number or by group.
/// </summary>
public sealed class Menu_Manager : Component
{
    /// <summary>The scene's pages, in page-number order.</summary>
    public List<PageGroup> List_GroupCanvas = [];

    /// <summary>Number of the page shown.</summary>
    public int CurrentPage;

    /// <summary>Set while a switch is being carried out; requests arriving meanwhile are ignored.</summary>
    public bool b_Coutine;

    /// <summary>The last switch started.</summary>
    public Coroutine? pendingSwitch;

    /// <summary>Scene data carried for the menus; nothing here reads it.</summary>
    public List<bool> b_MoreOptions = [];

    /// <summary>Scene data carried for the menus; nothing here reads it.</summary>
    public bool b_DesktopOrMobile = true;

    /// <summary>Objects flagged for desktop and phone builds; carried, not read.</summary>
    public List<MenuObjectEntry> listMenuObjects = [];

    /// <summary>Per-page lists of objects flagged for desktop and phone builds; carried, not read.</summary>
    public List<MenuPageEntry> listPages = [];

    protected override void Start()
    {
        for (int i = 0; i < List_GroupCanvas.Count; i++)
        {
            if (List_GroupCanvas[i] is { IsDestroyed: false } group && group.GameObject.ActiveSelf)
            {
                CurrentPage = i;
                return;
            }
        }
    }

    /// <summary>Shows page <paramref name="page"/> and hides the one shown now.</summary>
    public void GoToOtherPageWithHisNumber(int page)
    {
        if (b_Coutine)
            return;
        // A number outside the page set is a wiring fault: say so rather than throw inside a race.
        if ((uint)page >= (uint)List_GroupCanvas.Count || List_GroupCanvas[page] is null)
        {
            Log.Error($"Kavo Creator : there is no page {page} on '{Name}' (it has {List_GroupCanvas.Count})");
            return;
        }
        Switch(List_GroupCanvas[page]);
    }

    /// <summary>Shows <paramref name="group"/> (the scene's buttons call this one) and hides the page shown now.</summary>
    public void GoToOtherPage(PageGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (b_Coutine)
            return;
        Switch(group);
    }

    /// <summary>The switch: done at once in its first step, then it waits one frame and ends.</summary>
    public IEnumerator MoveToPosition(PageGroup? from, PageGroup to)
    {
        ArgumentNullException.ThrowIfNull(to);
        b_Coutine = true;
        if (from is { IsDestroyed: false })
        {
            from.Interactable = false;
            from.BlocksPointer = false;
            from.Alpha = 0f;
            from.GameObject.SetActive(false);
        }
        to.GameObject.SetActive(true);
        to.BlocksPointer = true;
        to.Alpha = 1f;
        to.Interactable = true;
        // What is held as a page opens was meant for the screen before (the accelerator as the pause
        // opens, the stick that led here): it must not walk the new page's buttons.
        UiSystem.Of(Host).EventSystem?.InputModule?.WaitForRelease();
        b_Coutine = false;
        yield return null;
    }

    private void Switch(PageGroup to)
    {
        PageGroup? from = (uint)CurrentPage < (uint)List_GroupCanvas.Count ? List_GroupCanvas[CurrentPage] : null;
        int index = List_GroupCanvas.IndexOf(to);
        if (index >= 0)
            CurrentPage = index;
        IEnumerator routine = MoveToPosition(from, to);
        // Before the canvas wakes (a race manager asks for its loading page while the scene wakes)
        // there is nobody to run a sequence yet; the switch itself needs no frame, so do it now.
        if (GameObject.ActiveInHierarchy && GameObject.Scene is { IsLoaded: true })
            pendingSwitch = StartCoroutine(routine);
        else
            routine.MoveNext();
    }
}

/// <summary>An object the menus show on desktop builds, phone builds or both.</summary>
public sealed class MenuObjectEntry
{
    public GameObject? objList;

    public bool Desktop = true;

    public bool Mobile = true;
}

/// <summary>One page's objects flagged for desktop and phone builds.</summary>
public sealed class MenuPageEntry
{
    public List<MenuObjectEntry> listObjects = [];
}
