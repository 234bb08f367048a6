/*
 * Builds the three settings pages onto the MenuMount each method receives: the widgets, their
 * listeners, the page's back button and the widget selected first. The hub only navigates, while
 * the sound and graphics pages pass changes to an AudioManager and a QualitySelector, which they
 * return to the caller. Those two components receive the widgets they work with during the build,
 * so widgets and listeners must refer to the same instance. QualityDetails works apart from the
 * selector: it listens to the render system's quality event and rewrites its text from the level
 * it is given.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Settings;

/// <summary>
/// The settings pages of the main menu: the hub (sound, graphics, controls), the sound page with the
/// master volume and the sound switch, and the graphics page with the quality levels and the screen
/// resolution. Everything applies as it is chosen.
/// </summary>
public static class SettingsPages
{
    /// <summary>
    /// The column returns its buttons in the order of the entries, and the listeners below go by
    /// index. Adding or moving an entry means renumbering them, along with the back button and the
    /// first selection.
    /// </summary>
    public static void BuildHub(MenuMount mount)
    {
        ArgumentNullException.ThrowIfNull(mount);
        var page = mount.Root;
        MenuLook.PageTitle(page, "Settings", "SOUND, PICTURE AND CONTROLS");
        var buttons = MenuLook.Column(page, "SettingsButtons", 260f,
            ("btn_Sound", "Sound", UiIcons.Speaker()),
            ("btn_Graphics", "Graphics", UiIcons.Display()),
            ("btn_Controls", "Controls", UiIcons.Gamepad()),
            ("btn_BackSettings", "Back", UiIcons.Chevron(IconArrow.Left)));
        buttons[0].OnClick.AddListener(() => mount.GoTo(MenuPages.Sound));
        buttons[1].OnClick.AddListener(() => mount.GoTo(MenuPages.Graphics));
        buttons[2].OnClick.AddListener(() => mount.GoTo(MenuPages.Remap));
        buttons[3].OnClick.AddListener(() => mount.GoTo(MenuPages.Hub));
        // The back button is also given to the mount's Back object, as on the other pages, so that
        // object knows which button stands for leaving this page.
        mount.Back.BackSettings = buttons[3].GameObject;
        mount.FirstSelected = buttons[0].GameObject;
        Notes(page,
            ("Sound", "The master volume, and the sound on or off. Heard as you change it."),
            ("Graphics", "Picture quality from fast to beautiful, and the window's resolution."),
            ("Controls", "Keys and pad buttons for both players: pick an action, press the new key."));
        MenuLook.Hints(page, ("A", "SELECT", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ENTER", "SELECT", null), ("ESC", "BACK", null));
    }

    /// <summary>What each section holds, on the right beside the column, so the hub's screen is not half empty.</summary>
    private static void Notes(GameObject page, params (string Title, string Text)[] notes)
    {
        var panel = UiTheme.Default.CreatePanel(page, "SettingsNotes");
        // The height follows the number of notes, each taking 96 plus 18 of spacing. Three notes
        // give 30 + 342 + 12 = 384. Taking off the 30 margins above and below leaves 324, exactly
        // three rows of 96 and two gaps of 18.
        panel.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-120f, -260f), new Vector2(900f, 30f + notes.Length * 114f + 12f));
        var rows = UiBuild.Rect(panel.GameObject, "Rows");
        rows.Stretch(40f, 30f, 40f, 30f);
        rows.GameObject.AddComponent(new StackLayout { Spacing = 18f });
        foreach (var (title, text) in notes)
        {
            var row = UiBuild.Rect(rows.GameObject, "Note_" + title);
            // Only the height matters in this size: the stack layout places the rows one under
            // another, and 96 is the figure the panel height above counts on.
            row.SizeDelta = new Vector2(0f, 96f);
            var t = UiTheme.CreateLabel(row.GameObject, "Title", title.ToUpperInvariant(), 28f, TextAnchor.UpperLeft, UiPalette.AccentBright);
            // Title and text share the 96-high row through opposite insets: 50 leaves the title
            // 46, and 42 leaves the text 54.
            t.Rect.Stretch(0f, 50f, 0f, 0f);
            var d = UiTheme.CreateLabel(row.GameObject, "Text", text, 26f, TextAnchor.UpperLeft, UiPalette.Text);
            d.Font = UiFonts.Body;
            // The notes are full sentences at size 26, so they need to wrap within the row instead
            // of running out of the panel.
            d.Wrap = true;
            d.Rect.Stretch(0f, 0f, 0f, 42f);
        }
    }

    /// <summary>
    /// Builds the volume slider and the sound switch, ties both to one new AudioManager and returns
    /// it.
    /// </summary>
    public static AudioManager BuildSound(MenuMount mount)
    {
        ArgumentNullException.ThrowIfNull(mount);
        var page = mount.Root;
        var theme = UiTheme.Default;
        MenuLook.PageTitle(page, "Sound", "HEARD AS YOU CHANGE IT");
        var panel = theme.CreatePanel(page, "Panel");
        panel.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft, -250f), new Vector2(900f, 330f));
        var slider = theme.CreateSlider(panel.GameObject, "Slider_GlobalVolume", "Master volume", 0f, 1f, 1f, wholeNumbers: false);
        // The range is 0 to 1, so one step is a twentieth of it: 20 steps from silent to full.
        slider.Step = 0.05f;
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -50f), new Vector2(820f, 100f));
        var toggle = theme.CreateSwitch(panel.GameObject, "Mute", "Sound", isOn: true);
        toggle.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -190f), new Vector2(820f, 72f));
        // On the menu's canvas, which is always showing: the stored volume is heard from the menu's first
        // frame, not only once the sound page has been opened.
        var audio = mount.Pages.GameObject.AddComponent(new AudioManager { tmpSliderVolume = slider, tmpToggleEnebleAudio = toggle });
        // Attached after both widgets were built and given to the AudioManager, so the starting
        // values, full volume and switched on, are not sent to it as changes by the construction
        // above.
        slider.OnValueChanged.AddListener(audio.ChangeGlobalVolume);
        toggle.OnValueChanged.AddListener(audio.MuteUnmuteAudio);
        var note = UiTheme.CreateLabel(page, "Note", "Switching the sound back on sets half volume.", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        note.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft + 8f, -600f), new Vector2(900f, 36f));
        // Lives on the page itself, unlike the AudioManager, and holds the same manager and
        // switch.
        page.AddComponent(new ToggleSoundManager { audioListener = audio, toggle = toggle });
        var back = MenuLook.ButtonAt(page, "btn_BackSound", "Back", Vector2.Zero, new Vector2(MenuLook.ColumnLeft, 140f), 360f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() => mount.GoTo(MenuPages.Settings));
        // The three links form a ring: slider, switch, back, then the slider again. Left and right
        // are not linked, as the arrows also serve to change the volume.
        slider.Navigation = Navigation.Explicit(up: back, down: toggle);
        toggle.Navigation = Navigation.Explicit(up: slider, down: back);
        back.Navigation = Navigation.Explicit(up: toggle, down: slider);
        mount.Back.BackSound = back.GameObject;
        mount.FirstSelected = slider.GameObject;
        MenuLook.Hints(page, ("ARROWS", "VOLUME", null), ("A", "SWITCH", UiPalette.PadA), ("B", "BACK", UiPalette.PadB));
        return audio;
    }

    /// <summary>
    /// Builds the quality buttons, the shake switch, the resolution picker and the level
    /// description, and returns the QualitySelector that the buttons call.
    /// </summary>
    public static QualitySelector BuildGraphics(MenuMount mount)
    {
        ArgumentNullException.ThrowIfNull(mount);
        var page = mount.Root;
        var theme = UiTheme.Default;
        MenuLook.PageTitle(page, "Graphics", "APPLIED AT ONCE, KEPT FOR NEXT TIME");
        // Without a render system the level names come from a fresh QualitySettings, so the page
        // can still be built and lists that object's levels.
        var levels = mount.Scene.Host.GetSystem<RenderSystem>()?.Quality.Levels ?? new QualitySettings().Levels;
        var selector = page.AddComponent<QualitySelector>();
        var column = UiBuild.Rect(page, "QualityLevels");
        // As tall as its buttons: one ButtonStep per level. The shake switch further down uses the
        // same product to find its place.
        column.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft, -250f), new Vector2(MenuLook.ButtonWidth, levels.Count * MenuLook.ButtonStep));
        var buttons = new List<Button>();
        for (int i = 0; i < levels.Count; i++)
        {
            // The lambda below needs its own copy. A for loop has a single i shared by all its
            // lambdas, so without the copy every button would ask for levels.Count, one past the
            // last level.
            int level = i;
            var button = theme.CreateButton(column.GameObject, "btn_Quality_" + levels[i].Name, levels[i].Name);
            button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -i * MenuLook.ButtonStep), new Vector2(MenuLook.ButtonWidth, UiTheme.ButtonHeight));
            var check = UiTheme.CreateIcon(button.GameObject, "Checkmark", UiIcons.Check(), 44f, UiPalette.PadA);
            check.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(44f, 44f));
            button.OnClick.AddListener(() => selector.ChooseQualitySettings(level));
            // Buttons and checkmarks are added in pairs, so index n in either list belongs to
            // level n. Anything that skips or reorders one list breaks that match.
            selector.l_QualityButtons.Add(button);
            selector.l_QualityCheckmarks.Add(check.GameObject);
            buttons.Add(button);
        }

        // For players who get queasy: the race camera keeps its widening with speed but never shakes.
        var prefs = mount.Scene.Host.Prefs;
        // The switch opens in the state read from the preferences. Its listener is attached
        // afterwards, so building the page does not write the setting back.
        var shake = theme.CreateSwitch(page, "CameraShake", "Camera shake", Race.SpeedFeel.ShakeWanted(prefs));
        // The level column starts at -250 and is levels.Count × ButtonStep tall, so starting from
        // -270 leaves a gap of 20 under the last level.
        shake.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft, -270f - levels.Count * MenuLook.ButtonStep), new Vector2(MenuLook.ButtonWidth, 72f));
        // Stored as 1 or 0. If the host has no preferences, the switch still moves but nothing is
        // kept.
        shake.OnValueChanged.AddListener(on => prefs?.SetInt(Race.PrefsKeys.CameraShake, on ? 1 : 0));

        var res = UiBuild.Rect(page, "Resolution");
        res.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(760f, -250f), new Vector2(700f, 300f));
        var panel = theme.CreatePanel(res.GameObject, "Panel");
        panel.Rect.Stretch();
        var label = UiTheme.CreateLabel(res.GameObject, "Label", "SCREEN RESOLUTION (FULL SCREEN)", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        label.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -30f), new Vector2(620f, 36f));
        var prev = theme.CreateIconButton(res.GameObject, "btn_ResolutionDown", UiIcons.Chevron(IconArrow.Left), 36f);
        prev.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -84f), new Vector2(84f, 84f));
        var text = UiTheme.CreateTitle(res.GameObject, "txt_Resolution", "", 64f, TextAnchor.MiddleCenter);
        // The row fills the 620 between margins of 40: left arrow 40 to 124, text 140 to 560,
        // right arrow 576 to 660. The label and the Apply button span the same width.
        text.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(140f, -84f), new Vector2(420f, 84f));
        var next = theme.CreateIconButton(res.GameObject, "btn_ResolutionUp", UiIcons.Chevron(IconArrow.Right), 36f);
        next.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(576f, -84f), new Vector2(84f, 84f));
        var apply = theme.CreateButton(res.GameObject, "btn_ValidateResolution", "Apply", UiIcons.Check(), 36f);
        apply.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -196f), new Vector2(620f, 80f));
        // The text starts empty, and the selector gets it here, before the listeners that call the
        // selector are attached.
        selector.txt_Resolution = text;
        // The arrows pass a step of -1 or 1, not an index. Applying is a separate call on its own
        // button.
        prev.OnClick.AddListener(() => selector.ChooseResolution(-1));
        next.OnClick.AddListener(() => selector.ChooseResolution(1));
        apply.OnClick.AddListener(selector.ValidateResolution);

        var about = UiBuild.Rect(page, "LevelDetails");
        about.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(760f, -590f), new Vector2(700f, 230f));
        var aboutPanel = theme.CreatePanel(about.GameObject, "Panel");
        aboutPanel.Rect.Stretch();
        var details = UiTheme.CreateLabel(about.GameObject, "txt_LevelDetails", "", 26f, TextAnchor.UpperLeft, UiPalette.Text);
        details.Rect.Stretch(40f, 24f, 40f, 28f);
        // Text is set as the component is created, because Show returns without writing when it is
        // null.
        page.AddComponent(new QualityDetails { Text = details });

        var back = MenuLook.ButtonAt(page, "btn_BackGraphics", "Back", Vector2.Zero, new Vector2(MenuLook.ColumnLeft, 140f), 360f, UiIcons.Chevron(IconArrow.Left));
        back.OnClick.AddListener(() => mount.GoTo(MenuPages.Settings));
        mount.Back.BackGraphics = back.GameObject;
        // The default level is capped to the last button: with three levels and a default of 4,
        // Math.Min(2, 4) selects index 2. An empty list would make that index -1, so the back
        // button is chosen instead.
        mount.FirstSelected = buttons.Count > 0 ? buttons[Math.Min(buttons.Count - 1, QualitySettings.DefaultLevel)].GameObject : back.GameObject;
        MenuLook.Hints(page, ("A", "SELECT", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ESC", "BACK", null));
        return selector;
    }
}

/// <summary>What the current graphics level does, in words, kept up to date as the level changes.</summary>
public sealed class QualityDetails : Component
{
    public Text? Text { get; set; }

    /// <summary>
    /// Null until Start finds a render system. OnDestroy relies on this to know whether there is a
    /// subscription to remove.
    /// </summary>
    private RenderSystem? render;

    /// <summary>
    /// Subscribes, then shows the current level by hand, since the event only reports later
    /// changes. Without a render system the text stays as it was built.
    /// </summary>
    protected override void Start()
    {
        render = Host.GetSystem<RenderSystem>();
        if (render is null)
            return;
        render.Quality.Changed += Show;
        Show(render.Quality.Current);
    }

    /// <summary>
    /// The event holds a reference to this component, so without this step a later quality change
    /// would still call Show after the component is destroyed.
    /// </summary>
    protected override void OnDestroy()
    {
        if (render is not null)
            render.Quality.Changed -= Show;
    }

    /// <summary>
    /// Runs once from Start and then on each change of level, replacing the whole text.
    /// </summary>
    private void Show(QualityLevel level)
    {
        if (Text is null)
            return;
        // The invariant culture keeps the figures the same in every system language. Fractions are
        // shown as whole percentages, so a ResolutionScale of 0.75 reads 75%, and the draw
        // distance is rounded to whole units. The colour tag covers the level's name alone.
        Text.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"<color=#FF8A2E>{level.Name.ToUpperInvariant()}</color>\n3D at {level.ResolutionScale * 100f:0}% of the screen, shadows {(level.Shadows ? "on" : "off")}\n" +
            $"{level.ParticleDensity * 100f:0}% of the smoke and sparks, {level.MaxPointLights} lamps lit per view\nscenery drawn out to {level.DrawDistance:0} units");
    }
}
