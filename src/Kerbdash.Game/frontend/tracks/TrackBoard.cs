// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Tracks;

/// <summary>The track page's best times of the current track, from its stored board.</summary>
public sealed class TrackBoard : Component
{
    public const int Rows = 5;

    public MainMenu? table;
    public List<Text> rows = [];

    /// <summary>The time of each row, in a column of its own so the times line up; without them a row holds its time.</summary>
    public List<Text> times = [];

    protected override void OnEnable() => Show();

    public void Show()
    {
        if (table is null || table.CurrentScene >= table.SceneName.Count)
            return;
        var board = LocalLeaderboard.Load(Prefs, table.SceneName[table.CurrentScene], Log);
        var top = board.Top(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            if (i < top.Count)
            {
                string place = (i + 1).ToString(CultureInfo.InvariantCulture);
                string time = TimeTexts.Leaderboard(top[i].total);
                if (i < times.Count)
                {
                    rows[i].Value = place + ".  " + top[i].name;
                    times[i].Value = time;
                }
                else
                {
                    rows[i].Value = place + ".  " + top[i].name + "<color=#FFC83D>   " + time + "</color>";
                }
            }
            else
            {
                rows[i].Value = i == 0 ? "<color=#8F9BC4>No times yet</color>" : "";
                if (i < times.Count)
                    times[i].Value = "";
            }
        }
    }
}

/// <summary>Brings the track page up to date each time it opens (the carousel may have moved since).</summary>
public sealed class TrackPageOpen : Component
{
    public Action? refresh;

    protected override void OnEnable() => refresh?.Invoke();
}
