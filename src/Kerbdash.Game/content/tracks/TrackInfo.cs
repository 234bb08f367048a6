using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>
/// On a track scene's "Track" object: the track it was built from, for anything in the race that
/// wants its data (laps, default leaderboard, jump and AI trigger values, the layout).
/// </summary>
public sealed class TrackInfo : Component
{
    public TrackDefinition Definition { get; internal set; } = null!;

    public TrackLayout Layout { get; internal set; } = null!;
}
