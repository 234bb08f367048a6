using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Frontend.Tracks;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>Everything the page builders share.</summary>
public sealed class MenuContext(Scene scene, GameData data, Menu_Manager pages, EventSystem events, BackButton back, HashSet<int> mounted)
{
    public Scene Scene { get; } = scene;
    public GameData Data { get; } = data;
    public Menu_Manager Pages { get; } = pages;
    public EventSystem Events { get; } = events;
    public BackButton Back { get; } = back;
    public HashSet<int> Mounted { get; } = mounted;
    public List<Button> Hub { get; set; } = [];
    public MainMenu Table { get; set; } = null!;
    public UIButtons Buttons { get; set; } = null!;
    public TrackSelection Selection { get; set; } = null!;
    public MainMenuManageChooses Chooses { get; set; } = null!;
    public MainMenuInit Init { get; set; } = null!;

    public GameObject PageObject(int n) => Pages.List_GroupCanvas[n].GameObject;

    public void FirstSelected(int n, Selectable widget) => PageObject(n).GetComponent<MenuPage>()!.FirstSelected = widget.GameObject;

    public void GoTo(int n) => Pages.GoToOtherPageWithHisNumber(n);

    /// <summary>Where the mode page leads: the car page once it is built, else the mode's own page.</summary>
    public int AfterMode(string mode) =>
        Mounted.Contains(MenuPages.CarSelection) ? MenuPages.CarSelection : MenuPages.AfterCarSelection(mode);

    /// <summary>Where the track and championship pages go back to.</summary>
    public int BeforeTracks => Mounted.Contains(MenuPages.CarSelection) ? MenuPages.CarSelection : MenuPages.Mode;
}
