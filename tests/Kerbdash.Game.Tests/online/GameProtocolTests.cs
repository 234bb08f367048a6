/*
 * Checks the call table and property rules of GameProtocol between two clients sharing a room, the
 * first of them the master. The call tests take their cases from the table itself, build arguments
 * of the declared kinds with Sample, and send them through OnlineCalls. Answers from the server
 * arrive later, so tests wait with the fixture's Until, and pump once more before asserting that
 * nothing else came.
 */
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Tests.Online;

/// <summary>The game's call table against a server that enforces it: what the game sends gets through, what a peer must not send does not.</summary>
public sealed class GameProtocolTests
{
    /// <summary>
    /// Built from the table, so a call added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> AllCalls() => [.. GameProtocol.Calls.Select(c => c.Method)];

    public static TheoryData<string> MasterCalls() => [.. GameProtocol.Calls.Where(c => c.Sender == RpcSender.MasterOnly).Select(c => c.Method)];

    [Theory]
    [MemberData(nameof(AllCalls))]
    public void Every_call_of_the_game_sent_by_the_master_reaches_the_other_member_and_runs_on_the_sender_when_to_all(string method)
    {
        using var fixture = new OnlineFixture();
        var (master, other) = Pair(fixture.Room("ann", "bob"));
        var rule = GameProtocol.Table.FindCall(method)!;
        var arguments = rule.Arguments.Select(Sample).ToArray();
        using var masterCalls = new OnlineCalls(master);
        using var otherCalls = new OnlineCalls(other);
        var ranOnMaster = new List<RpcCall>();
        var ranOnOther = new List<RpcCall>();
        // Both sides register with the rule's own argument kinds, so sender and receiver agree on
        // the shape of the call.
        masterCalls.Register(method, ranOnMaster.Add, rule.Arguments);
        otherCalls.Register(method, ranOnOther.Add, rule.Arguments);

        Assert.True(masterCalls.Send(1, method, arguments));
        // Asserted right after Send with no pumping: for a call to all, the sender's own copy runs
        // at once and not by way of the server.
        Assert.Equal(rule.Target == RpcTarget.All ? 1 : 0, ranOnMaster.Count);
        fixture.Until(() => ranOnOther.Count == 1, method + " on the other member");
        Assert.Equal(arguments, ranOnOther[0].Arguments);
        Assert.Equal(master.LocalActor, ranOnOther[0].SenderActor);
    }

    [Theory]
    [MemberData(nameof(MasterCalls))]
    public void A_master_s_call_from_another_member_is_refused_by_the_server_and_not_sent_by_the_game(string method)
    {
        using var fixture = new OnlineFixture();
        var (master, other) = Pair(fixture.Room("ann", "bob"));
        var rule = GameProtocol.Table.FindCall(method)!;
        var arguments = rule.Arguments.Select(Sample).ToArray();
        var denied = new List<Refusal>();
        other.OperationDenied += (refusal, _) => denied.Add(refusal);
        var reached = new List<RpcCall>();
        master.RpcReceived += reached.Add;
        using var otherCalls = new OnlineCalls(other);

        Assert.False(otherCalls.Send(1, method, arguments));
        // A peer that skips the game's own check is stopped at the server.
        Assert.True(other.Rpc(1, method, rule.Target, arguments));
        // Exactly one refusal is expected, from the direct Rpc; the attempt through OnlineCalls
        // was stopped locally and never reached the server.
        fixture.Until(() => denied.Count == 1, "the server to refuse " + method);
        Assert.Equal(Refusal.NotMaster, denied[0]);
        // Gives a call that was wrongly relayed the chance to arrive before the list is checked
        // for being empty.
        fixture.Pump();
        Assert.Empty(reached);
    }

    /// <summary>
    /// 0 and 8 are the ends of the accepted range, with -1 and 9 just outside. "3" is a number in
    /// range but of the wrong kind, and the last two keys may not be set for another player at all.
    /// </summary>
    [Theory]
    [InlineData(GameProtocol.SelectedCar, 0, true)]
    [InlineData(GameProtocol.SelectedCar, 8, true)]
    [InlineData(GameProtocol.SelectedCar, 9, false)]
    [InlineData(GameProtocol.SelectedCar, -1, false)]
    [InlineData(GameProtocol.SelectedCar, "3", false)]
    [InlineData(GameProtocol.IsPlayerReady, false, false)]
    [InlineData(GameProtocol.PlayerLoadedLevel, true, false)]
    public void Another_member_s_properties_take_only_a_car_of_the_catalogue(string key, object value, bool accepted)
    {
        using var fixture = new OnlineFixture();
        var (master, other) = Pair(fixture.Room("ann", "bob"));
        NetValue written = value switch { int i => i, bool b => b, _ => (string)value };
        var denied = new List<Refusal>();
        other.OperationDenied += (refusal, _) => denied.Add(refusal);

        // True means only that the request went out, since it holds for the refused rows too; the
        // verdict comes later through OperationDenied or the changed property.
        Assert.True(other.SetPlayerProperties(master.LocalActor, new Dictionary<string, NetValue> { [key] = written }));
        // Either outcome ends the wait, so a wrong verdict fails in the assertions below and not
        // as a timeout.
        fixture.Until(() => denied.Count > 0 || master.LocalPlayer!.Properties.ContainsKey(key), "an answer to " + key);
        fixture.Pump();

        Assert.Equal(accepted, master.LocalPlayer!.Properties.TryGetValue(key, out var seen) && seen == written);
        Assert.Equal(accepted, denied.Count == 0);
    }

    [Fact]
    public void Only_the_master_sets_the_start_time_of_the_room()
    {
        using var fixture = new OnlineFixture();
        var (master, other) = Pair(fixture.Room("ann", "bob"));
        var denied = new List<Refusal>();
        other.OperationDenied += (refusal, _) => denied.Add(refusal);

        // The two writes use different values, so the final 2 can only be the master's and not the
        // refused 1.
        other.SetRoomProperties(new Dictionary<string, NetValue> { [GameProtocol.StartTime] = 1f });
        fixture.Until(() => denied.Count == 1, "the server to refuse the start time");
        master.SetRoomProperties(new Dictionary<string, NetValue> { [GameProtocol.StartTime] = 2f });
        fixture.Until(() => other.Room!.Properties.ContainsKey(GameProtocol.StartTime), "the master's start time");

        Assert.Equal(Refusal.NotMaster, denied[0]);
        Assert.Equal(2f, other.Room!.Properties[GameProtocol.StartTime].AsFloat());
    }

    [Fact]
    public void The_car_range_is_the_catalogue_s() =>
        Assert.Equal(GameProtocol.CarCount, CarCatalog.UnlockPoints.Count);

    private static (MultiplayerClient Master, MultiplayerClient Other) Pair(MultiplayerClient[] room)
    {
        // The tests rely on the first client being master, so a change in that order fails here
        // first.
        Assert.True(room[0].IsMasterClient);
        return (room[0], room[1]);
    }

    /// <summary>
    /// 12.5 and 0.25 are exact in binary, so arguments can be compared for equality after the trip.
    /// Kinds not listed get a string.
    /// </summary>
    private static NetValue Sample(NetValueKind kind) => kind switch
    {
        NetValueKind.Int => 3,
        NetValueKind.Float => 12.5f,
        NetValueKind.Bool => true,
        NetValueKind.Double => 0.25,
        _ => "4",
    };
}
