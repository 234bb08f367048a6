using Kerbdash.Engine.Core;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// Opens one page of the main menu straight away, once the menu has picked its own start page: for
/// screenshots and for looking at one page without walking the menu to it.
/// </summary>
public sealed class MenuPageJump : Component
{
    public int Page { get; set; }

    private int framesToWait = 3;

    protected override void Update()
    {
        if (Host.Scenes.ActiveSceneName != "Menu" || --framesToWait > 0)
            return;
        if (Host.Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>() is { } pages)
            pages.GoToOtherPageWithHisNumber(Page);
        GameObject.Destroy();
    }

    /// <summary>Loads the menu and opens <paramref name="page"/> on it.</summary>
    public static void Open(EngineHost host, int page)
    {
        ArgumentNullException.ThrowIfNull(host);
        var jump = host.CreateObject("MenuPageJump");
        jump.AddComponent(new MenuPageJump { Page = page });
        host.DontDestroyOnLoad(jump);
        host.Scenes.LoadScene("Menu");
    }
}
