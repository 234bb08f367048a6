using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Online;

/// <summary>How a member's line to the server feels to race on.</summary>
public enum RoundTripBand
{
    /// <summary>Not measured yet, or not shared.</summary>
    Unknown,
    Good,
    Fair,
    Poor,
}

/// <summary>
/// The one place that says how a round trip reads (good, fair, poor) and when a member's measured round trip is
/// worth telling the room again. Every member shares its own as the player property
/// <see cref="GameProtocol.RoundTripMs"/>; the badges of the roster, the room list and the race read it from there.
/// </summary>
public static class RoundTrip
{
    /// <summary>
    /// Below this a remote car drawn from the stream sits where its owner has it, give or take a few centimetres:
    /// the stream runs at 12 Hz, and a round trip under 100 ms adds less lag than one record's gap.
    /// </summary>
    public const int GoodBelowMs = 100;

    /// <summary>From here on remote cars visibly lag in corners and bumps feel late.</summary>
    public const int FairBelowMs = 200;

    /// <summary>How often a member measures and, when it moved enough, shares its round trip.</summary>
    public const float ShareEverySeconds = 2f;

    /// <summary>
    /// Smallest move worth sharing again: 20 ms, or a quarter of the value shared, whichever is more. A line's round
    /// trip wobbles by a few milliseconds from ping to ping; sharing every wobble would be traffic and nothing to see.
    /// </summary>
    public const int MinStepMs = 20;

    public const float MinStepShare = 0.25f;

    public static RoundTripBand BandOf(int? ms) => ms switch
    {
        null or < 0 => RoundTripBand.Unknown,
        < GoodBelowMs => RoundTripBand.Good,
        < FairBelowMs => RoundTripBand.Fair,
        _ => RoundTripBand.Poor,
    };

    /// <summary>The round trip <paramref name="player"/> last shared, or null before it has.</summary>
    public static int? Of(NetPlayer? player) =>
        player is not null && player.Properties.TryGetValue(GameProtocol.RoundTripMs, out var value) && value.Kind == NetValueKind.Int
            ? value.AsInt()
            : null;

    /// <summary>Whether <paramref name="measured"/> should replace <paramref name="shared"/>: nothing shared yet, another band, or a move big enough to mean something.</summary>
    public static bool WorthSharing(int? shared, int measured)
    {
        if (shared is not { } last || last < 0)
            return true;
        if (BandOf(last) != BandOf(measured))
            return true;
        return Math.Abs(measured - last) >= Math.Max(MinStepMs, last * MinStepShare);
    }
}
