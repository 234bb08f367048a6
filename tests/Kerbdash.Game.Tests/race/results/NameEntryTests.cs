/*
 * Tests the time trial's name entry at two levels. Most tests build a small scene through the
 * nested Page class, holding only text objects and a LeaderboardSystem, and call the entry's
 * methods directly; the last one finishes a race and steers the real page through scripted input.
 * Preferences carry the state between the steps: a test puts a time under PrefsKeys.CurrentScore,
 * InitPlayerScore takes it up, and Validate writes the board and the last name back.
 * InitPlayerScore therefore comes before Validate, and a test that spans two pages hands both the
 * same Prefs.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;

namespace Kerbdash.Game.Tests.Race.Results;

public class NameEntryTests
{
    /// <summary>A name page on track "5" with a wheel of four (an empty entry among them) and a window of three.</summary>
    private sealed class Page : IDisposable
    {
        /// <summary>
        /// The store callback writes its preferences before the scene is loaded, so the entry finds
        /// them when it starts, as a returning player's page would. Without prefs each page gets an
        /// in-memory store of its own.
        /// </summary>
        public Page(Prefs? prefs = null, int startChara = 0, Action<Prefs>? store = null)
        {
            // Console is the property declared below, not System.Console. Its initialiser runs
            // before this constructor body, so the log has its sink from the start.
            Host = new EngineHost(new Log(Console), prefs ?? Prefs.InMemory());
            store?.Invoke(Host.Prefs);
            // The properties for the texts and the entry are filled by this callback while the
            // scene is built. They hold only placeholders until then, so the load and the first
            // frame below must run before a test touches them.
            Host.Scenes.Add(new SceneDefinition("5", (scene, _) =>
            {
                var obj = scene.CreateObject("NamePage");
                Slots = [UiBuild.Text(obj, "S0", ""), UiBuild.Text(obj, "S1", ""), UiBuild.Text(obj, "S2", "")];
                Name = UiBuild.Text(obj, "Name", "");
                Board = UiBuild.Text(obj, "Names", "");
                Positions = UiBuild.Text(obj, "Positions", "");
                // Slot i shows the wheel's entry StartChara + i, and AddLetter takes the slot at
                // OffsetLetter, the middle one. With start 0 the slots show A, B and the empty
                // entry, and adding gives B.
                Entry = obj.AddComponent(new LeaderboardSystem
                {
                    arrChara = ["A", "B", "", "D"],
                    txt_Center = Slots,
                    OffsetLetter = 1,
                    StartChara = startChara,
                    txt_PlayerName = Name,
                    txt_OnLeaderboard_Name = Board,
                    txt_OnLeaderboard_Position = Positions,
                });
            }));
            Host.Scenes.LoadScene("5");
            Host.Frame(0.02);
        }

        public RecordingLogSink Console { get; } = new();

        public EngineHost Host { get; }

        public LeaderboardSystem Entry { get; private set; } = null!;

        public Text[] Slots { get; private set; } = [];

        public Text Name { get; private set; } = null!;

        public Text Board { get; private set; } = null!;

        public Text Positions { get; private set; } = null!;

        /// <summary>
        /// The empty entry is written as an underscore so that an expected window always has three
        /// visible characters: A, B and the empty entry read as "AB_".
        /// </summary>
        public string Window => string.Join("", Slots.Select(s => s.Value.Length == 0 ? "_" : s.Value));

        /// <summary>Plays a script: &gt; next letter, &lt; previous, + add, - delete.</summary>
        public void Play(string script)
        {
            // The steps run without a frame between them, so each call must take effect at once. A
            // character outside the four is ignored.
            foreach (char c in script)
            {
                switch (c)
                {
                    case '>': Entry.Display_Next_Letter(); break;
                    case '<': Entry.Display_Last_Letter(); break;
                    case '+': Entry.AddLetter(); break;
                    case '-': Entry.SupprLetter(); break;
                }
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The wheel has four entries, so the start index moves modulo four. Three steps on from 0 give
    /// 3, and the window reads entries 3, 0 and 1, which is "DAB"; four steps back from 0 give 0
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0, "", "AB_")]
    [InlineData(0, ">>>", "DAB")]     // past the last entry the wheel comes round to the first
    [InlineData(0, "<", "DAB")]       // and back from the first to the last
    [InlineData(0, "<<<<", "AB_")]
    [InlineData(-1, "", "DAB")]       // a negative start is the last entry
    [InlineData(2, ">", "DAB")]
    public void The_wheel_wraps_around_both_ways(int start, string script, string window)
    {
        using var page = new Page(startChara: start);
        page.Play(script);
        Assert.Equal(window, page.Window);
    }

    /// <summary>
    /// Letters are taken from the middle slot. In "+&gt;+&gt;+" the middle moves from B to the
    /// empty entry to D, which gives "B D". In "-+" the stored ACE loses its E and gains the B that
    /// a fresh wheel has in the middle.
    /// </summary>
    [Theory]
    [InlineData(null, "", "-")]
    [InlineData(null, "+", "B")]              // the placeholder gives way to the first letter
    [InlineData(null, "+>+>+", "B D")]       // the empty entry is a space
    [InlineData(null, "++++++++", "BBBBB")]  // five at most
    [InlineData(null, "+-", "-")]            // deleting the only letter gives the placeholder back
    [InlineData(null, "-", "-")]
    [InlineData("ACE", "", "ACE")]           // the last name entered comes back
    [InlineData("ACE", "-+", "ACB")]
    [InlineData("", "", "-")]
    public void The_name_is_built_from_the_wheel(string? stored, string script, string name)
    {
        // A null leaves the key unset, while an empty string is really stored; both must end in
        // the placeholder.
        using var page = new Page(store: p =>
        {
            if (stored is not null)
                p.SetString(PrefsKeys.LastTimeTrialPlayer, stored);
        });
        page.Play(script);
        // The name that would be stored and the name on screen must stay the same after every
        // script.
        Assert.Equal(name, page.Entry.PlayerName());
        Assert.Equal(name, page.Name.Value);
    }

    [Fact]
    public void Validating_stores_the_time_once_and_the_name_is_offered_next_time()
    {
        // Declared outside the pages so that it outlives both of them.
        using var prefs = Prefs.InMemory();
        prefs.SetString(PrefsKeys.Lead("5"), "KERB,191260,,191260,DASH,45000,,45000,");
        prefs.SetInt(PrefsKeys.CurrentScore, 62460);
        using (var page = new Page(prefs))
        {
            page.Entry.InitPlayerScore();
            // No name is stored yet, so the delete meets only the placeholder and changes nothing;
            // the add then gives B.
            page.Play("-+");
            page.Entry.Validate();
            page.Entry.Validate(); // a second press on the same entry

            // The store keeps the order of entry, so the new time goes last although it ranks
            // second. A single B entry also proves that the second Validate added nothing.
            Assert.Equal("KERB,191260,,191260,DASH,45000,,45000,B,62460,,62460,", prefs.GetString(PrefsKeys.Lead("5")));
            Assert.Equal("B", prefs.GetString(PrefsKeys.LastTimeTrialPlayer));
            // 62460 lies between DASH's 45000 and KERB's 191260, hence position 2.
            Assert.Equal(2, page.Entry.LastAddition!.Value.Position);
            // Sorted by time, the new entry picked out.
            Assert.Equal(
                "<color=#FFFFFFFF>DASH\n</color><color=#FF8A2EFF>B  <color=#2FD8FFFF>NEW</color>\n</color><color=#FFFFFFFF>KERB\n</color>",
                page.Board.Value);
            Assert.StartsWith("<color=#FFFFFFFF>1\n</color><color=#FF8A2EFF>2\n", page.Positions.Value, StringComparison.Ordinal);
        }

        // The next time trial starts from that name, and its time is a second entry.
        prefs.SetInt(PrefsKeys.CurrentScore, 50000);
        // The first page and its host are disposed by now, so the name can only have come through
        // prefs. A repeated name does not replace the earlier entry, even with a better time.
        using (var page = new Page(prefs))
        {
            Assert.Equal("B", page.Entry.PlayerName());
            page.Entry.InitPlayerScore();
            page.Entry.Validate();
            Assert.EndsWith("B,62460,,62460,B,50000,,50000,", prefs.GetString(PrefsKeys.Lead("5")), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each row gives a stored value, the names that can still be read from it and the number of
    /// fields skipped.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalLeaderboardTests.Stored), MemberType = typeof(LocalLeaderboardTests))]
    public void A_damaged_board_shows_its_good_entries_keeps_its_value_and_a_good_entry_is_never_lost(string stored, string names, int skipped)
    {
        using var prefs = Prefs.InMemory();
        prefs.SetString(PrefsKeys.Lead("5"), stored);
        using var page = new Page(prefs);
        page.Entry.UpdateLeaderboard();

        // What reads is shown; the stored value is untouched until a time is entered.
        string[] good = [.. LocalLeaderboard.Parse(stored).Entries.Select(e => e.name)];
        Assert.Equal(names, string.Join(" ", good));
        // No entry is new yet, so every row has exactly one closing tag and the pieces count the
        // rows. A highlighted row would have a second one around its NEW mark.
        Assert.Equal(good.Length, page.Board.Value.Split("</color>", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(stored, prefs.GetString(PrefsKeys.Lead("5")));
        // One warning covers the whole board, however many fields were skipped.
        Assert.Equal(skipped > 0 ? 1 : 0, page.Console.Lines.Count(l => l.Level == LogLevel.Warning));

        prefs.SetInt(PrefsKeys.CurrentScore, 1000);
        page.Entry.InitPlayerScore();
        page.Entry.Validate();
        var after = LocalLeaderboard.Load(prefs, "5");
        // Entering a time rewrites the value from the entries that were read, so the damaged
        // fields are gone while the good entries keep their order ahead of the new one.
        Assert.Equal(0, after.SkippedFields);
        Assert.Equal(good, after.Entries.SkipLast(1).Select(e => e.name));
        Assert.Equal(1000, after.Entries[^1].total);
    }

    [Fact]
    public void A_board_of_sixty_shows_fifty_and_the_race_scenes_window_keeps_the_new_time_in_view()
    {
        using var prefs = Prefs.InMemory();
        var sixty = string.Concat(Enumerable.Range(1, 60).Select(i => $"N{i},{i * 1000},,{i * 1000},"));
        prefs.SetString(PrefsKeys.Lead("5"), sixty);
        using var page = new Page(prefs);
        page.Entry.UpdateLeaderboard();
        // Every row ends in a line break, so the pieces less one are the rows.
        Assert.Equal(50, page.Board.Value.Split('\n').Length - 1);

        page.Entry.MaxScoreDisplay = 12;
        page.Entry.b_KeepHighlightInView = true;
        // 40500 falls between N40 at 40000 and N41 at 41000, so the new time ranks 41st of 61. A
        // window of twelve from the top would miss it; kept in view, it is the last row, with 30
        // to 41 shown.
        prefs.SetInt(PrefsKeys.CurrentScore, 40500);
        page.Entry.InitPlayerScore();
        page.Entry.Validate();
        string[] positions = page.Positions.Value.Split("</color>", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(12, positions.Length);
        Assert.Contains("FF8A2EFF>41\n", positions[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void With_nobody_at_the_controls_the_entry_stores_at_once_under_the_prefilled_name()
    {
        using var page = new Page(store: p => p.SetInt(PrefsKeys.CurrentScore, 83250));
        // With this flag InitPlayerScore stores the entry itself, so Validate is not called here.
        // No name was stored either, so the placeholder becomes the name.
        page.Entry.b_ValidateAtOnce = true;
        page.Entry.InitPlayerScore();
        Assert.Equal("-,83250,,83250,", page.Host.Prefs.GetString(PrefsKeys.Lead("5")));
    }

    /// <summary>The name page of a time trial, played with the keyboard, a pad and the mouse.</summary>
    [Fact]
    public void The_name_page_works_with_keys_pad_and_mouse()
    {
        using var race = new RaceFixture(new RaceSetup { Mode = GameModes.TimeTrial, Laps = 1 });
        var backend = new ScriptedInputBackend { WindowSize = new Vector2(1920f, 1080f) };
        var input = race.Host.AddSystem(new InputSystem(backend));
        // The UI reads the scripted devices only through this source, so it is connected before
        // the race runs.
        UiSystem.Of(race.Host).Input = new InputSystemUiSource(input);
        race.RunToStart();
        ResultBoardTests.FinishInOrder(race, 0);
        race.Run(2.5f);
        Assert.Equal(Game_Manager.PageTimeTrialName, race.Manager.canvas_MainMenu!.CurrentPage);
        var entry = (LeaderboardSystem)race.Manager.leaderboard!;
        var events = race.Manager.eventSystem!;

        // The press and the release each get a frame, so a key tapped twice counts as two presses.
        void Tap(params KeyCode[] keys)
        {
            backend.Press(keys);
            race.Host.Frame(RaceFixture.Step);
            backend.Release(keys);
            race.Host.Frame(RaceFixture.Step);
        }

        // Keyboard: right turns the wheel (the selection stays), Enter adds, typing adds, Backspace deletes.
        Assert.Equal("-", entry.PlayerName());
        Tap(KeyCode.RightArrow);
        Assert.Equal("btn_AddLetter", events.CurrentSelectedGameObject?.Name);
        Assert.Equal("F", entry.SelectedCharacter);
        Tap(KeyCode.Return);
        Assert.Equal("F", entry.PlayerName());
        // Typed text and key states are fed to the backend separately, as a real keyboard delivers
        // both. Each letter must be added once, in upper case, and the same keys must not move the
        // selection.
        backend.Type("da");
        Tap(KeyCode.D, KeyCode.A); // the keys that also steer the menus
        Assert.Equal("FDA", entry.PlayerName());
        Assert.Equal("btn_AddLetter", events.CurrentSelectedGameObject?.Name);
        Tap(KeyCode.Backspace);
        Assert.Equal("FD", entry.PlayerName());

        // Pad: the D-pad turns the wheel back, A adds.
        backend.ConnectPad(0);
        // The pad gets one frame to be noticed before its first button goes down.
        race.Host.Frame(RaceFixture.Step);
        string before = entry.SelectedCharacter;
        backend.SetPadButton(0, GamepadButton.DPadLeft, true);
        race.Host.Frame(RaceFixture.Step);
        backend.SetPadButton(0, GamepadButton.DPadLeft, false);
        race.Host.Frame(RaceFixture.Step);
        Assert.NotEqual(before, entry.SelectedCharacter);
        string picked = entry.SelectedCharacter;
        backend.SetPadButton(0, GamepadButton.A, true);
        race.Host.Frame(RaceFixture.Step);
        backend.SetPadButton(0, GamepadButton.A, false);
        race.Host.Frame(RaceFixture.Step);
        Assert.Equal("FD" + picked, entry.PlayerName());

        // Mouse: a click on the letter two right of the middle adds that letter.
        var letter = race.Host.Find("Letter_6")!;
        // Read before the click, so the expected letter is the one that was on show when the mouse
        // went down.
        string shown = letter.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value;
        var letterRect = letter.GetComponent<RectTransform>()!;
        // The letter's rectangle is in canvas units while the mouse works in window pixels, so its
        // centre is converted first.
        backend.MousePosition = letterRect.FindRootCanvas()!.CanvasToWindow(letterRect.CanvasRect.Center);
        race.Host.Frame(RaceFixture.Step);
        Tap(KeyCode.Mouse0);
        Assert.Equal("FD" + picked + shown, entry.PlayerName());

        // The keys take over again: down to the wheel's button, down to Done, and the time is on the board with the
        // leaderboard page open on its first button.
        Tap(KeyCode.DownArrow);
        Assert.Equal("btn_AddLetter", events.CurrentSelectedGameObject?.Name);
        Tap(KeyCode.DownArrow);
        Assert.Equal("btn_Validate", events.CurrentSelectedGameObject?.Name);
        Tap(KeyCode.Return);
        Assert.Equal(ResultPages.PageLeaderboard, race.Manager.canvas_MainMenu.CurrentPage);
        Assert.Equal("btn_Restart", events.CurrentSelectedGameObject?.Name);
        // Entries are stored in the order they were made, so the last one is the name just
        // entered.
        Assert.Equal("FD" + picked + shown, LocalLeaderboard.Load(race.Host.Prefs, RaceFixture.SceneName).Entries[^1].name);
        Assert.Equal(0, race.Host.ErrorCount);
    }
}
