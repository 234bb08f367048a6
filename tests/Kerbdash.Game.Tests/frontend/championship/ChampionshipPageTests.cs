/*
 * Checks the championship page's three-slot window over a longer list: the names, arrows, padlocks
 * and focus it shows, and what choosing a slot does. Each test builds a Page, which wires the
 * component into a one-scene engine host and runs two frames, then calls the component's methods
 * directly and reads the resulting objects. The fake manager is the state shared by test and page:
 * a test decides there which championships are open and reads back which one was chosen. Page owns
 * the host, so each test holds it in a using.
 */
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Frontend.Championship;

namespace Kerbdash.Game.Tests.Frontend.Championship;

public class ChampionshipPageTests
{
    /// <summary>A championship manager as the page sees it, with the championships from <see cref="Open"/> open.</summary>
    private sealed class FakeManager : IChampionshipMenu
    {
        /// <summary>
        /// An index outside this set counts as locked. A test locks a championship by removing its
        /// index before the page is built, because the padlocks are checked right after
        /// construction.
        /// </summary>
        public HashSet<int> Open { get; } = [0, 1, 2, 3, 4];

        /// <summary>
        /// Holds the championship last played when the page opens; the page writes it when an open
        /// championship is chosen and must leave it alone when a locked one is.
        /// </summary>
        public int CurrentSelectedChampionship { get; set; }

        public bool IsLocked(int index) => !Open.Contains(index);

        public void ResetRun()
        {
        }

        public void LoadCurrentTrack()
        {
        }
    }

    /// <summary>The page alone: three slots with their texts and padlocks, the two arrows, the confirmation and its sounds.</summary>
    private sealed class Page : IDisposable
    {
        /// <summary>
        /// A manager passed in is used as it is and lastPlayed is then ignored, so the caller has
        /// to set CurrentSelectedChampionship itself.
        /// </summary>
        public Page(int championships, int lastPlayed, FakeManager? manager = null)
        {
            Manager = manager ?? new FakeManager { CurrentSelectedChampionship = lastPlayed };
            Host = new EngineHost(new Log(new RecordingLogSink()));
            Host.AddSystem(new AudioSystem(new RecordingAudioBackend()));
            var asset = new championshipInventory();
            // Championship c gets c + 1 tracks, so each count text differs and both word forms
            // occur: index 0 gives "1 Track", index 2 gives "3 Tracks".
            for (int c = 0; c < championships; c++)
                asset.listOfChampionship.Add(new _Championship { championshipName = "Cup " + c, TracksName = [.. Enumerable.Repeat("t", c + 1)] });
            // This builder runs when the scene is loaded further down, so Champ stays null until
            // then.
            Host.Scenes.Add(new SceneDefinition("Page", (scene, _) =>
            {
                var events = UiBuild.EventSystem(scene);
                var root = UiBuild.Canvas(scene).GameObject;
                Champ = root.AddComponent(new v2_Championship
                {
                    champManager = Manager,
                    _championshipInventory = asset,
                    eventSystem = events,
                    slot_01 = [],
                    _Text = [],
                    objSelector = [],
                    slotButtons = [],
                });
                // Each pass adds one item to each list, which keeps index k meaning the same slot
                // in all of them. An item skipped in one list would shift the slots behind it.
                for (int k = 0; k < 3; k++)
                {
                    var button = UiBuild.Button(root, "slot_" + k, "", Color.White);
                    Champ.slotButtons.Add(button);
                    Champ.slot_01.Add(UiBuild.Image(button.GameObject, "Trophy", Color.White));
                    Champ._Text.Add(UiBuild.Text(button.GameObject, "Name", ""));
                    Champ.listTextTrackNumberInTheChamp.Add(UiBuild.Text(button.GameObject, "Count", ""));
                    Champ.listPadlock.Add(UiBuild.Rect(button.GameObject, "Padlock").GameObject);
                    Champ.objSelector.Add(UiBuild.Rect(button.GameObject, "Selector").GameObject);
                }
                Champ.lastChampionship = UiBuild.Button(root, "last", "<", Color.White).GameObject;
                Champ.nextChampionship = UiBuild.Button(root, "next", ">", Color.White).GameObject;
                // The two ends of the window. The focus is expected on slot_0 when the first
                // championship was played last and on slot_2 when the fifth was.
                Champ.newSelectedGameObject_01 = Champ.slotButtons[0]!.GameObject;
                Champ.newSelectedGameObject_02 = Champ.slotButtons[2]!.GameObject;
                var confirm = UiBuild.Rect(root, "Grp_YesNo_Start").GameObject;
                Champ.btn_Validate = UiBuild.Button(confirm, "btn_Validate", "Yes", Color.White);
                // Hidden from the start, so that finding it active later proves that the page
                // opened it.
                confirm.SetActive(false);
                Champ.Grp_YesNo_Start = confirm;
                Champ.audioClick = root.AddComponent(new AudioSource { Clip = ProceduralSounds.CountdownBeep });
                Champ.audioWrong = root.AddComponent(new AudioSource { Clip = ProceduralSounds.CountdownGo });
            }));
            Host.Scenes.LoadScene("Page");
            // Names, arrows and focus are read straight after construction, so the page gets its
            // first frames here.
            Host.Frame(0.02);
            Host.Frame(0.02);
        }

        public EngineHost Host { get; }

        public FakeManager Manager { get; }

        public v2_Championship Champ { get; private set; } = null!;

        /// <summary>
        /// A hidden slot reads as "-": two championships give "Cup 0", "Cup 1", "-". The check
        /// covers the parents too, so a slot switched off as a whole counts as hidden.
        /// </summary>
        public IEnumerable<string> Names => Champ._Text.Select(t => t!.GameObject.ActiveInHierarchy ? t.Value : "-");

        public bool Left => Champ.lastChampionship!.ActiveSelf;

        public bool Right => Champ.nextChampionship!.ActiveSelf;

        public string? Focus => UiSystem.Of(Host).EventSystem?.CurrentSelectedGameObject?.Name;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Five championships in three slots leave 5 - 3 = 2 steps, so the start index runs from 0 to
    /// 2.
    /// </summary>
    [Fact]
    public void With_five_championships_the_window_slides_twice_and_the_arrows_show_only_where_it_can_go()
    {
        using var page = new Page(championships: 5, lastPlayed: 0);
        Assert.Equal(["Cup 0", "Cup 1", "Cup 2"], page.Names);
        Assert.Equal((false, true), (page.Left, page.Right));
        Assert.Equal("slot_0", page.Focus);

        page.Champ.NextChamp();
        Assert.Equal(["Cup 1", "Cup 2", "Cup 3"], page.Names);
        Assert.Equal((true, true), (page.Left, page.Right));
        page.Champ.NextChamp();
        Assert.Equal(["Cup 2", "Cup 3", "Cup 4"], page.Names);
        Assert.Equal((true, false), (page.Left, page.Right));
        // A step too many must change nothing: a start of 3 would make the third slot ask for
        // index 5, one past the end.
        page.Champ.NextChamp();
        Assert.Equal(2, page.Champ.currentstartValue);

        // Two steps lead back from 2 to 0; the third checks that the start does not go below zero.
        page.Champ.LastChamp();
        page.Champ.LastChamp();
        page.Champ.LastChamp();
        Assert.Equal((0, false, true), (page.Champ.currentstartValue, page.Left, page.Right));
        Assert.Equal("1 Track", page.Champ.listTextTrackNumberInTheChamp[0]!.Value);
        Assert.Equal("3 Tracks", page.Champ.listTextTrackNumberInTheChamp[2]!.Value);
    }

    [Fact]
    public void Coming_back_after_playing_the_fifth_championship_shows_the_third_to_the_fifth_with_the_last_slot_focused()
    {
        // The fifth championship is index 4 and the window can start no later than 2, so it lands
        // in slot 4 - 2 = 2.
        using var page = new Page(championships: 5, lastPlayed: 4);
        Assert.Equal(["Cup 2", "Cup 3", "Cup 4"], page.Names);
        Assert.Equal("slot_2", page.Focus);
        Assert.True(page.Champ.objSelector[2]!.ActiveSelf);
        Assert.False(page.Champ.objSelector[0]!.ActiveSelf);
    }

    [Fact]
    public void With_two_championships_the_third_slot_is_empty_and_no_arrow_shows()
    {
        using var page = new Page(championships: 2, lastPlayed: 0);
        Assert.Equal(["Cup 0", "Cup 1", "-"], page.Names);
        Assert.Equal((false, false), (page.Left, page.Right));
    }

    [Fact]
    public void A_locked_championship_only_sounds_the_refusal_and_an_open_one_asks_for_confirmation()
    {
        var manager = new FakeManager { CurrentSelectedChampionship = 0 };
        manager.Open.Remove(1);
        using var page = new Page(championships: 4, lastPlayed: 0, manager);
        Assert.True(page.Champ.listPadlock[1]!.ActiveSelf);
        Assert.False(page.Champ.listPadlock[0]!.ActiveSelf);

        // The locked choice comes first, while the click has not sounded and the confirmation has
        // not opened; after an open choice those checks would prove nothing.
        page.Champ.SelectANewChampionship(1);
        Assert.Equal(0, manager.CurrentSelectedChampionship);
        Assert.True(page.Champ.audioWrong!.IsPlaying);
        Assert.False(page.Champ.audioClick!.IsPlaying);
        Assert.False(page.Champ.Grp_YesNo_Start!.ActiveSelf);

        page.Champ.SelectANewChampionship(2);
        Assert.Equal(2, manager.CurrentSelectedChampionship);
        Assert.True(page.Champ.Grp_YesNo_Start.ActiveSelf);
        Assert.Equal("btn_Validate", page.Focus);
        Assert.True(page.Champ.audioClick.IsPlaying);
    }
}
