using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Tests.Frontend.Lobby;

[Collection("ads")]
public sealed class LobbyTests
{
    [Fact]
    public void Two_members_meet_choose_cars_get_ready_and_the_master_alone_picks_the_track_and_starts_them_both()
    {
        using var hosts = new LobbyHosts("ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        hosts.MeetInARoom();

        // The creator is the master: the track arrows, and track 0 sent at once.
        Assert.True(ann.Panel.Client!.IsMasterClient);
        Assert.True(ann.ArrowsShown);
        Assert.False(bob.ArrowsShown);
        Assert.Equal("track 0", ann.Events.First(e => e.StartsWith("track", StringComparison.Ordinal)));
        var tracks = carListNet_Kavo.Of(bob.Host)!.inventoryOnlineTracks!;
        Assert.Equal(tracks.MultiPlayerTrackDisplayedNameList[0], bob.Panel.currentTrack_Name!.Value);
        Assert.Equal("ann:0 bob:0", ann.Roster);
        Assert.Equal("ann:0 bob:0", bob.Roster);
        Assert.Equal("Car_0 Car_0", ann.Stands);
        Assert.Equal("Car_0 Car_0", bob.Stands);
        Assert.False(ann.EntryOf("bob").PlayerReadyButton!.GameObject.ActiveSelf); // nobody toggles another's readiness

        // A car change shows on both, on the changer's own stand.
        bob.Press("btn_NextCar");
        hosts.Frames(10);
        Assert.Equal("ann:0 bob:1", ann.Roster);
        Assert.Equal("Car_0 Car_1", ann.Stands);
        Assert.Equal("Car_0 Car_1", bob.Stands);
        Assert.Equal(0, carListNet_Kavo.Of(ann.Host)!.selectedCar);
        bob.Press("btn_PreviousCar");
        hosts.Frames(10);
        Assert.Equal("ann:0 bob:0", ann.Roster);

        // The start shows on the master only once both are ready, and goes when either steps back.
        ann.Own.PlayerReadyButton!.Press();
        hosts.Frames(10);
        Assert.False(ann.StartShown);
        bob.Own.PlayerReadyButton!.Press();
        hosts.Until(() => ann.StartShown, "the start button");
        Assert.True(ann.Ready("bob") && bob.Ready("ann"));
        Assert.False(bob.StartShown);
        bob.Own.PlayerReadyButton!.Press();
        hosts.Until(() => !ann.StartShown, "the start button hiding");
        bob.Own.PlayerReadyButton!.Press();
        hosts.Until(() => ann.StartShown, "the start button again");
        ann.Own.PlayerReadyButton!.Press();
        hosts.Until(() => !ann.StartShown, "the start button hiding for the master");
        ann.Own.PlayerReadyButton!.Press();
        hosts.Until(() => ann.StartShown, "the start button once more");

        // The track arrows wrap both ways, and the others see the choice.
        int last = tracks.MultiPlayerTrackImageList.Count - 1;
        ann.Press("btnPreviousTrack");
        hosts.Frames(10);
        Assert.Equal(last, ann.Panel.currentSelectedTrack);
        Assert.Equal(tracks.MultiPlayerTrackDisplayedNameList[last], bob.Panel.currentTrack_Name!.Value);
        Assert.Same(tracks.MultiPlayerTrackImageList[last], bob.Panel.currentTrack_Image!.Texture);
        ann.Press("btnNextTrack");
        ann.Press("btnNextTrack");
        hosts.Frames(10);
        Assert.Equal(1, ann.Panel.currentSelectedTrack);
        Assert.Equal(tracks.MultiPlayerTrackDisplayedNameList[1], bob.Panel.currentTrack_Name!.Value);

        // The start: the loading page on both, the room closed, then both on the chosen track.
        ann.Press("btnStartGame");
        hosts.Until(() => bob.Shows("Page_01") && ann.Shows("Page_01"), "the loading page");
        hosts.Until(() => ann.Host.Scenes.ActiveSceneName == tracks.MultiPlayerTrackNameList[1]
            && bob.Host.Scenes.ActiveSceneName == tracks.MultiPlayerTrackNameList[1], "both on the track", seconds: 20f);
        Assert.False(ann.Host.FindObjectOfType<LobbyMainPanel_Kavo_Custom>() is not null);
        Assert.False(hosts.Fixture.Server is null);
        Assert.NotNull(carListNet_Kavo.Of(bob.Host)); // the run's online set-up outlives the lobby
    }
}
