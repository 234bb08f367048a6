// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// Back on the main menu: Escape (or the pad's back button) presses the first back button of the
/// chain that is showing. Pop-ups over the car page and the track page's lock pop-up close first.
/// </summary>
public sealed class BackButton : Component
{
    public GameObject? BackSettings;
    public GameObject? BackHelp;
    public GameObject? BackGraphics;
    public GameObject? BackTrackChoice;
    public GameObject? BackCarChoice;
    public GameObject? Close1;
    public GameObject? Close2;
    public GameObject? Close3;
    public GameObject? Close4;
    public GameObject? Close5;
    public GameObject? Close6;
    public GameObject? Close7;
    public GameObject? Close8;
    public GameObject? CloseAdFailedToShow;
    public GameObject? CloseAdFailedToLoad;
    public GameObject? Quit;
    public GameObject? BackSound;
    public GameObject? BackRaceMode;
    public GameObject? QuitNo;
    public GameObject? containerTrackLock;
    public GameObject? BackLanguagePage;

    /// <summary>
    /// The championship page's back button and any page added later: tried after the rest, so no
    /// page is left without a way back.
    /// </summary>
    public List<GameObject?> MoreBackButtons = [];

    protected override void Update()
    {
        if (BackInput.WentDown(Host))
            Back();
    }

    /// <summary>What one press of Escape does.</summary>
    public void Back()
    {
        if (Press(BackSettings) || Press(BackHelp) || Press(BackGraphics))
            return;
        if (BackCarChoice is { } car && car.ActiveInHierarchy)
        {
            GameObject?[] popUps = [Close1, Close2, Close3, Close4, Close5, Close6, Close7, Close8, CloseAdFailedToShow, CloseAdFailedToLoad];
            bool anyOpen = false;
            foreach (var popUp in popUps)
                anyOpen |= popUp is { ActiveInHierarchy: true };
            if (anyOpen)
            {
                foreach (var popUp in popUps)
                    popUp?.SetActive(false);
                return;
            }
            Press(car);
            return;
        }
        if (BackTrackChoice is { } track && track.ActiveInHierarchy)
        {
            if (containerTrackLock is { ActiveInHierarchy: true } lockPopUp)
                lockPopUp.SetActive(false);
            else
                Press(track);
            return;
        }
        if (Press(Quit) || Press(BackSound) || Press(BackRaceMode) || Press(BackLanguagePage) || Press(QuitNo))
            return;
        foreach (var more in MoreBackButtons)
        {
            if (Press(more))
                return;
        }
    }

    /// <summary>Presses <paramref name="button"/> when it is showing; false otherwise.</summary>
    internal static bool Press(GameObject? button)
    {
        if (button is not { IsDestroyed: false, ActiveInHierarchy: true })
            return false;
        button.GetComponent<Button>()?.Press();
        return true;
    }
}

/// <summary>
/// The back press every scene listens for: Escape, or the pad's B / back button, unless a text field is
/// being typed in (the press ends the typing there). While a sponsor reel
/// plays the press is the reel's: it skips the reel once the skip button shows, and does nothing
/// before; either way no page under the reel hears it, that frame included.
/// </summary>
public static class BackInput
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, ReelPress> TakenByReel = [];

    private sealed class ReelPress
    {
        public long Frame = -1;
    }

    public static bool WentDown(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var input = host.GetSystem<InputSystem>();
        if (input is null || !(input.GetKeyDown(KeyCode.Escape) || input.GetButtonDown("Cancel")))
            return false;
        // Escape and B end the typing in a text field first; the page stays.
        if (host.GetSystem<UiSystem>() is { IsTextEntryActive: true })
            return false;
        var taken = TakenByReel.GetOrCreateValue(host);
        long frame = host.Time.FrameCount;
        if (taken.Frame == frame)
            return false;
        if (host.GetSystem<Services.SponsorReelAds>()?.Current is { IsDestroyed: false } reel)
        {
            taken.Frame = frame;
            reel.Skip();
            return false;
        }
        return true;
    }
}
