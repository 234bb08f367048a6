using System.Runtime.CompilerServices;
using Kerbdash.Engine.Core;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Online;

/// <summary>
/// Measures this member's round trip to the server every few seconds and, inside a room, tells the room when it
/// moved enough to matter (<see cref="RoundTrip.WorthSharing"/>). It rides on the run's online set-up, so it keeps
/// going from the lobby through the races and back.
/// </summary>
public sealed class RoundTripShare : Component
{
    /// <summary>Where a sample comes from: the service's own round trip, or a stand-in in tests.</summary>
    public Func<IMultiplayerClient, double> Measure { get; set; } = client => client.RoundTripMs;

    /// <summary>This member's last sample in whole milliseconds, null while not connected.</summary>
    public int? Measured { get; private set; }

    private readonly Dictionary<string, NetValue> change = new(StringComparer.Ordinal);
    private float untilSample;
    private float sinceShared = float.PositiveInfinity;

    private static readonly ConditionalWeakTable<EngineHost, RoundTripShare> PerHost = new();

    /// <summary>The run's share of <paramref name="host"/>, or null before the lobby first opens.</summary>
    public static RoundTripShare? Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return PerHost.TryGetValue(host, out var live) && !live.IsDestroyed ? live : null;
    }

    protected override void Awake()
    {
        // Made with every lobby; the set-up it rides on keeps only the first, and so does this.
        if (Of(Host) is { } live && live != this)
            return;
        PerHost.AddOrUpdate(Host, this);
    }

    protected override void Update()
    {
        if (Of(Host) != this)
            return;
        float dt = Time.UnscaledDeltaTime;
        untilSample -= dt;
        sinceShared += dt;
        var client = OnlineService.Of(Host)?.Client;
        bool due = untilSample <= 0f;
        // A room just joined has heard nothing from this member yet: tell it now rather than at the next sample
        // (once the last word had time to come back, so a slow line is not told twice).
        bool unheard = client is { InRoom: true, LocalPlayer: { } me } && RoundTrip.Of(me) is null && sinceShared >= RoundTrip.ShareEverySeconds;
        if (!due && !unheard)
            return;
        if (due)
            untilSample = RoundTrip.ShareEverySeconds;
        double ms = client is null ? -1 : Measure(client);
        Measured = ms >= 0 ? (int)Math.Round(ms) : null;
        TryShare(client);
    }

    private void TryShare(IMultiplayerClient? client)
    {
        if (client is not { InRoom: true, LocalPlayer: { } me } || Measured is not { } ms || !RoundTrip.WorthSharing(RoundTrip.Of(me), ms))
            return;
        change.Clear();
        change[GameProtocol.RoundTripMs] = ms;
        if (client.SetLocalPlayerProperties(change))
            sinceShared = 0f;
    }
}
