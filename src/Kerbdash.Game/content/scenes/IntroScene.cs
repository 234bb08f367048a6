/*
 * Lays out the opening screen in code and hands its timing to an InitPage component. Definition
 * only captures the two settings; the objects are made when the scene's delegate runs Build.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Intro;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>The intro scene (build index 0): the title over the backdrop, then a fade to the main menu.</summary>
public static class IntroScene
{
    public const string SceneName = "Intro";

    public static SceneDefinition Definition(bool forcePrefsInitialization = false, float waitSeconds = 2f) =>
        new(SceneName, (scene, _) => Build(scene, forcePrefsInitialization, waitSeconds));

    public static InitPage Build(Scene scene, bool forcePrefsInitialization, float waitSeconds)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = UiBuild.Canvas(scene, "Canvas_Intro");
        var root = canvas.GameObject;
        MenuLook.Backdrop(root);
        var logo = UiTheme.CreateTitle(root, "Logo", "KERB<color=#FF5A1F>DASH</color>", 260f, TextAnchor.MiddleCenter);
        // Centred on y 60 and 280 high, the title spans -80 to 200; the tagline below spans -135
        // to -85, so only 5 units part them.
        logo.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1400f, 280f));
        var tagline = UiTheme.CreateLabel(root, "Tagline", "ARCADE RACING", 34f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        tagline.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(900f, 50f));

        // Starts at 0, so the title shows at once; the lobby and menu pass 1 and add a Transition
        // to fade in.
        var fade = MenuLook.FadeOverlay(scene, 0f);
        var animator = fade.GameObject.AddComponent(new FadeAnimator { Img = fade });
        var intro = scene.CreateObject("InitPage");
        // The initializer fills these before AddComponent attaches the page, which shares one
        // overlay with the animator.
        return intro.AddComponent(new InitPage
        {
            WaitDuration = waitSeconds,
            ForcePrefsInitialization = forcePrefsInitialization,
            Animator = animator,
            Img = fade,
        });
    }
}
