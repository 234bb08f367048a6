// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Input;

/// <summary>
/// Decides whether the on-screen driving buttons show: always when the player asked for them
/// (the stored "MobileButtons" set to 1), otherwise from the first touch of the screen on.
/// </summary>
public sealed class MobileButtonsDisplay : Component
{
    public const string ForcedKey = PrefsKeys.MobileButtons;

    /// <summary>The button overlay.</summary>
    public GameObject? overlay;

    /// <summary>Only the driving part of the overlay; the pause button stays for the mouse.</summary>
    public GameObject? drivingButtons;

    private InputSystem? input;
    private bool touched;

    /// <summary>True when the stored setting forces the buttons on.</summary>
    public bool Forced => Prefs.GetInt(ForcedKey) == 1;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (touched)
            return;
        input ??= Host.GetSystem<InputSystem>();
        if (input is null)
            return;
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Kind == PointerKind.Touch)
            {
                touched = true;
                Apply();
                return;
            }
        }
    }

    private void Apply()
    {
        bool show = touched || Forced;
        // A result or a pause page hides the overlay itself; only the first showing is decided here.
        if (drivingButtons is not null && drivingButtons.ActiveSelf != show)
            drivingButtons.SetActive(show);
    }
}
