/*
 * Checks the lobby's smaller panels: the connection status line, the player overview, the round
 * trip badges, leaving while ready, and the track arrows. Apart from the plain state-to-words
 * table, each test runs several hosts through LobbyHosts against one in-memory server, presses
 * buttons by object name and steps frames until the result shows. What one member does is mostly
 * read on another member's host, so the checks cover the way through the server as well as the
 * panel.
 */
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Tests.Frontend.Lobby;

/// <summary>
/// xUnit runs the test classes of one collection one after another, so this class does not overlap
/// with the others marked "ads".
/// </summary>
[Collection("ads")]
public sealed class LobbyPanelsTests
{
    [Theory]
    [InlineData(ClientState.Disconnected, "Offline")]
    [InlineData(ClientState.Connecting, "Connecting...")]
    [InlineData(ClientState.ConnectedToMaster, "Online")]
    [InlineData(ClientState.JoinedLobby, "Online, browsing rooms")]
    [InlineData(ClientState.Joining, "Joining a room...")]
    [InlineData(ClientState.Joined, "In a room")]
    [InlineData(ClientState.Leaving, "Leaving the room...")]
    [InlineData(ClientState.Disconnecting, "Going offline...")]
    public void Every_connection_state_reads_as_words(ClientState state, string words) =>
        Assert.Equal(words, LobbyTopPanel_Kavo_Custom.Words(state));

    [Fact]
    public void The_status_line_follows_the_connection_from_the_name_page_into_a_room()
    {
        using var hosts = new LobbyHosts("ann");
        var ann = hosts[0];
        hosts.Frames(2);
        // Looks the text up anew at each call, so it reads whatever object carries that name at
        // the time.
        string Status() => ann.Host.Find("ConnectionStatusText")!.GetComponent<Text>()!.Value;
        Assert.Equal("    Connection Status: Offline", Status());
        ann.Connect(hosts);
        hosts.Frames(2);
        Assert.Equal("    Connection Status: Online", Status());
        ann.Press("btnCreateRoom");
        hosts.Until(() => ann.Panel.Client!.InRoom, "the room");
        hosts.Frames(2);
        Assert.Equal("    Connection Status: In a room", Status());
    }

    [Fact]
    public void The_overview_shows_each_member_in_its_colour_with_score_and_lives_and_drops_a_leaver()
    {
        using var hosts = new LobbyHosts("ann", "bob", "cid");
        var (ann, bob, cid) = (hosts[0], hosts[1], hosts[2]);
        hosts.MeetInARoom();
        var overview = cid.Host.FindObjectOfType<PlayerOverviewPanel_Kavo>()!;
        // Entries are keyed by actor number. The indexer throws for an actor without a line, so
        // call this only for members known to be listed.
        string Line(int actor) => overview.playerListEntries[actor].GetComponentInChildren<Text>()!.Value;
        int annActor = ann.Panel.Client!.LocalActor, bobActor = bob.Panel.Client!.LocalActor;

        // The last to come finds everybody there.
        Assert.Equal(3, overview.playerListEntries.Count);
        // And the first to come sees those who came after.
        var annOverview = ann.Host.FindObjectOfType<PlayerOverviewPanel_Kavo>()!;
        Assert.Equal(3, annOverview.playerListEntries.Count);
        // Nobody has set lives yet, so the label stands with nothing after it.
        Assert.Equal("ann\nScore: 0\nLives: ", Line(annActor));
        var bobPlayer = cid.Panel.Client!.Find(bobActor)!;
        // The stripe's colour comes from the player number, not from the actor number that keys
        // the entries.
        Assert.Equal(NetPlayerInfo.GetColor(bobPlayer.PlayerNumber), overview.playerListEntries[bobActor].Transform.Find(PlayerOverviewPanel_Kavo.StripeName)!.GameObject.GetComponent<Image>()!.Color);

        // The lives show as they are held, a number or a word.
        ann.Panel.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue>(StringComparer.Ordinal) { [NetPlayerInfo.PLAYER_LIVES] = 3 });
        bob.Panel.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue>(StringComparer.Ordinal) { [NetPlayerInfo.PLAYER_LIVES] = "last" });
        hosts.Until(() => Line(annActor).EndsWith("Lives: 3", StringComparison.Ordinal) && Line(bobActor).EndsWith("Lives: last", StringComparison.Ordinal), "the lives");

        bob.Press("btnLeaveGame");
        hosts.Until(() => overview.playerListEntries.Count == 2, "bob's line gone");
        Assert.False(overview.playerListEntries.ContainsKey(bobActor));
        // Each host handles bob's leaving in its own frames, so cid's panel being up to date says
        // nothing about ann's.
        hosts.Until(() => annOverview.playerListEntries.Count == 2, "bob's tile gone at ann's too");
        // The tiles close up: cid's takes bob's place beside ann's.
        var annTile = annOverview.playerListEntries[annActor].GetComponent<RectTransform>()!;
        var cidTile = annOverview.playerListEntries[cid.Panel.Client!.LocalActor].GetComponent<RectTransform>()!;
        // The same height and a larger X put cid's tile in ann's row, to the right of hers.
        Assert.Equal(annTile.AnchoredPosition.Y, cidTile.AnchoredPosition.Y);
        Assert.True(cidTile.AnchoredPosition.X > annTile.AnchoredPosition.X);

        // A room joined later starts from its own members, not the last room's.
        cid.Press("btnLeaveGame");
        hosts.Until(() => cid.ActivePanel == "SelectionPanel", "cid out");
        // The hosts were made in the same millisecond: the same room numbers unless told otherwise.
        cid.Panel.random = new Engine.Mathematics.SeededRandom(99);
        cid.Press("btnCreateRoom");
        hosts.Until(() => cid.Panel.Client!.InRoom && cid.ActivePanel == "InsideRoomPanel", "cid's own room");
        // Cid's actor number must be the only key; a leftover from the room with ann would show up
        // here as a second one.
        Assert.Equal([cid.Panel.Client!.LocalActor], overview.playerListEntries.Keys);
    }

    [Fact]
    public void Each_member_s_round_trip_reaches_every_roster_only_when_it_moves_enough_and_the_room_list_shows_the_own()
    {
        using var hosts = new LobbyHosts("ann", "bob", "cid");
        var (ann, bob, cid) = (hosts[0], hosts[1], hosts[2]);
        // Read at each measurement, so changing an entry later moves that member's round trip. The
        // three values fall into different bands: 40 is Good, 150 Fair and 260 Poor.
        var measured = new Dictionary<string, double> { ["ann"] = 40, ["bob"] = 150, ["cid"] = 260 };
        foreach (var member in hosts.Members)
        {
            string nick = member.Nick;
            RoundTripShare.Of(member.Host)!.Measure = _ => measured[nick];
        }
        string room = hosts.OpenARoom();
        hosts.JoinFromTheList(bob, room);
        cid.Press("btnRoomList");
        int annActor = ann.Panel.Client!.LocalActor;
        int annShares = 0;
        // Counts, on bob's client, how often a round trip of ann's arrives as a property change.
        // The badge text alone could not show a value sent again unchanged.
        bob.Panel.Client!.PlayerPropertiesChanged += (player, changes) =>
        {
            if (player.ActorNumber == annActor && changes.ContainsKey(GameProtocol.RoundTripMs))
                annShares++;
        };
        // Gives "none" while the member or its badge is missing, so it can be polled before the
        // roster is filled.
        static string Badge(Member seer, string nick) =>
            seer.Panel.playerActorNickNameList.Contains(nick) && seer.EntryOf(nick).RoundTripBadge is { } badge ? badge.Band + " " + badge.Label!.Value : "none";

        hosts.Until(() => Badge(bob, "ann") == "Good 40 ms" && Badge(ann, "bob") == "Fair 150 ms", "both badges on both rosters", seconds: 3f);
        Assert.Equal("Good 40 ms", Badge(ann, "ann"));
        Assert.Equal("Fair 150 ms", Badge(bob, "bob"));
        // Every room is on one server: the list shows the player's own line to it.
        var own = cid.Host.Find("OwnRoundTrip")!.GetComponent<RoundTripBadge>()!;
        hosts.Until(() => own.Band == RoundTripBand.Poor && own.Label!.Value == "260 ms", "cid's own round trip on the list");

        // A wobble is not worth a word; a real move is, within a sample or so.
        annShares = 0;
        measured["ann"] = 52;
        // Three sharing periods turned into frames, enough for several chances to share. The move
        // from 40 to 52 is only 12 ms, so none of them may be used.
        hosts.Frames((int)(3 * RoundTrip.ShareEverySeconds / MenuHost.FrameSeconds));
        Assert.Equal("Good 40 ms", Badge(bob, "ann"));
        Assert.Equal(0, annShares);
        measured["ann"] = 130;
        hosts.Until(() => Badge(bob, "ann") == "Fair 130 ms", "ann's new round trip", seconds: 2 * RoundTrip.ShareEverySeconds);
        // The jump to 130 must go out once, not once for each sample taken after it.
        Assert.Equal(1, annShares);
    }

    [Fact]
    public void A_ready_member_leaves_the_room_not_ready_first_and_one_not_ready_just_leaves()
    {
        using var hosts = new LobbyHosts("ann", "bob", "cid");
        var (ann, bob, cid) = (hosts[0], hosts[1], hosts[2]);
        hosts.MeetInARoom();
        bob.Own.PlayerReadyButton!.Press();
        hosts.Until(() => ann.Ready("bob"), "bob ready");

        bob.Press("btnLeaveGame");
        hosts.Until(() => ann.Events.Contains("left bob"), "bob gone");
        // LastIndexOf gives -1 when the event never came, hence the check for zero or more before
        // the order is compared. Ann must hear that bob is not ready before she hears that he
        // left.
        int notReady = ann.Events.LastIndexOf("ready bob no");
        Assert.True(notReady >= 0 && notReady < ann.Events.IndexOf("left bob"), string.Join(" | ", ann.Events));

        cid.Press("btnLeaveGame");
        hosts.Until(() => ann.Events.Contains("left cid"), "cid gone");
        // Cid was never ready, so leaving must not send a needless change of readiness.
        Assert.DoesNotContain(ann.Events, e => e.StartsWith("ready cid", StringComparison.Ordinal));
    }

    [Fact]
    public void The_lock_check_brings_back_the_track_arrows_of_its_own_lobby_on_the_master_only()
    {
        using var hosts = new LobbyHosts("ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        hosts.MeetInARoom();
        // Both members get the same treatment: arrows hidden by hand, then the room page switched
        // off and on to set off the check. Only being master can then explain a difference between
        // them.
        foreach (var member in (Member[])[ann, bob])
        {
            member.Panel.btnNextTrack!.SetActive(false);
            member.Panel.btnPreviousTrack!.SetActive(false);
            var inside = member.Panel.InsideRoomPanel!;
            inside.SetActive(false);
            inside.SetActive(true);
        }
        // Gives the check time to run, and gives bob's arrows the same time to appear wrongly.
        hosts.Frames(30);
        Assert.True(ann.ArrowsShown);
        Assert.False(bob.ArrowsShown);
    }
}
