/*
 * Plays whole races between separate online processes that share one server, and compares the JSON
 * line each member prints per race. OnlineRaces holds the long scenarios, and the test classes
 * call it with or without a lossy relay, or with a member to kill. An OnlineRoom owns the server,
 * the relay and the members, and disposing it kills what still runs. Members are kept in the order
 * they were started, so ann, who creates the room, is at index 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kerbdash.Net.Relay;

namespace Kerbdash.Tests;

/// <summary>Whole online races between separate processes, in real time: a lap a race on the first tracks.</summary>
internal static class OnlineRaces
{
    /// <summary>
    /// Limit for all members together, not for each; it stays below the 20 minutes the room gives
    /// its relay to live.
    /// </summary>
    public static readonly TimeSpan ThreeRaces = TimeSpan.FromMinutes(14);

    /// <summary>Three members race three tracks in a row; checks what every member saw of each.</summary>
    public static void ThreeTracks(LineConditions? line)
    {
        using var room = new OnlineRoom(line);
        // The process id keeps room names of test runs side by side apart.
        string name = "Three" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        room.Start("ann", "--create", "--room", name, "--members", "3", "--races", "3");
        room.Start("bob", "--join", name, "--races", "3");
        room.Start("cid", "--join", name, "--races", "3");
        room.WaitForAll(ThreeRaces);
        // Taken once everybody has exited, so each later failure message carries the complete
        // output of all processes.
        string said = room.Describe();
        Assert.All(room.Members, m => Assert.True(m.Process.ExitCode == 0, said));
        var lines = room.Members.Select(m => m.Lines).ToList();
        Assert.All(lines, l => Assert.True(l.Count == 3, said));

        var totals = new Dictionary<string, int>(StringComparer.Ordinal);
        int cpuRows = 0;
        for (int race = 0; race < 3; race++)
        {
            // Ann's rows are the reference that every member, ann included, must match in content
            // and order.
            var rows = OnlineMember.Rows(lines[0][race]);
            foreach (var member in lines)
            {
                Assert.True(rows.SequenceEqual(OnlineMember.Rows(member[race])), said);
                // The master's choice with the next-track arrow is the track the room loads next.
                Assert.Equal((race + 1).ToString(CultureInfo.InvariantCulture), member[race].GetProperty("track").GetString());
                Assert.True(member[race].GetProperty("own").ValueKind != JsonValueKind.Null, said);
            }
            // Three members and the computer car that fills the fourth place; a computer car still on the road when
            // the totals come up is not reported any more.
            var names = lines[0][race].GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("name").GetString()).ToList();
            Assert.True(names.Where(n => n != "CPU").Order(StringComparer.Ordinal).SequenceEqual(["ann", "bob", "cid"]), said);
            var cpu = lines[0][race].GetProperty("rows").EnumerateArray().Where(r => r.GetProperty("name").GetString() == "CPU").ToList();
            Assert.True(cpu.Count <= 1, said);
            // A computer car's points are a blank, not a number, which is why the sum below has to
            // skip those rows before parsing.
            Assert.All(cpu, c => Assert.Equal(" ", c.GetProperty("points").GetString()));
            cpuRows += cpu.Count;
            // The car in fourth place is listed here even in a race where it has no row because it
            // was too slow.
            Assert.Equal(["4"], lines[0][race].GetProperty("cpu_cars").EnumerateArray().Select(c => c.GetString()));

            // The totals run on from race to race.
            foreach (var row in lines[0][race].GetProperty("rows").EnumerateArray())
            {
                string who = row.GetProperty("name").GetString()!;
                // Adds this race's points to those of earlier ones: 4 in the first race and 3 in
                // the second must show as 7.
                if (who != "CPU")
                    totals[who] = totals.GetValueOrDefault(who) + int.Parse(row.GetProperty("points").GetString()!, CultureInfo.InvariantCulture);
            }
            var shown = lines[0][race].GetProperty("totals").EnumerateArray().Select(t => (t.GetProperty("name").GetString()!, int.Parse(t.GetProperty("points").GetString()!, CultureInfo.InvariantCulture))).ToList();
            // Sorting both sides by name checks the sums alone; the next assertion checks that the
            // list is shown with the highest total first.
            Assert.Equal(totals.OrderBy(t => t.Key, StringComparer.Ordinal), shown.OrderBy(t => t.Item1, StringComparer.Ordinal).Select(t => new KeyValuePair<string, int>(t.Item1, t.Item2)));
            Assert.Equal(shown.Select(t => t.Item2).OrderDescending(), shown.Select(t => t.Item2));
            foreach (var member in lines)
                Assert.Equal(OnlineMember.Rows(lines[0][race], "totals"), OnlineMember.Rows(member[race], "totals"));
        }
        // A single race may end without the computer car, but if all three did, the checks on its
        // row would have tested nothing.
        Assert.True(cpuRows > 0, "no computer car came home in time in any race\n" + said);
    }

    /// <summary>Three members start a race; <paramref name="victim"/> is killed once the race has been running a while.</summary>
    public static OnlineRoom KillMidRace(string victim)
    {
        // Not in a using, because the caller receives the room and must dispose it; the catch
        // below does so when no room is returned.
        var room = new OnlineRoom();
        try
        {
            string name = "Kill" + victim + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            room.Start("ann", "--create", "--room", name, "--members", "3");
            room.Start("bob", "--join", name);
            room.Start("cid", "--join", name);
            // Throws unless the victim is exactly one of the three nicks started above.
            var dead = room.Members.Single(m => m.Nick == victim);
            var clock = Stopwatch.StartNew();
            // Some 15 s of four cars' steps: the countdown is over and the cars are well on their way.
            while (dead.TraceLines() < 3000)
            {
                // A victim that has already exited writes no more trace, so waiting out the three
                // minutes would be pointless.
                if (clock.Elapsed > TimeSpan.FromMinutes(3) || dead.Process.HasExited)
                    Assert.Fail("the race never got going\n" + room.Describe());
                Thread.Sleep(200);
            }
            // Returns only when the process is gone, so the caller's later waits pass over this
            // member at once.
            dead.Kill();
            return room;
        }
        catch
        {
            room.Dispose();
            throw;
        }
    }
}

public class OnlineCommandTests
{
    /// <summary>
    /// In turn: neither --create nor --join, both of them, --join together with --room, and a count
    /// of zero races.
    /// </summary>
    [Theory]
    [InlineData("--nick", "ann", "--races", "1")]
    [InlineData("--nick", "ann", "--create", "--join", "R")]
    [InlineData("--nick", "ann", "--join", "R", "--room", "S")]
    [InlineData("--nick", "ann", "--create", "--races", "0")]
    public void A_member_told_no_one_way_into_a_room_or_no_race_is_a_usage_error(params string[] args)
    {
        var run = KerbdashProcess.Run(["online", "--server", "127.0.0.1:9", .. args]);
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("kerbdash: ", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Three_members_race_three_tracks_in_a_row_and_every_member_sees_the_same_rows_and_running_totals() =>
        OnlineRaces.ThreeTracks(null);
}

public class OnlineCommandRelayTests
{
    /// <summary>
    /// The same conditions apply to both directions, so a packet and its answer each run the risk
    /// of being lost.
    /// </summary>
    [Fact]
    public void The_same_three_races_through_a_relay_of_100_ms_round_trip_and_5_percent_loss_each_way() =>
        OnlineRaces.ThreeTracks(LineConditions.Lossy(100, 0.05));
}

public class OnlineCommandKillTests
{
    [Fact]
    public void A_member_killed_mid_race_disappears_and_the_race_finishes_for_the_others()
    {
        using var room = OnlineRaces.KillMidRace("cid");
        // Index 2 is cid, the victim, whose exit code and output are not examined.
        var (ann, bob) = (room.Members[0], room.Members[1]);
        room.WaitForAll(TimeSpan.FromMinutes(4));
        string said = room.Describe();
        Assert.True(ann.Process.ExitCode == 0 && bob.Process.ExitCode == 0, said);
        var rows = OnlineMember.Rows(ann.Lines.Single());
        Assert.Equal(rows, OnlineMember.Rows(bob.Lines.Single()));
        // Rows joins a row's values with spaces, as in "1 ann 01:02:345 4", so the spaces around
        // the nick match a whole field.
        Assert.Contains(rows, r => r.Contains(" ann ", StringComparison.Ordinal));
        Assert.Contains(rows, r => r.Contains(" bob ", StringComparison.Ordinal));
        Assert.DoesNotContain(rows, r => r.Contains(" cid ", StringComparison.Ordinal));
        // Two rows for the survivors, and a third if the computer car finished in time.
        Assert.InRange(rows.Count, 2, 3);
    }

    [Fact]
    public void The_master_killed_mid_race_sends_everybody_else_to_the_lobby_not_ready()
    {
        using var room = OnlineRaces.KillMidRace("ann");
        room.WaitForAll(TimeSpan.FromMinutes(2));
        string said = room.Describe();
        // Skips ann, the master that was killed.
        foreach (var member in room.Members.Skip(1))
        {
            Assert.True(member.Process.ExitCode == 7, said);
            // The last line is the one that tells how the run ended, whatever was printed before
            // it.
            var end = member.Lines.Last();
            Assert.Equal("room_lost", end.GetProperty("outcome").GetString());
            Assert.Equal("Kavo_Lobby", end.GetProperty("scene").GetString());
            Assert.False(end.GetProperty("is_player_ready").GetBoolean(), said);
        }
    }
}
