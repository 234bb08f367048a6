// Plain public fields on purpose: the car page wires these directly.
#pragma warning disable CA1051, CA2211

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Services;

/// <summary>The car page's buttons that leave the game: watch a video for the car on show, open the privacy policy.</summary>
public sealed class ExternalLink : Component
{
    public GameObject? WatchAdButton;
    public static GameObject? WatchAdButtonStatic;

    /// <summary>The notice shown when no video can be played.</summary>
    public GameObject? PleaseCheckYourInternet;

    /// <summary>Where the privacy button says what happened when no browser opened; may be unset.</summary>
    public Text? txt_PrivacyResult;

    /// <summary>The address the privacy button opens, from the advertising settings.</summary>
    public string privacyPolicyAddress = "";

    protected override void Start()
    {
        WatchAdButtonStatic = WatchAdButton;
        if (WatchAdButton?.GetComponent<Button>() is { } button)
        {
            // A video that became ready before the page opened has already had its notification.
            bool available = InitializeAdsScript.Instance is { b_RewardedAvailable: true };
            button.Interactable = available;
            if (available && InitializeAdsScript.Instance is { } ads)
                ads.myButton = button;
        }
    }

    public void OnClickRewardedButton()
    {
        var client = InitializeAdsScript.Client;
        if (client is not null && client.IsReady(InitializeAdsScript.myPlacementIdStatic))
            client.Show(InitializeAdsScript.myPlacementIdStatic);
        else
            PleaseCheckYourInternet?.SetActive(true);
    }

    public void PrivacyPolicy()
    {
        string? problem = PrivacyLink.Open(privacyPolicyAddress);
        if (txt_PrivacyResult is not null)
            txt_PrivacyResult.Value = problem ?? "Opened in your browser";
        if (problem is not null)
            Log.Warning(problem);
    }
}
