// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Intro;

/// <summary>The intro: a moment on the title, a fade to black, then the main menu.</summary>
public sealed class InitPage : Component
{
    /// <summary>Seconds the intro stays before fading.</summary>
    public float WaitDuration = 2f;

    /// <summary>Forget everything stored: the game starts as on its very first run.</summary>
    public bool ForcePrefsInitialization;

    public FadeAnimator? Animator;

    public Image? Img;

    protected override void Awake()
    {
        Prefs.SetInt(PrefsKeys.CarNumberOnline, 0);
        if (ForcePrefsInitialization)
            Prefs.DeleteAll();
        StartCoroutine(F_WaitBeforeLaunchingGame());
    }

    private IEnumerator F_WaitBeforeLaunchingGame()
    {
        yield return new WaitForSecondsRealtime(WaitDuration);
        if (Animator is not null)
            Animator.Fade = true;
        if (Img is not null)
            yield return new WaitUntil(() => Img.IsDestroyed || Img.Color.A == 1f);
        Prefs.SetInt(PrefsKeys.WeAreOnTrack, 0);
        Host.Scenes.LoadScene(1);
    }
}
