// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>The fade-in at the start of a scene: the overlay starts black and clears.</summary>
public sealed class Transition : Component
{
    public FadeAnimator? Animator;

    public Image? Img;

    /// <summary>True once the overlay is clear.</summary>
    public bool Done { get; private set; }

    protected override void Awake() => StartCoroutine(F_WaitBeforeLaunchingGame());

    private IEnumerator F_WaitBeforeLaunchingGame()
    {
        if (Animator is not null)
            Animator.Fade = false;
        if (Img is not null)
            yield return new WaitUntil(() => Img.IsDestroyed || Img.Color.A == 0f);
        Done = true;
    }
}
