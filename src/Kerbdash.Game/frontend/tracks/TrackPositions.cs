// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Tracks;

/// <summary>The medal of a track button: gold, silver or bronze for player 1's best place there.</summary>
public sealed class TrackPositions : Component
{
    /// <summary>The button's title, "Track " + number.</summary>
    public Text? trackText;
    public GameObject? first;
    public GameObject? second;
    public GameObject? third;

    /// <summary>The track page; the medals show only while it does.</summary>
    public GameObject? pageTrack;
    public string myText = "";

    /// <summary>Points total; may be absent.</summary>
    public Text? points;
    public GameObject? pointsPanel;

    /// <summary>The points total to show, from the car page once it exists.</summary>
    public Func<int>? totalPoints;

    protected override void Start() => StartCoroutine(TrackTo());

    private IEnumerator TrackTo()
    {
        yield return new WaitForSeconds(0.1f);
        onClickTrack();
        if (pageTrack is { ActiveInHierarchy: true } && totalPoints is not null)
        {
            pointsPanel?.SetActive(true);
            if (points is not null)
                points.Value = totalPoints().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Reads the title and shows the medal of that track's best place.</summary>
    public void onClickTrack()
    {
        myText = trackText?.Value ?? "";
        string digits = Digits(myText);
        if (digits.Length == 0 || myText != "Track " + digits || pageTrack is not { ActiveInHierarchy: true })
            return;
        int place = Prefs.GetInt(PrefsKeys.PlayerPosition(digits));
        if (place is < 0 or > 3)
            return;
        first?.SetActive(place == 1);
        second?.SetActive(place == 2);
        third?.SetActive(place == 3);
    }

    public void onClickTrackDis()
    {
        first?.SetActive(false);
        second?.SetActive(false);
        third?.SetActive(false);
    }

    private static string Digits(string text)
    {
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c is >= '0' and <= '9')
                kept.Append(c);
        }
        return kept.ToString();
    }
}
