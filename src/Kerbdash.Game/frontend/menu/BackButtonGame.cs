// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>Back in a track scene: Escape presses the first back button of the chain that is showing.</summary>
public sealed class BackButtonGame : Component
{
    public GameObject? RestartNo;
    public GameObject? Pause;
    public GameObject? BackSound;
    public GameObject? BackGraphics;
    public GameObject? QuitNo;
    public GameObject? Resume;
    public GameObject? ResumeOnline;

    /// <summary>Buttons of pages added later (the result pages' way to the menu): tried after the rest.</summary>
    public List<GameObject?> MoreBackButtons = [];

    protected override void Update()
    {
        if (BackInput.WentDown(Host))
            Back();
    }

    public void Back()
    {
        if (BackButton.Press(Pause) || BackButton.Press(BackSound) || BackButton.Press(RestartNo) || BackButton.Press(QuitNo)
            || BackButton.Press(Resume) || BackButton.Press(ResumeOnline) || BackButton.Press(BackGraphics))
            return;
        foreach (var more in MoreBackButtons)
        {
            if (BackButton.Press(more))
                return;
        }
    }
}
