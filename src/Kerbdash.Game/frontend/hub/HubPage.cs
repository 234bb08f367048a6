/*
 * Builds the menu's entry page: a column of buttons on the left and a progress card on the right.
 * Each button leads to another page or, for the online mode, calls straight into menu.Chooses. The
 * card is only laid out here; its empty widgets go to a HubProgress component together with the
 * track table and a picture lookup. Build also hands the buttons to the shared menu context, for
 * the first focus and for the back handling, and it reads menu.Mounted, which must be filled
 * before it runs.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Hub;

/// <summary>The hub, the menu's first page: the way into every mode and page, and the card of where the player stands.</summary>
public static class HubPage
{
    public static void Build(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Hub);
        MenuLook.Logo(page, 150f);
        var tagline = UiTheme.CreateLabel(page, "Tagline", "ARCADE RACING", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        tagline.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(MenuLook.ColumnLeft + 8f, -196f), new Vector2(700f, 36f));
        // The code below addresses these buttons by position, 0 for Solo to 5 for Quit, so
        // inserting or reordering an entry means changing those indexes too.
        var buttons = MenuLook.Column(page, "HubButtons", 300f,
            ("btn_Solo", "Solo", UiIcons.Flag()),
            ("btn_Multi", "Two Players", UiIcons.Gamepad()),
            ("btn_Online", "Online", UiIcons.Globe()),
            ("btn_Settings", "Settings", UiIcons.Speaker()),
            ("btn_Help", "How to Play", UiIcons.Help()),
            ("btn_Quit", "Quit", UiIcons.Cross()));
        // Solo and Two Players open the same mode page, so the choice is recorded before the page
        // change; it is what tells the two apart.
        buttons[0].OnClick.AddListener(() =>
        {
            menu.Chooses.Choose_Solo_Or_Multi("Solo");
            menu.GoTo(MenuPages.Mode);
        });
        buttons[1].OnClick.AddListener(() =>
        {
            menu.Chooses.Choose_Solo_Or_Multi("Multi");
            menu.GoTo(MenuPages.Mode);
        });
        buttons[2].OnClick.AddListener(menu.Chooses.Kavo_PressButtonOnlineMultiplayer);
        // Without a mounted settings page the button stays visible but greyed and gets no
        // listener.
        if (menu.Mounted.Contains(MenuPages.Settings))
            buttons[3].OnClick.AddListener(() => menu.GoTo(MenuPages.Settings));
        else
        {
            Disable(buttons[3], "SOON");
            // Joins Online (2) and Help (4) directly in both directions, so that moving up or down
            // skips the disabled button 3. WithNeighbour returns the changed navigation, which has
            // to be assigned back.
            buttons[2].Navigation = buttons[2].Navigation.WithNeighbour(MoveDirection.Down, buttons[4]);
            buttons[4].Navigation = buttons[4].Navigation.WithNeighbour(MoveDirection.Up, buttons[2]);
        }
        buttons[4].OnClick.AddListener(() => menu.GoTo(MenuPages.Help));
        buttons[5].OnClick.AddListener(() => menu.GoTo(MenuPages.Quit));
        menu.Back.Quit = buttons[5].GameObject;
        menu.FirstSelected(MenuPages.Hub, buttons[0]);
        menu.Init.Case02_FirstSelectedObject = buttons[0].GameObject;
        menu.Hub = buttons;

        // The hub's right side: where the player stands, and the next track a good finish opens.
        HubCard(menu, page);
        MenuLook.StandardHints(page);
    }

    /// <summary>
    /// Creates the card's widgets with empty texts and passes them to HubProgress. Positions are
    /// measured from the card's top left corner, so y values grow more negative downwards.
    /// </summary>
    private static void HubCard(MenuContext menu, GameObject page)
    {
        var theme = UiTheme.Default;
        var card = theme.CreatePanel(page, "HeroCard");
        card.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-120f, -20f), new Vector2(900f, 600f));
        var topLeft = new Vector2(0f, 1f);
        var kicker = UiTheme.CreateLabel(card.GameObject, "HeroKicker", "", 26f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
        kicker.Rect.Place(topLeft, topLeft, new Vector2(40f, -30f), new Vector2(600f, 36f));
        var name = UiTheme.CreateTitle(card.GameObject, "HeroName", "", 64f, TextAnchor.MiddleLeft);
        name.Rect.Place(topLeft, topLeft, new Vector2(38f, -62f), new Vector2(820f, 76f));
        var hint = UiTheme.CreateLabel(card.GameObject, "HeroHint", "", 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        hint.Rect.Place(topLeft, topLeft, new Vector2(40f, -140f), new Vector2(820f, 34f));

        var map = UiBuild.Image(card.GameObject, "HeroMap", Color.White);
        map.Rect.Place(topLeft, topLeft, new Vector2(40f, -188f), new Vector2(MenuLook.MapCardWidth, MenuLook.MapCardHeight));
        map.PointerTarget = false;
        var lockBadge = UiBuild.Image(map.GameObject, "HeroLock", UiPalette.Panel.WithAlpha(0.9f), theme.Button, ImageType.Sliced);
        lockBadge.Rect.Place(Vector2.One, Vector2.One, new Vector2(-14f, -14f), new Vector2(76f, 76f));
        lockBadge.PointerTarget = false;
        var lockIcon = UiTheme.CreateIcon(lockBadge.GameObject, "Padlock", UiIcons.Padlock(), 44f, UiPalette.Gold);
        lockIcon.Rect.AnchoredPosition = Vector2.Zero;

        // Adds a caption with its number 28 lower and returns only the number, since the caption
        // stays fixed. The three calls are 112 apart: the TRACKS number starts at -216 and ends at
        // -286, 14 above the CARS caption at -300.
        Text Stat(string label, float y)
        {
            var caption = UiTheme.CreateLabel(card.GameObject, "Hero" + label, label, 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
            caption.Rect.Place(topLeft, topLeft, new Vector2(656f, y), new Vector2(210f, 30f));
            var value = UiTheme.CreateTitle(card.GameObject, "Hero" + label + "Value", "", 60f, TextAnchor.MiddleLeft);
            value.Rect.Place(topLeft, topLeft, new Vector2(654f, y - 28f), new Vector2(210f, 70f));
            return value;
        }
        var tracks = Stat("TRACKS", -188f);
        var cars = Stat("CARS", -300f);
        var points = Stat("POINTS", -412f);
        points.Color = UiPalette.Gold;

        var bar = UiBuild.Image(card.GameObject, "HeroTracksBar", UiPalette.PanelRaised);
        bar.Rect.Place(topLeft, topLeft, new Vector2(40f, -544f), new Vector2(820f, 14f));
        var fill = UiBuild.Image(bar.GameObject, "Fill", UiPalette.Accent);
        fill.Type = ImageType.Filled;
        fill.Rect.Stretch();

        var listings = menu.Data.Tracks;
        var table = menu.Table;
        // pictureOf takes an index into the track table, which need not match the order of the
        // listings, so it goes through the scene name and takes the first listing with that name.
        // It gives null when the index is past the table's end or no listing matches.
        card.GameObject.AddComponent(new HubProgress
        {
            table = table,
            pictureOf = i => i < table.SceneName.Count && listings.FirstOrDefault(t => t.SceneName == table.SceneName[i]) is { } track
                ? track.PictureAt(MenuLook.MapCardWidth, MenuLook.MapCardHeight)
                : null,
            kicker = kicker,
            trackName = name,
            hint = hint,
            map = map,
            padlock = lockBadge.GameObject,
            tracks = tracks,
            cars = cars,
            points = points,
            tracksBar = fill,
        });
    }

    /// <summary>
    /// Makes a button unusable while keeping it in the column. Clearing Interactable stops its use,
    /// and the label and icon, where found, are greyed to show it. The note is a separate label
    /// aligned right, so the button's own text is kept.
    /// </summary>
    private static void Disable(Button button, string note)
    {
        button.Interactable = false;
        if (MenuLook.Label(button) is { } text)
            text.Color = UiPalette.TextDisabled;
        if (button.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon)
            icon.Color = UiPalette.TextDisabled;
        var label = UiTheme.CreateLabel(button.GameObject, "Note", note, 22f, TextAnchor.MiddleRight, UiPalette.TextDisabled);
        // Stretched over the whole button with 28 left free on one side, so the note keeps off the
        // edge.
        label.Rect.Stretch(0f, 0f, 28f, 0f);
    }
}
