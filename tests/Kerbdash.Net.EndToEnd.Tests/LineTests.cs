using System.Numerics;
using Kerbdash.Net.Client;
using Kerbdash.Net.Relay;
using Kerbdash.Net.Udp;

namespace Kerbdash.Net.EndToEnd.Tests;

/// <summary>The service through a bad line: the relay stands between every client and the server.</summary>
public class LineTests
{
    [Fact]
    public void A_12_hz_car_stream_survives_a_tenth_lost_each_way_at_100_ms_and_never_goes_back()
    {
        using var service = new UdpService();
        var line = LineConditions.Lossy(roundTripMs: 100, loss: 0.10) with { JitterMs = 5 };
        var relay = service.Relay(line, line, seed: 7);
        var room = service.Room("Grid", service.Connect("ann", relay.EndPoint.Port), service.Connect("bob", relay.EndPoint.Port));
        var (ann, bob) = (room[0], room[1]);

        int written = 0;
        bob.StreamWrite += (NetObject obj, ref StateWriter writer) =>
        {
            writer.WriteInt(++written);
            writer.WriteVector3(new Vector3(written, 0, 0));
        };
        var car = bob.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!;
        var got = new List<int>();
        var ages = new List<double>();
        ann.StreamReceived += (NetObject obj, ref StateReader reader, StreamInfo info) =>
        {
            int sequence = reader.ReadInt();
            Vector3 position = reader.ReadVector3();
            Assert.False(reader.Failed);
            Assert.Equal(sequence, position.X);
            got.Add(sequence);
            ages.Add(ann.NetworkTime - info.SentServerTime);
        };
        service.Until(() => ann.Objects.Any(o => o.ViewId == car.ViewId), "ann to see bob's car");
        int first = written;
        service.Until(() => written - first >= 60, "five seconds of records");
        service.For(TimeSpan.FromMilliseconds(500));

        Assert.True(relay.ToServerCounters.Dropped > 0 && relay.ToClientCounters.Dropped > 0, "the line lost nothing");
        int sent = written - first;
        int arrived = got.Count(s => s > first && s <= first + sent);
        // Two lossy legs keep about 81 %; a stream that stalled behind a retransmission would keep far less.
        Assert.InRange(arrived, sent * 65 / 100, sent);
        Assert.True(got.Zip(got.Skip(1)).All(p => p.First < p.Second), $"out of order or twice: {string.Join(' ', got)}");
        // The record's server send time lets the reader age it: the leg from the server is half the round trip.
        double age = ages.Order().ElementAt(ages.Count / 2);
        Assert.InRange(age, 0.03, 0.15);
    }

    // The third row is a server that holds its queued sends back for 100 ms to merge them: its clock samples must
    // not wait with them, or each client's clock is off by up to half the wait, and by a different amount on each.
    [Theory]
    [InlineData(false, 5, 0)]
    [InlineData(true, 20, 0)]
    [InlineData(false, 5, 100)]
    public void Network_time_agrees_on_two_clients(bool throughRelay, double toleranceMs, int flushMs)
    {
        using var service = new UdpService(udp: flushMs > 0 ? new UdpServerSettings { FlushIntervalMs = flushMs } : null);
        int port = throughRelay ? service.Relay(Line(), Line(), seed: 11).EndPoint.Port : 0;
        var ann = service.Connect("ann", port);
        var bob = service.Connect("bob", port);
        double Apart() => Math.Abs(ann.NetworkTime - bob.NetworkTime) * 1000;

        // A few time samples first: the shortest of them is what each client goes by.
        service.For(TimeSpan.FromSeconds(2));
        service.Until(() => Apart() <= toleranceMs, $"the clocks to agree within {toleranceMs} ms (apart {Apart():0.0} ms)");
        service.For(TimeSpan.FromSeconds(1.5));
        Assert.InRange(Apart(), 0, toleranceMs);
        Assert.InRange(Math.Abs(ann.NetworkTime - service.Server.Now) * 1000, 0, toleranceMs);

        static LineConditions Line() => LineConditions.Lossy(roundTripMs: 100, loss: 0) with { JitterMs = 4 };
    }
}
