/*
 * Runs the menu scene inside a MenuHost and checks it from the outside: scene order, current page,
 * selected widget and the Escape key. The first two tests use the default content. The third
 * mounts a page of its own through GameSceneOptions, opens it by number and leaves it again.
 */
using Kerbdash.Engine.Input;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Tests.Frontend;

namespace Kerbdash.Game.Tests.Content.Scenes;

public class MenuSceneTests
{
    [Fact]
    public void The_catalog_opens_with_the_intro_then_the_menu_then_the_lobby_and_the_tracks()
    {
        using var menu = new MenuHost();
        var names = menu.Host.Scenes.Catalog.Select(d => d.Name).ToList();
        Assert.Equal(["Intro", "Menu", "Kavo_Lobby"], names.Take(3));
        // Track scenes are named by number from 1 upwards, in invariant digits, directly after the
        // three fixed scenes.
        Assert.Equal(Enumerable.Range(1, MenuHost.Data.Tracks.Count).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), names.Skip(3));
    }

    [Fact]
    public void The_intro_fades_to_the_menu_which_opens_on_the_hub_with_a_button_selected()
    {
        using var menu = new MenuHost();
        Assert.True(menu.Host.Scenes.LoadScene(GameScenes.IntroIndex));
        menu.Until(() => menu.Host.Scenes.ActiveSceneName == MenuScene.SceneName, 3f, "the menu");
        menu.Frames(3);
        Assert.Equal(MenuPages.Hub, menu.Pages!.CurrentPage);
        Assert.Equal("btn_Solo", menu.Selected);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, menu.Host.Prefs.GetInt("WeAreOnTrack", -1));
    }

    [Fact]
    public void A_mounted_page_is_built_into_its_number_and_selects_its_widget_when_opened()
    {
        MenuMount? seen = null;
        var mounts = new[]
        {
            new MenuPageMount(MenuPages.Settings, mount =>
            {
                // Keeps the mount so that the test can check, once the scene is open, that the
                // callback ran and which page it was given.
                seen = mount;
                var back = MenuLook.ButtonAt(mount.Root, "btn_BackSettings", "Back", System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
                back.OnClick.AddListener(() => mount.GoTo(MenuPages.Hub));
                // Registers the button as this page's way back; the Escape press below must then
                // end on the hub.
                mount.Back.BackSettings = back.GameObject;
                mount.FirstSelected = back.GameObject;
            }),
        };
        using var menu = new MenuHost(new GameSceneOptions { Menu = new MenuSceneOptions { Mounts = mounts } });
        menu.Open(MenuScene.SceneName);

        Assert.NotNull(seen);
        // The page handed to the callback must be the one that navigation finds at the same
        // number.
        Assert.Same(menu.Pages!.List_GroupCanvas[MenuPages.Settings], seen.Page);
        menu.Pages.GoToOtherPageWithHisNumber(MenuPages.Settings);
        menu.Frames(1);
        Assert.Equal("btn_BackSettings", menu.Selected);

        menu.Tap(KeyCode.Escape);
        Assert.Equal(MenuPages.Hub, menu.Pages.CurrentPage);
    }
}
