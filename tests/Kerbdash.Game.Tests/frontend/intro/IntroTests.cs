/*
 * Checks that an intro run with ForcePrefsInitialization set wipes stored progress before the menu
 * opens, by storing values a first run would not have and reading them back afterwards.
 */
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Frontend.Intro;

/// <summary>The intro's full reset.</summary>
public class IntroTests
{
    [Fact]
    public void The_intro_with_its_reset_set_forgets_everything_so_the_menu_starts_as_on_a_first_run()
    {
        using var menu = new MenuHost(new GameSceneOptions { ForcePrefsInitialization = true, IntroSeconds = 0.1f }, p =>
        {
            p.SetInt(PrefsKeys.LastTableLoaded, 4);
            p.SetString("3_Lock", PrefsKeys.Unlocked);
            p.SetInt(PrefsKeys.CarNumberOnline, 5);
        });
        Assert.True(menu.Host.Scenes.LoadScene(GameScenes.IntroIndex));
        menu.Until(() => menu.Host.Scenes.ActiveSceneName == MenuScene.SceneName, 3f, "the menu");
        menu.Frames(2);

        // The default of -1 tells a key written as 0 from a missing one, so this passes only if
        // the reset or the menu stored a 0.
        Assert.Equal(0, menu.Host.Prefs.GetInt(PrefsKeys.LastTableLoaded, -1));
        Assert.Equal("", menu.Host.Prefs.GetString("3_Lock"));
        Assert.Equal(0, menu.Host.Prefs.GetInt(PrefsKeys.CarNumberOnline));
        Assert.Contains(menu.Console.Lines, l => l.Text == "Start for the first Time");
    }
}
