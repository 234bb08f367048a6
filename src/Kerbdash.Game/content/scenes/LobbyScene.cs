using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>The online lobby "Kavo_Lobby": for now a page saying online play is on its way, and the way back.</summary>
public static class LobbyScene
{
    public const string SceneName = "Kavo_Lobby";

    public static SceneDefinition Definition() => new(SceneName, (scene, _) => Build(scene));

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Choosing Online is when the game's own server starts (when no other server is named), so that it is up
        // by the time the player has typed a name.
        OnlineService.Of(scene.Host)?.Open();
        var events = UiBuild.EventSystem(scene, RaceNames.EventSystem);
        var canvas = UiBuild.Canvas(scene, RaceNames.CanvasMainMenu);
        var root = canvas.GameObject;
        MenuLook.Backdrop(root);
        var page = UiBuild.Rect(root, "Page_00");
        page.Stretch();
        page.GameObject.AddComponent<PageGroup>();
        MenuLook.PageTitle(page.GameObject, "Online", "RACE UP TO FOUR PLAYERS IN A ROOM");
        var panel = UiTheme.Default.CreatePanel(page.GameObject, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1100f, 420f));
        var icon = UiTheme.CreateIcon(panel.GameObject, "Icon", UiIcons.Flag(), 120f, UiPalette.Accent);
        icon.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(120f, 120f));
        var title = UiTheme.CreateTitle(panel.GameObject, "Txt_Coming", "Online play is coming", 72f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1000f, 90f));
        var note = UiTheme.CreateLabel(panel.GameObject, "Txt_Note", "Rooms, nick names and online races arrive in a later season.", 30f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        note.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(1000f, 44f));

        var back = MenuLook.ButtonAt(page.GameObject, "btn_BackToMenu", "Back to Menu", new Vector2(0.5f, 0f), new Vector2(0f, 200f), 480f, UiIcons.Chevron(IconArrow.Left));
        var loader = root.AddComponent<LoadAScene>();
        back.OnClick.AddListener(() => loader.Kavo_LoadAScene(MenuScene.SceneName));
        events.FirstSelectedGameObject = back.GameObject;
        page.GameObject.AddComponent(new MenuPage { FirstSelected = back.GameObject });
        root.AddComponent(new BackButtonLobby { LoginPage = back.GameObject });
        MenuLook.Hints(page.GameObject, ("A", "SELECT", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ESC", "BACK", null));

        var fade = MenuLook.FadeOverlay(scene, 1f);
        var animator = fade.GameObject.AddComponent(new FadeAnimator { Img = fade });
        fade.GameObject.AddComponent(new Transition { Animator = animator, Img = fade });
    }
}
