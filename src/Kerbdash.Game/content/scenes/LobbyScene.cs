using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>The online lobby "Kavo_Lobby": the name, the rooms, the roster with every member's car, and the start.</summary>
public static class LobbyScene
{
    public const string SceneName = "Kavo_Lobby";

    public static SceneDefinition Definition(GameData data) => new(SceneName, (scene, _) => Build(scene, data));

    public static void Build(Scene scene, GameData data)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Choosing Online is when the game's own server starts (when no other server is named), so that it is up
        // by the time the player has typed a name.
        OnlineService.Of(scene.Host)?.Open();
        LobbyPage.Build(scene, data);
        var fade = MenuLook.FadeOverlay(scene, 1f);
        var animator = fade.GameObject.AddComponent(new FadeAnimator { Img = fade });
        fade.GameObject.AddComponent(new Transition { Animator = animator, Img = fade });
    }
}
