/*
 * Builds the widgets of the championship page and wires them into a v2_Championship component,
 * which does the work at run time: it fills the cards, slides the window and decides whether a cup
 * may be chosen. A click on a card goes to SelectANewChampionship, which opens the confirmation
 * for an open cup; "Yes" then loads the track and "No" returns the focus to the card. The click
 * handlers read the component's fields when they run, so the confirmation can be built and
 * assigned after the cards that use it.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Championship;

/// <summary>The championship page: three cup cards at a time with arrows to slide them, the back button and the yes/no confirmation.</summary>
public static class ChampionshipPage
{
    public static void Build(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Championship);
        MenuLook.PageTitle(page, "Championship", "PICK A CUP: POINTS FOR EVERY PLACE, OVER EVERY TRACK");
        // The lists are replaced with empty ones because their defaults already hold three nulls.
        // The loop below appends, so with the defaults the widgets would land at indexes 3 to 5
        // and Fill, which reads 0 to 2, would find nothing.
        var champ = page.AddComponent(new v2_Championship
        {
            _championshipInventory = menu.Data.Championships,
            eventSystem = menu.Events,
            slot_01 = [],
            _Text = [],
            objSelector = [],
            slotButtons = [],
        });
        var strip = UiBuild.Rect(page, "Slots");
        strip.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1500f, 560f));
        var slots = new List<Button>();
        for (int k = 0; k < 3; k++)
        {
            // The click handler needs its own copy: a lambda captures the loop variable k itself,
            // which is 3 once the loop has ended.
            int slot = k;
            var button = UiTheme.Default.CreateButton(strip.GameObject, "slot_" + k.ToString(CultureInfo.InvariantCulture), "");
            // The offsets are -470, 0 and 470, so cards 430 wide stand 40 apart and span 1370 of
            // the strip's 1500.
            button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((k - 1) * 470f, 0f), new Vector2(430f, 540f));
            var trophy = UiBuild.Image(button.GameObject, "Trophy", Color.White);
            trophy.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(400f, 400f));
            // The trophy covers much of the card, so it is taken out of pointer targeting to leave
            // the click to the button.
            trophy.PointerTarget = false;
            var name = UiTheme.CreateTitle(button.GameObject, "Name", "", 52f, TextAnchor.MiddleCenter);
            name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(400f, 64f));
            // Light enough to read on the selected card's orange as well as on the others.
            var count = UiTheme.CreateLabel(button.GameObject, "Count", "", 28f, TextAnchor.MiddleCenter, UiPalette.Text.WithAlpha(0.85f));
            count.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(400f, 40f));
            var padlock = UiTheme.CreateIcon(button.GameObject, "Padlock", UiIcons.Padlock(), 96f, UiPalette.Text);
            padlock.Rect.Place(Vector2.One, Vector2.One, new Vector2(-24f, -24f), new Vector2(80f, 80f));
            var selector = UiBuild.Image(button.GameObject, "Selector", UiPalette.Accent, UiTheme.Default.Hairline);
            selector.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(200f, 6f));
            selector.GameObject.SetActive(false);
            button.OnClick.AddListener(() =>
            {
                champ.SelectANewChampionship(slot);
                // A refused cup returns early from SelectANewChampionship and leaves the
                // confirmation hidden, so the question is rewritten only when the panel is
                // showing. The index is the window start plus the slot: start 2 and slot 1 give
                // cup 3. The path must match the names "Panel" and "Question" given below, since a
                // failed lookup is dereferenced here.
                if (champ.Grp_YesNo_Start is { ActiveSelf: true } && champ.currentSelectedChampionship < menu.Data.Championships.listOfChampionship.Count)
                    champ.Grp_YesNo_Start.Transform.Find("Panel/Question")!.GameObject.GetComponent<Text>()!.Value =
                        "Start " + menu.Data.Championships.listOfChampionship[champ.currentSelectedChampionship].championshipName + "?";
            });
            // Index k must mean the same card in each of these lists, because Fill takes the
            // trophy, name, count, padlock and button by one shared index. Append to them
            // together.
            champ.slot_01.Add(trophy);
            champ._Text.Add(name);
            champ.listTextTrackNumberInTheChamp.Add(count);
            champ.listPadlock.Add(padlock.GameObject);
            champ.objSelector.Add(selector.GameObject);
            champ.slotButtons.Add(button);
            slots.Add(button);
        }
        var last = UiTheme.Default.CreateIconButton(page, "lastChampionship", UiIcons.Chevron(IconArrow.Left), 40f);
        last.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-800f, 10f), new Vector2(72f, 140f));
        var next = UiTheme.Default.CreateIconButton(page, "nextChampionship", UiIcons.Chevron(IconArrow.Right), 40f);
        next.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800f, 10f), new Vector2(72f, 140f));
        last.OnClick.AddListener(champ.LastChamp);
        next.OnClick.AddListener(champ.NextChamp);
        champ.lastChampionship = last.GameObject;
        champ.nextChampionship = next.GameObject;
        // Fallback focus for when an arrow is hidden at the end of the list: the first card stands
        // next to the left arrow, the third next to the right one.
        champ.newSelectedGameObject_01 = slots[0].GameObject;
        champ.newSelectedGameObject_02 = slots[2].GameObject;
        last.Navigation = Navigation.Explicit(right: slots[0]);
        next.Navigation = Navigation.Explicit(left: slots[2]);

        var back = MenuLook.ButtonAt(page, "btn_BackChampionship", "Back", new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft, 120f), 360f, UiIcons.Chevron(IconArrow.Left));
        // BeforeTracks is read at the click, not while building, so the button returns to
        // whichever page is set there by then.
        back.OnClick.AddListener(() => menu.GoTo(menu.BeforeTracks));
        menu.Back.MoreBackButtons.Add(back.GameObject);
        for (int k = 0; k < 3; k++)
        {
            // Left and right run through last, card 0, card 1, card 2 and next, and down leads
            // from each card to the back button.
            slots[k].Navigation = Navigation.Explicit(
                left: k == 0 ? last : slots[k - 1],
                right: k == 2 ? next : slots[k + 1],
                down: back);
        }
        back.Navigation = Navigation.Explicit(up: slots[0], right: slots[0]);

        // The yes/no confirmation over the slots.
        var confirm = UiBuild.Rect(page, "Grp_YesNo_Start");
        confirm.Stretch();
        var shade = UiBuild.Image(confirm.GameObject, "Shade", UiPalette.Night.WithAlpha(0.7f));
        shade.Rect.Stretch();
        var box = UiTheme.Default.CreatePanel(confirm.GameObject, "Panel");
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 360f));
        var question = UiTheme.CreateTitle(box.GameObject, "Question", "Start this championship?", 64f, TextAnchor.MiddleCenter);
        question.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(820f, 90f));
        var yes = MenuLook.ButtonAt(box.GameObject, "btn_Validate", "Yes, race", new Vector2(0.5f, 0f), new Vector2(-200f, 60f), 340f, UiIcons.Check());
        var no = MenuLook.ButtonAt(box.GameObject, "btn_No", "No", new Vector2(0.5f, 0f), new Vector2(200f, 60f), 340f, UiIcons.Cross());
        // Left and right both lead to the other button, so sideways moves only swap between yes
        // and no and do not reach the cards behind.
        yes.Navigation = Navigation.Explicit(left: no, right: no);
        no.Navigation = Navigation.Explicit(left: yes, right: yes);
        // The manager already received the chosen index in SelectANewChampionship, so only the
        // load is left. The loading page is requested before the load starts.
        yes.OnClick.AddListener(() =>
        {
            confirm.GameObject.SetActive(false);
            menu.GoTo(MenuPages.Loading);
            champ.Kavo_LoadFirstChampionshipTrack();
        });
        no.OnClick.AddListener(() =>
        {
            confirm.GameObject.SetActive(false);
            // The focus was on a button of the panel just hidden, so it goes back to the card
            // remembered in lastSelectedChampionship.
            champ.Kavo_SelectLastChampionship();
        });
        confirm.GameObject.SetActive(false);
        champ.Grp_YesNo_Start = confirm.GameObject;
        champ.btn_Validate = yes;
        // Escape on the confirmation is "no", before the page's own back.
        menu.Back.MoreBackButtons.Insert(0, no.GameObject);
        menu.FirstSelected(MenuPages.Championship, slots[0]);
        menu.Chooses.btn_ValidateChampionship = slots[0];

        // Choice and refusal share one clip; the refusal plays at half pitch, an octave lower, to
        // be told apart by ear. Each has its own source because the pitch belongs to the source.
        var click = page.AddComponent<AudioSource>();
        click.Clip = ProceduralSounds.CountdownBeep;
        champ.audioClick = click;
        var wrong = page.AddComponent<AudioSource>();
        wrong.Clip = ProceduralSounds.CountdownBeep;
        wrong.Pitch = 0.5f;
        champ.audioWrong = wrong;
        MenuLook.StandardHints(page);
    }
}
