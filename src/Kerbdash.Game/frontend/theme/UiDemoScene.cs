/*
 * Builds a complete menu scene in code. Setup prepares a host, registers Definition and loads it
 * by name; the scene's callback then runs Build, which makes the canvas and event system and calls
 * one builder for each region of the screen. ModeColumn and SetupPanel hand back the objects Build
 * still needs, for the first selection and the entrance animation. The state that changes
 * afterwards in this code is the carousel's current track, held by a local function that both
 * arrow buttons call. The backdrop gradient and track cards are painted pixel by pixel at build
 * time.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Theme;

/// <summary>
/// The theme's showcase, opened by <c>kerbdash --ui-demo</c>: a race-setup menu with every widget
/// in use: the mode buttons (one locked), a track carousel with pictures, medals and a padlock,
/// difficulty tabs, switches, a slider, a driver-name field, a best-times board with coloured text,
/// a stamp that lands, and the control hints of keyboard and pad.
/// </summary>
public static class UiDemoScene
{
    /// <summary>
    /// Definition registers under this name, and Setup both looks it up and loads by it, so all
    /// three have to share the constant.
    /// </summary>
    public const string SceneName = "UiDemo";

    /// <summary>
    /// An entry's position is its card's place in the strip and the index given to TrackArt. A null
    /// Medal hides the medal icon; Locked shades the card and shows an unlock hint instead of
    /// Record. Strip width and wrap-around follow the array's length, but TrackArt paints index 2
    /// and above with the same scenery.
    /// </summary>
    private static readonly (string Name, string Record, MedalKind? Medal, bool Locked)[] Tracks =
    [
        ("Sunset Ridge", "01:12:408", MedalKind.Gold, false),
        ("Harbour Run", "01:31:950", MedalKind.Silver, false),
        ("Neon Overpass", "--:--:---", null, true),
    ];

    /// <summary>
    /// Nothing is built when this is initialised: Build runs only when the callback is invoked with
    /// a scene. The callback's second argument is ignored.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(SceneName, (scene, _) => Build(scene));

    /// <summary>Readies a host for the demo: the theme's fonts and selection style, then the demo scene.</summary>
    public static void Setup(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Comes before the load, because Build creates texts that use the theme's fonts.
        UiTheme.RegisterFonts();
        // A host without a render system skips the style and still gets the scene.
        if (host.GetSystem<RenderSystem>() is { } render) render.UiPass.Style = UiTheme.Default.CreateDrawStyle();
        // Lets Setup run again on the same host: the name is then found, the definition isn't
        // added twice, and the scene is simply loaded again.
        if (host.Scenes.Find(SceneName) is null) host.Scenes.Add(Definition);
        host.Scenes.LoadScene(SceneName);
    }

    /// <summary>Makes the demo's objects in <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var theme = UiTheme.Default;
        var canvas = UiBuild.Canvas(scene, "Canvas_MainMenu");
        var root = canvas.GameObject;
        var events = UiBuild.EventSystem(scene);

        Backdrop(theme, root);
        Header(theme, root);
        var modes = ModeColumn(theme, root);
        var setup = SetupPanel(theme, root);
        Hints(theme, root);

        // Gives keyboard and pad a starting point. The first entry has to stay an unlocked one,
        // since locked buttons are made non-interactable.
        events.FirstSelectedGameObject = modes[0].GameObject;

        // The setup panel slides in and fades up; the record stamp lands once it is there.
        var animator = root.AddComponent<Tweener>();
        // Leaves the first key with a slope of 2.2 and arrives flat, so the panel moves fast at
        // first and settles gently.
        var easeOut = new Curve(new CurveKey(0f, 0f, 0f, 2.2f), new CurveKey(1f, 1f, 0f, 0f));
        // Set now rather than left to the tween, which waits 0.1 before starting; the panel would
        // otherwise show at full strength during that delay.
        setup.Group.Alpha = 0f;
        var rect = setup.Group.GetComponent<RectTransform>()!;
        // Read before the offset is applied, so the slide ends exactly where SetupPanel placed the
        // holder: x goes from -88 + 120 = 32 back to -88.
        var rest = rect.AnchoredPosition;
        rect.AnchoredPosition = rest + new Vector2(120f, 0f);
        animator.Fade(setup.Group, 1f, 0.45f, easeOut).Delay = 0.1f;
        animator.Move(rect, rest, 0.5f, easeOut).Delay = 0.1f;
        var stamp = setup.Stamp.Transform;
        // Hides the stamp until its tween starts. The tween is given its own starting scale of 3,
        // so this zero isn't part of the movement.
        stamp.LocalScale = Vector3.Zero;
        var landing = new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(0.65f, 1.12f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));
        // Starts at 0.55, just as the fade ends (0.1 + 0.45), and finishes at 1.0. The curve's
        // 1.12 peak calls for a scale of 3 - 2 * 1.12 = 0.76, slightly under the final size,
        // before it settles at 1. Changing the fade's timing means changing this delay too.
        animator.Scale(stamp, new Vector3(3f, 3f, 1f), Vector3.One, 0.45f, landing).Delay = 0.55f;
    }

    /// <summary>
    /// The gradient and the speed lines span the screen, so both are turned off as pointer targets
    /// to keep them from taking hits meant for the widgets.
    /// </summary>
    private static void Backdrop(UiTheme theme, GameObject root)
    {
        var sky = UiBuild.Image(root, "Backdrop", Color.White, VerticalGradient("backdrop", UiPalette.NightHigh, UiPalette.Night));
        sky.Rect.Stretch();
        sky.PointerTarget = false;
        var warm = UiTheme.CreateIcon(root, "GlowWarm", theme.Glow, 1500f, UiPalette.Accent.WithAlpha(0.3f));
        // Replaces the square size given to CreateIcon, stretching the glow into an ellipse. The
        // centred pivot makes the position that of the glow's middle, 380 in from the right edge.
        warm.Rect.Place(new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-380f, 80f), new Vector2(1700f, 1500f));
        var cool = UiTheme.CreateIcon(root, "GlowCool", theme.Glow, 1100f, UiPalette.Electric.WithAlpha(0.10f));
        cool.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(200f, 120f), new Vector2(1300f, 1000f));
        var lines = UiBuild.Image(root, "SpeedLines", Color.White.WithAlpha(0.07f), theme.SpeedLines);
        lines.PointerTarget = false;
        lines.Rect.Stretch(0f, 80f, 0f, 0f);
    }

    /// <summary>
    /// The three pieces hang from the top-left corner at fixed offsets: the logo covers 48 to 198
    /// down, the tagline starts at 196 and the stripe at 242. A taller logo means moving the other
    /// two by hand.
    /// </summary>
    private static void Header(UiTheme theme, GameObject root)
    {
        var logo = UiTheme.CreateTitle(root, "Logo", "KERB<color=#FF5A1F>DASH</color>", 150f);
        logo.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(96f, -48f), new Vector2(760f, 150f));
        var tagline = UiTheme.CreateLabel(root, "Tagline", "ARCADE RACING  /  SEASON 1", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        tagline.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(104f, -196f), new Vector2(700f, 36f));
        var stripe = UiBuild.Image(root, "Stripe", UiPalette.Accent, theme.Hairline);
        stripe.PointerTarget = false;
        stripe.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(70f, -242f), new Vector2(560f, 4f));
    }

    /// <summary>
    /// Returns the buttons in table order, which Build relies on when it selects the first one.
    /// </summary>
    private static List<Button> ModeColumn(UiTheme theme, GameObject root)
    {
        var column = UiBuild.Rect(root, "ModeButtons");
        column.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(96f, -58f), new Vector2(540f, 640f));
        (string Label, Texture Icon, bool Locked)[] modes =
        [
            ("Arcade", UiIcons.Flag(), false),
            ("Time Trial", UiIcons.Star(), false),
            ("Championship", UiIcons.Medal(MedalKind.Gold), false),
            ("Online", UiIcons.Padlock(), true),
            ("Settings", UiIcons.Speaker(), false),
            ("Quit", UiIcons.Cross(), false),
        ];
        var buttons = new List<Button>();
        for (int i = 0; i < modes.Length; i++)
        {
            var (label, icon, locked) = modes[i];
            // The object's name comes from the label without its spaces, so "Time Trial" becomes
            // "btn_TimeTrial" and rewording a label renames its button.
            var button = theme.CreateButton(column.GameObject, "btn_" + label.Replace(" ", "", StringComparison.Ordinal), label, icon);
            // Rows are 104 apart, measured down from the column's top: the sixth (i = 5) starts at
            // -520, within the column's 640.
            button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -i * 104f), new Vector2(520f, UiTheme.ButtonHeight));
            button.Navigation = new Navigation { Mode = NavigationMode.Automatic };
            if (locked)
            {
                button.Interactable = false;
                // Depends on CreateButton naming its children "Text" and "Icon". If either name
                // changed, Find would have nothing to return and the build would fail here.
                var text = button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
                text.Color = UiPalette.TextDisabled;
                button.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Color = UiPalette.TextDisabled;
                // The same 84 is written out in Options, in the points label and the bar's fill,
                // so the figures have to be changed together.
                var note = UiTheme.CreateLabel(button.GameObject, "Note", "84 PTS", 22f, TextAnchor.MiddleRight, UiPalette.TextDisabled);
                note.Rect.Stretch(0f, 0f, 28f, 0f);
            }
            buttons.Add(button);
        }
        return buttons;
    }

    /// <summary>
    /// Carries what Build animates out of SetupPanel: the group to fade and slide, and the stamp to
    /// scale.
    /// </summary>
    private sealed record SetupPage(PageGroup Group, RectTransform Stamp);

    private static SetupPage SetupPanel(UiTheme theme, GameObject root)
    {
        var holder = UiBuild.Rect(root, "Page_RaceSetup");
        holder.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-88f, -10f), new Vector2(1120f, 790f));
        // Sits on the holder, not the panel, so Build can get the RectTransform from the same
        // object and move everything beneath it in one go.
        var group = holder.GameObject.AddComponent<PageGroup>();
        var panel = theme.CreatePanel(holder.GameObject, "Panel");
        panel.Rect.Stretch();
        var p = panel.GameObject;

        var title = UiTheme.CreateTitle(p, "Title", "Race Setup", 64f);
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(44f, -26f), new Vector2(500f, 76f));
        var driver = theme.CreateInputField(p, "PlayerNameInput", "Driver name", 300f);
        driver.GetComponent<RectTransform>()!.Place(Vector2.One, Vector2.One, new Vector2(-36f, -28f), new Vector2(300f, UiTheme.InputFieldHeight));
        driver.CharacterLimit = 12;
        var player = UiBuild.Rect(p, "Player");
        // Lies left of the name field, which covers 36 to 336 from the right edge; starting at 356
        // leaves a gap of 20.
        player.Place(Vector2.One, Vector2.One, new Vector2(-356f, -40f), new Vector2(200f, 48f));
        var pad = UiTheme.CreateIcon(player.GameObject, "Pad", UiIcons.Gamepad(), 48f, UiPalette.Electric);
        pad.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        var who = UiTheme.CreateLabel(player.GameObject, "Who", "PLAYER 1", 26f, TextAnchor.MiddleLeft, UiPalette.Electric);
        // The left inset of 66 clears the 56-wide pad icon and leaves 10 between them.
        who.Rect.Stretch(66f, 0f, 0f, 0f);
        var divider = UiBuild.Image(p, "Divider", UiPalette.PanelEdge, theme.Hairline);
        divider.PointerTarget = false;
        divider.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(1040f, 3f));

        Carousel(theme, p);
        Options(theme, p);
        var stamp = Records(theme, p);
        return new SetupPage(group, stamp);
    }

    /// <summary>
    /// Cards lie side by side on a strip that moves behind a one-card window. The window holds only
    /// the strip; frame, texts and arrows belong to the surrounding area, so the mask doesn't cut
    /// them.
    /// </summary>
    private static void Carousel(UiTheme theme, GameObject panel)
    {
        var area = UiBuild.Rect(panel, "Carousel");
        area.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -136f), new Vector2(640f, 470f));
        var clip = UiBuild.Rect(area.GameObject, "Strip");
        clip.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(520f, 300f));
        clip.GameObject.AddComponent<RectMask>();
        var strip = UiBuild.Rect(clip.GameObject, "Cards");
        strip.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(520f * Tracks.Length, 300f));
        for (int i = 0; i < Tracks.Length; i++)
        {
            var card = UiBuild.Image(strip.GameObject, "S_Track" + i, Color.White, TrackArt(i));
            // Each card is the size TrackArt paints, 512 by 288, in a 520 by 300 cell, which
            // leaves 4 free at the sides and 6 above and below. The step of 520 has to match the
            // window's width and the step used in Show.
            card.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(i * 520f + 4f, 0f), new Vector2(512f, 288f));
            if (Tracks[i].Locked)
            {
                // A child of the card, so shade and padlock travel with it when the strip moves.
                var shade = UiBuild.Image(card.GameObject, "ButtonLock", new Color(0.02f, 0.03f, 0.08f, 0.62f));
                shade.Rect.Stretch();
                var lockIcon = UiTheme.CreateIcon(shade.GameObject, "Padlock", UiIcons.Padlock(), 110f);
                lockIcon.Rect.AnchoredPosition = new Vector2(0f, 14f);
            }
        }
        var frame = UiBuild.Image(area.GameObject, "CardFrame", Color.White.WithAlpha(0.9f), theme.SelectionFrame, ImageType.Sliced);
        frame.PointerTarget = false;
        frame.Color = UiPalette.PanelEdge;
        // The frame is 36 larger than the window each way and raised by 18, so it overhangs by 18
        // on all four sides.
        frame.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 18f), new Vector2(520f + 36f, 300f + 36f));

        var name = UiTheme.CreateTitle(area.GameObject, "TextTableName", Tracks[0].Name, 54f, TextAnchor.MiddleCenter);
        name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(420f, 64f));
        var count = UiTheme.CreateLabel(area.GameObject, "TrackCount", "TRACK 1 / 3", 22f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        count.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 54f), new Vector2(420f, 30f));
        var medal = UiTheme.CreateIcon(area.GameObject, "Medal", UiIcons.Medal(MedalKind.Gold), 64f);
        medal.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-122f, 22f), new Vector2(48f, 48f));
        var best = UiTheme.CreateLabel(area.GameObject, "Best", "", 24f, TextAnchor.MiddleLeft);
        best.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 0.5f), new Vector2(-90f, 20f), new Vector2(360f, 40f));

        var left = theme.CreateIconButton(area.GameObject, "btn_LastTrack", UiIcons.Chevron(IconArrow.Left), 36f);
        left.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(0f, -150f), new Vector2(56f, 96f));
        var right = theme.CreateIconButton(area.GameObject, "btn_NextTrack", UiIcons.Chevron(IconArrow.Right), 36f);
        right.GetComponent<RectTransform>()!.Place(Vector2.One, new Vector2(1f, 0.5f), new Vector2(0f, -150f), new Vector2(56f, 96f));

        // Captured by Show and both arrow listeners, so it lives as long as the buttons do.
        int current = 0;
        var slider = area.GameObject.AddComponent<Tweener>();
        var glide = new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));
        void Show(int index, bool animate)
        {
            // Adding the length first keeps the remainder from going negative: left from the first
            // track gives (-1 + 3) % 3 = 2, and right from the last gives (3 + 3) % 3 = 0.
            current = (index + Tracks.Length) % Tracks.Length;
            var track = Tracks[current];
            name.Value = track.Name;
            count.Value = $"TRACK {current + 1} / {Tracks.Length}";
            medal.GameObject.SetActive(track.Medal is not null);
            if (track.Medal is { } kind) medal.Sprite = UiIcons.Medal(kind);
            // A locked track's Record is never displayed; the hint takes its place.
            best.Value = track.Locked ? "<color=#8F9BC4>FINISH TOP 3 ON HARBOUR RUN</color>" : $"BEST  <color=#FFC83D>{track.Record}</color>";
            best.Alignment = track.Medal is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
            // The rect is 360 wide with its pivot at the left, so -180 centres it when there is no
            // medal. With one, the medal's right edge is at -122 + 24 = -98, and starting at -90
            // leaves 8 between them.
            best.Rect.AnchoredPosition = track.Medal is null ? new Vector2(-180f, 20f) : new Vector2(-90f, 20f);
            // The strip moves left by one cell per track, to -1040 for the third. Wrapping round
            // therefore glides back across the whole strip.
            var target = new Vector2(-current * 520f, 0f);
            if (animate) slider.Move(strip, target, 0.35f, glide);
            else strip.AnchoredPosition = target;
        }
        // Reads current at the time of the click. Show stores the new index before the glide
        // begins, so quick clicks each advance by one track even while the strip is still moving.
        left.OnClick.AddListener(() => Show(current - 1, animate: true));
        right.OnClick.AddListener(() => Show(current + 1, animate: true));
        // Fills in the texts and medal created above and sets the strip directly, so the scene
        // opens without a glide.
        Show(0, animate: false);
    }

    private static void Options(UiTheme theme, GameObject panel)
    {
        var column = UiBuild.Rect(panel, "Options");
        column.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-36f, -140f), new Vector2(380f, 620f));
        var heading = UiTheme.CreateLabel(column.GameObject, "Heading", "DIFFICULTY", 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        heading.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, 0f), new Vector2(400f, 30f));
        var tabs = theme.CreateTabs(column.GameObject, "difficulty", ["Easy", "Normal", "Hard"], 1);
        // CreateTabs returns the tabs and not their row, so the row is reached through the first
        // tab's parent; the list of names must not be empty.
        tabs[0].Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -38f), new Vector2(388f, 64f));

        var mirror = theme.CreateSwitch(column.GameObject, "MirrorMode", "MIRROR MODE", isOn: true);
        mirror.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -128f), new Vector2(380f, 60f));
        var ghost = theme.CreateSwitch(column.GameObject, "GhostCar", "GHOST CAR", isOn: false);
        ghost.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -196f), new Vector2(380f, 60f));
        var laps = theme.CreateSlider(column.GameObject, "Laps", "LAPS", 1f, 9f, 3f, wholeNumbers: true);
        laps.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -270f), new Vector2(380f, 80f));

        // Points towards the next car: a filled bar.
        var unlock = UiTheme.CreateLabel(column.GameObject, "UnlockLabel", "NEXT CAR", 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        unlock.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, -372f), new Vector2(200f, 30f));
        var points = UiTheme.CreateLabel(column.GameObject, "UnlockPoints", "52 / 84 PTS", 22f, TextAnchor.MiddleRight, UiPalette.Text);
        points.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-4f, -372f), new Vector2(200f, 30f));
        var bar = UiBuild.Image(column.GameObject, "UnlockBar", Color.White, theme.SliderTrack, ImageType.Sliced);
        bar.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -410f), new Vector2(380f, 16f));
        var filled = UiBuild.Image(bar.GameObject, "Fill", UiPalette.Gold, null, ImageType.Filled);
        filled.Rect.Stretch(3f, 3f, 3f, 3f);
        // About 0.62 of the bar. The float literals matter, as 52 / 84 in integers would be 0.
        filled.FillAmount = 52f / 84f;

        var start = theme.CreateButton(column.GameObject, "btn_Start", "Start Race", UiIcons.Arrow(IconArrow.Right), 48f);
        start.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 2f), new Vector2(380f, 96f));
    }

    /// <summary>
    /// The board is laid out as three texts side by side, one per column, rather than one per row.
    /// Returns the stamp's rect for Build to animate.
    /// </summary>
    private static RectTransform Records(UiTheme theme, GameObject panel)
    {
        var board = UiBuild.Rect(panel, "BestTimes");
        board.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(36f, 40f), new Vector2(640f, 150f));
        var back = UiBuild.Image(board.GameObject, "Back", new Color(0.02f, 0.03f, 0.1f, 0.45f), theme.Tab, ImageType.Sliced);
        back.Rect.Stretch();
        back.PointerTarget = false;
        var heading = UiTheme.CreateLabel(board.GameObject, "Heading", "BEST TIMES", 20f, TextAnchor.UpperLeft, UiPalette.TextMuted);
        heading.Rect.Stretch(22f, 0f, 22f, 12f);
        // Each string needs one line per place, in the same order, because only the shared font
        // size and line spacing keep the rows level.
        string[] columns =
        [
            "<color=#FFC83D>1</color>\n<color=#C9D3E0>2</color>\n<color=#D9894C>3</color>",
            "<color=#FFFFFFFF>ACE</color>\n<color=#FFFFFFFF>P1</color>\n<color=#FFFFFFFF>CPU  3</color>",
            "01:12:408\n01:13:990\n01:15:002",
        ];
        // Left edges, matched to columns by index; a column without an entry here would throw in
        // the loop.
        float[] xs = [22f, 70f, 330f];
        for (int c = 0; c < columns.Length; c++)
        {
            var text = UiBuild.Text(board.GameObject, "txt_OnLeaderboard_" + c, columns[c], 26f, TextAnchor.UpperLeft, c == 0 ? UiFonts.Display : UiFonts.Label);
            // The first two columns wrap their visible text in colour tags, whereas the times have
            // none and take their colour from here.
            text.Color = c == 2 ? UiPalette.Text : UiPalette.TextMuted;
            text.LineSpacing = 0.86f;
            text.Rect.Stretch(xs[c], 8f, 0f, 44f);
        }
        var stamp = UiBuild.Image(board.GameObject, "objStamp_01", Color.White, theme.TabOn, ImageType.Sliced);
        stamp.PointerTarget = false;
        // The centred pivot makes the landing animation scale the stamp about its middle instead
        // of from an edge. The word is its child and scales along with it.
        stamp.Rect.Place(new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-92f, 0f), new Vector2(150f, 64f));
        var word = UiTheme.CreateTitle(stamp.GameObject, "Text", "New Record", 30f, TextAnchor.MiddleCenter);
        word.Rect.Stretch(6f, 2f, 6f, 0f);
        return stamp.Rect;
    }

    /// <summary>
    /// Pad buttons pass their own colour and keyboard keys pass null.
    /// </summary>
    private static void Hints(UiTheme theme, GameObject root)
    {
        var bar = theme.CreateHintBar(root,
        [
            ("A", "SELECT", UiPalette.PadA, 170f),
            ("B", "BACK", UiPalette.PadB, 150f),
            ("ENTER", "CONFIRM", null, 220f),
            ("ESC", "BACK", null, 170f),
        ]);
        var version = UiTheme.CreateLabel(bar.GameObject, "Version", "KERBDASH 0.1", 20f, TextAnchor.MiddleRight, UiPalette.TextDisabled);
        version.Rect.Stretch(0f, 0f, 96f, 0f);
    }

    // ---- pictures made here ------------------------------------------------------------------

    private static Texture VerticalGradient(string name, Color top, Color bottom)
    {
        // Four pixels are enough across because the colour changes only from row to row; the
        // caller stretches the picture over the screen.
        var canvas = new PixelCanvas(4, 256);
        // Shapes are functions that are negative inside, so a constant -1 covers the whole canvas.
        // The blend runs from top at row 0 to an even mix at row 128.
        canvas.Fill(_ => -1f, p => Color.Lerp(top, bottom, p.Y / 256f));
        return canvas.ToSprite(name);
    }

    /// <summary>A track card: a sky by the time of day, ground, and the circuit seen from above.</summary>
    private static Texture TrackArt(int index)
    {
        // A fixed seed for each track makes its circuit come out the same every time the scene is
        // built.
        var (skyTop, skyLow, ground, seed) = index switch
        {
            0 => (Color.Hex("#3A1C5C"), Color.Hex("#FF7A3D"), Color.Hex("#1E3B2C"), 3UL),
            1 => (Color.Hex("#0E3A66"), Color.Hex("#58B6E8"), Color.Hex("#1C3A4A"), 8UL),
            _ => (Color.Hex("#12082A"), Color.Hex("#C23CFF"), Color.Hex("#170F2E"), 21UL),
        };
        const int w = 512, h = 288;
        var canvas = new PixelCanvas(w, h);
        // The horizon is at row 110. The sky blends down to it, and the ground darkens to 0.6 of
        // its colour over the remaining 178 rows: row 199 is halfway, at 0.8. Changing the canvas
        // height means changing the 178 as well.
        canvas.Fill(_ => -1f, p => p.Y < 110f ? Color.Lerp(skyTop, skyLow, p.Y / 110f) : Color.Lerp(ground, ground * new Color(0.6f, 0.6f, 0.6f), (p.Y - 110f) / 178f));
        // Painted before the disc so the sun stays crisp on top of its own halo.
        canvas.Glow(Shapes.Circle(new Vector2(380f, 108f), 26f), 60f, skyLow.WithAlpha(0.8f));
        canvas.Fill(Shapes.Circle(new Vector2(380f, 108f), 26f), Color.Lerp(skyLow, Color.White, 0.6f));
        // Hills on the horizon.
        canvas.Fill(p => MathF.Max(92f + 10f * MathF.Sin(p.X * 0.021f + index) + 6f * MathF.Sin(p.X * 0.057f) - p.Y, p.Y - 112f), Color.Lerp(skyTop, ground, 0.55f));

        // The circuit: a wobbly loop in perspective.
        var random = new SeededRandom(seed);
        var points = new Vector2[48];
        // In order: strength of the two-lobed wave, strength of the three-lobed wave, and a phase.
        // The draws come from one sequence, so reordering them changes the circuits.
        float[] wobble = [random.Range(0.1f, 0.25f), random.Range(0.05f, 0.2f), random.Range(0f, 6.28f)];
        for (int i = 0; i < points.Length; i++)
        {
            // The cast keeps the division from being done in integers, which would give 0 for
            // every point.
            float a = i / (float)points.Length * MathF.Tau;
            // Whole multiples of the angle let the loop close without a jump. The two strengths
            // add up to at most 0.45, so r stays above 0.5 and the outline never reaches the
            // centre.
            float r = 1f + wobble[0] * MathF.Sin(2f * a + wobble[2]) + wobble[1] * MathF.Sin(3f * a);
            // A radius of 190 across but only 62 down flattens the loop, as if seen at a low
            // angle.
            points[i] = new Vector2(256f + MathF.Cos(a) * 190f * r, 205f + MathF.Sin(a) * 62f * r);
        }
        // Each layer goes all the way round before the next: pale edge, dark road, thin yellow
        // line. Doing all three per segment would let each new segment's edge paint over the road
        // just laid at the joint.
        for (int pass = 0; pass < 3; pass++)
        {
            float width = pass switch { 0 => 17f, 1 => 13f, _ => 1.2f };
            var color = pass switch { 0 => Color.Hex("#E8ECF5"), 1 => Color.Hex("#2B2F3C"), _ => Color.Hex("#F5D24A").WithAlpha(0.8f) };
            // The remainder joins the last point, 47, back to point 0.
            for (int i = 0; i < points.Length; i++)
                canvas.Fill(Shapes.Capsule(points[i], points[(i + 1) % points.Length], width), color);
        }
        // Point 12 of 48 is a quarter turn, where the cosine is 0: the loop's lowest point on
        // screen, at x = 256. The road runs roughly sideways there, so a tall, narrow bar crosses
        // it.
        var start = points[points.Length / 4];
        // Squares are 4 wide and 5 high, coloured by whether column plus row is even. The bar
        // spans x 252 to 260, which is columns 63 and 64, so its two halves always alternate.
        canvas.Fill(Shapes.RoundedRect(start, new Vector2(8f, 30f), 1f), p => ((int)(p.Y / 5f) + (int)(p.X / 4f)) % 2 == 0 ? Color.White : Color.Black);
        return canvas.ToSprite("track-" + index);
    }
}
