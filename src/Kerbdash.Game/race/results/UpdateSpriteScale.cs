// Plain public fields on purpose: the scenes wire them.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race.Results;

/// <summary>The track picture on the championship board: the next track to race, or the first one on the final standings.</summary>
public sealed class UpdateSpriteScale : Component
{
    public Image? trackSprite;

    public Text? trackName;

    public Text? trackPositionInList;

    /// <summary>Says which track the picture is: the next one, or the first one a restart begins on.</summary>
    public Text? txt_Caption;

    public string s_NextTrack = "Next track";

    public string s_FirstTrack = "Restart on";

    public void Kavo_UpdateNextTrackSprite()
    {
        if (championshipM.instance is { } manager)
            Show(manager, manager.currentTrackInTheList);
        if (txt_Caption is not null)
            txt_Caption.Value = s_NextTrack.ToUpperInvariant();
    }

    public void Kavo_UpdateTrackSprite()
    {
        if (championshipM.instance is { } manager)
            Show(manager, 0);
        if (txt_Caption is not null)
            txt_Caption.Value = s_FirstTrack.ToUpperInvariant();
    }

    private void Show(championshipM manager, int track)
    {
        if (manager.Current is not { } c || (uint)track >= (uint)c.scenesSprite.Count || c.scenesSprite[track] is not { } sprite)
            return;
        if (trackSprite is not null)
            trackSprite.Sprite = sprite;
        if (trackName is not null && track < c.TracksName.Count)
            trackName.Value = c.TracksName[track];
        if (trackPositionInList is not null)
            trackPositionInList.Value = "Track " + (track + 1).ToString(CultureInfo.InvariantCulture) + "/" + c.TracksName.Count.ToString(CultureInfo.InvariantCulture);
    }
}
