using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>Scene loads for buttons: back to the menu, the same race again, or any scene by name or number.</summary>
public sealed class LoadAScene : Component
{
    /// <summary>Switches this scene to page <paramref name="page"/> (the loading page, say), then loads the main menu.</summary>
    public void Kavo_LoadMenuScene(int page)
    {
        if (Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>() is { } pages)
            pages.GoToOtherPageWithHisNumber(page);
        StartCoroutine(E_Load_LCD("Menu"));
    }

    /// <summary>Loads the scene that is playing again.</summary>
    public void ReloadAScene() => StartCoroutine(E_Load_LCD(Host.Scenes.ActiveSceneName));

    public void Kavo_LoadAScene(string sceneName) => StartCoroutine(E_Load_LCD(sceneName));

    public void LoadASceneWithThisNumber(int buildIndex) => StartCoroutine(E_Load_LCD_With_Int(buildIndex));

    /// <summary>Prepares the scene in the background and lets it replace this one as soon as it is ready.</summary>
    public IEnumerator E_Load_LCD(string sceneName)
    {
        SceneLoads.Begin(Host, sceneName);
        yield break;
    }

    public IEnumerator E_Load_LCD_With_Int(int buildIndex)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (Host.Scenes.Find(buildIndex) is { } definition)
            SceneLoads.Begin(Host, definition.Name);
        else
            Log.Error($"Kavo Creator : there is no scene with build index {buildIndex}");
    }
}
