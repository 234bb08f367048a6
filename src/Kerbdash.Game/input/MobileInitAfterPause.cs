// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Input;

/// <summary>Shows the on-screen driving buttons again when the pause page closes, if they were showing.</summary>
public sealed class MobileInitAfterPause : Component
{
    public GameObject? MobileInputCanvas;
    public bool b_MobileInputActivated;

    protected override void Start() => b_MobileInputActivated = MobileInputCanvas is { ActiveInHierarchy: true };

    public void ActivateMobileInput()
    {
        if (MobileInputCanvas is not null && b_MobileInputActivated)
            MobileInputCanvas.SetActive(true);
    }
}
