using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// What a page builder gets when the menu scene is built: its empty page group (already in the
/// page switcher, hidden, stretched over the screen), the scene's switcher, dispatcher and back
/// handler, and the game's data. The builder fills the page and then
/// <list type="bullet">
/// <item>sets <see cref="FirstSelected"/> (the widget selected whenever the page opens: every page needs one),</item>
/// <item>hands its back button to <see cref="Back"/> (e.g. <c>mount.Back.BackCarChoice = back.GameObject</c>,
/// or <c>mount.Back.MoreBackButtons.Add(...)</c>) so Escape and pad B leave the page,</item>
/// <item>and leaves the page with <see cref="GoTo"/>.</item>
/// </list>
/// </summary>
public sealed class MenuMount
{
    internal MenuMount(Scene scene, int number, PageGroup page, Menu_Manager pages, EventSystem events, BackButton back, GameData data)
    {
        Scene = scene;
        Number = number;
        Page = page;
        Pages = pages;
        Events = events;
        Back = back;
        Data = data;
    }

    public Scene Scene { get; }

    /// <summary>The page number (<see cref="MenuPages"/>).</summary>
    public int Number { get; }

    public PageGroup Page { get; }

    /// <summary>The page's object: put the page's widgets under it.</summary>
    public GameObject Root => Page.GameObject;

    /// <summary>The page switcher on "Canvas_MainMenu".</summary>
    public Menu_Manager Pages { get; }

    /// <summary>The scene's "EventSystem".</summary>
    public EventSystem Events { get; }

    /// <summary>The menu's Escape handler.</summary>
    public BackButton Back { get; }

    public GameData Data { get; }

    /// <summary>Selected whenever the page opens.</summary>
    public GameObject? FirstSelected
    {
        get => Page.GetComponent<MenuPage>()?.FirstSelected;
        set => (Page.GetComponent<MenuPage>() ?? Page.GameObject.AddComponent<MenuPage>()).FirstSelected = value;
    }

    /// <summary>Switches the menu to page <paramref name="page"/>.</summary>
    public void GoTo(int page) => Pages.GoToOtherPageWithHisNumber(page);
}

/// <summary>One page built into the menu scene by another part of the game.</summary>
public sealed record MenuPageMount(int Page, Action<MenuMount> Build);
