using Kerbdash.Engine.Core;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Input;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Hud;
using Kerbdash.Game.Race.Results;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>
/// A race's ways in and out: the pause page and its toggle, the pad's Validate and Pause buttons,
/// Escape, the on-screen driving buttons with the pause button, pausing when the window loses the
/// focus, and the result pages' buttons back to the menu or into the race again.
/// </summary>
public static class RaceMenus
{
    public static void Dress(Scene scene, Game_Manager manager, Menu_Manager pages, bool fadeIn = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(pages);

        var loaderObject = scene.CreateObject("LoadAScene");
        var loader = loaderObject.AddComponent<LoadAScene>();
        var back = pages.GameObject.AddComponent<BackButtonGame>();

        var pauseObject = scene.CreateObject(PauseManager.ObjectName);
        pauseObject.AddComponent<PauseManager>();
        pauseObject.AddComponent<PauseOnFocusLoss>();
        var links = pauseObject.AddComponent<PauseLinks>();

        var checkObject = scene.CreateObject(CheckForInputs.ObjectName);
        checkObject.AddComponent(new CheckForInputs
        {
            obj_Result = pages.List_GroupCanvas[Game_Manager.PageArcadeResult].GameObject,
            obj_SaveYourScore = pages.List_GroupCanvas[Game_Manager.PageTimeTrialName].GameObject,
        });

        PausePage.Build(pages, loader, back);
        MobileOverlay.Build(scene, manager, pages, links, back);
        ResultPages.EscapeToMenu(pages, back);
        if (fadeIn)
        {
            var fade = MenuLook.FadeOverlay(scene, 1f);
            var animator = fade.GameObject.AddComponent(new FadeAnimator { Img = fade });
            fade.GameObject.AddComponent(new Transition { Animator = animator, Img = fade });
        }
    }
}
