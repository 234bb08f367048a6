using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race;
using Kerbdash.Game.Services;

namespace Kerbdash.Game.Frontend.Cars;

/// <summary>Turns a display car slowly about its pivot.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond { get; set; } = 28f;

    protected override void Update() =>
        Transform.Rotation = Quaternion.CreateFromAxisAngle(MathX.Up, DegreesPerSecond * MathF.PI / 180f * Time.UnscaledDeltaTime) * Transform.Rotation;
}

/// <summary>
/// The car page of the main menu: each player's car turning on a lit stand (a camera drawing into a
/// picture), its name and its speed, acceleration and handling bars, the points total against the
/// unlock ladder, the padlock, the video button, the pop-ups, and the confirm button that leads to the
/// track page once player 1's car is free to drive.
/// </summary>
public static class CarSelectionPage
{
    public const int PreviewWidth = 960;
    public const int PreviewHeight = 540;

    /// <summary>Where the display stands are, far below the menu's nothing, one apart per player.</summary>
    private static readonly Vector3 StageOrigin = new(0f, -500f, 0f);

    public sealed record Parts(CarSelection Selection, CarLock Lock, ExternalLink Link, Button Confirm, Button Back, Text[] Names, Text Points, Text Status, GameObject WatchButton);

    public static Parts Build(MenuMount mount)
    {
        ArgumentNullException.ThrowIfNull(mount);
        var page = mount.Root;
        var theme = UiTheme.Default;
        MenuLook.PageTitle(page, "Choose your car");

        var selection = page.AddComponent(new CarSelection { inventoryItemCar = mount.Data.Cars, parentMenu = page });
        for (int slot = 0; slot < Content.Data.InventoryCar.GridSlots; slot++)
            selection.ListOfCars.Add(new _ListOfCars());

        // Player 1 on the left, player 2 (or the unlock ladder) on the right.
        var p1 = Block(page, "Player1", new Vector2(MenuLook.ColumnLeft, -200f), new Vector2(PreviewSize.X, PreviewSize.Y));
        // Player 2 stands against the right margin, so its edge lines up with the buttons below as the ladder's does.
        var p2 = Block(page, "Player2", new Vector2(RightEdge - PreviewSize.X, -200f), new Vector2(PreviewSize.X, PreviewSize.Y));
        var names = new Text[2];
        Button nextCar = null!;
        var arrows = new List<Button>();
        Image padlock = null!;
        var bars = new Image[2][];
        for (int p = 0; p < 2; p++)
        {
            var block = p == 0 ? p1 : p2;
            var pivot = Stage(mount.Scene, p);
            selection.ListOfCars[p].pivotToSpawnCar = pivot;
            var preview = block.GameObject.AddComponent(new RawImage { Texture = pivot.Transform.Parent!.GameObject.GetComponentInChildren<Camera>()!.TargetTexture });
            preview.PointerTarget = false;
            var frame = UiBuild.Image(block.GameObject, "Frame", UiPalette.PanelEdge, theme.SelectionFrame, ImageType.Sliced);
            frame.FillCenter = false;
            frame.PointerTarget = false;
            frame.Rect.Stretch(-14f, -14f, -14f, -14f);
            if (p == 0)
            {
                // The lock display of player 1's car, under the arrows so they stay bright.
                padlock = UiBuild.Image(p1.GameObject, "carLock", new Color(0.02f, 0.03f, 0.08f, 0.55f));
                padlock.Rect.Stretch();
                padlock.PointerTarget = false;
                var lockIcon = UiTheme.CreateIcon(padlock.GameObject, "Padlock", UiIcons.Padlock(), 150f);
                lockIcon.Rect.AnchoredPosition = new Vector2(0f, 20f);
            }
            var tag = UiTheme.CreateLabel(block.GameObject, "Player", p == 0 ? "P1" : "P2", 30f, TextAnchor.MiddleLeft, p == 0 ? UiPalette.AccentBright : UiPalette.Electric);
            tag.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -16f), new Vector2(120f, 40f));
            names[p] = UiTheme.CreateTitle(block.GameObject, "txt_CarName", "", 64f);
            names[p].Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, -20f), new Vector2(560f, 70f));
            bars[p] = Bars(block.GameObject, PreviewSize.X);
            int slot = p;
            var left = theme.CreateIconButton(block.GameObject, "btn_LastCar_J" + (p + 1).ToString(CultureInfo.InvariantCulture), UiIcons.Chevron(IconArrow.Left), 40f);
            left.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(72f, 120f));
            left.OnClick.AddListener(() => selection.lastCar(slot));
            var right = theme.CreateIconButton(block.GameObject, "btn_NextCar_J" + (p + 1).ToString(CultureInfo.InvariantCulture), UiIcons.Chevron(IconArrow.Right), 40f);
            right.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(72f, 120f));
            right.OnClick.AddListener(() => selection.NextCar(slot));
            if (p == 0)
                nextCar = right;
            arrows.Add(left);
            arrows.Add(right);
        }

        var status = UiTheme.CreateLabel(p1.GameObject, "txt_Status", "", 30f, TextAnchor.MiddleRight, UiPalette.Gold);
        status.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, -36f), new Vector2(520f, 44f));

        var ladder = UiBuild.Rect(page, "UnlockLadder");
        ladder.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(RightColumn, -200f), new Vector2(RightEdge - RightColumn, 520f));
        var panel = theme.CreatePanel(ladder.GameObject, "Panel");
        panel.Rect.Stretch();
        var pointsLabel = UiTheme.CreateLabel(ladder.GameObject, "Label", "YOUR POINTS", 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        pointsLabel.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -30f), new Vector2(400f, 36f));
        var points = UiTheme.CreateTitle(ladder.GameObject, "points", "0", 96f);
        points.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -62f), new Vector2(300f, 100f));
        var how = UiTheme.CreateLabel(ladder.GameObject, "How", "3, 2 or 1 point per track for a podium, plus online points", 22f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        how.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -164f), new Vector2(720f, 32f));
        var rungs = new (Image Fill, Text Label, Image Lock)[8];
        for (int car = 1; car <= 8; car++)
        {
            float y = -214f - (car - 1) * 37f;
            var rung = UiBuild.Image(ladder.GameObject, "Rung" + car.ToString(CultureInfo.InvariantCulture), UiPalette.PanelRaised);
            rung.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, y), new Vector2(RightEdge - RightColumn - 80f, 31f));
            var fill = UiBuild.Image(rung.GameObject, "Fill", UiPalette.Accent.WithAlpha(0.38f));
            fill.Type = ImageType.Filled;
            fill.Rect.Stretch();
            var label = UiTheme.CreateLabel(rung.GameObject, "Text", $"{CarUnlocks.PointsNeeded(car),3}   {CarCatalog.Profiles[car].DisplayName}", 22f, TextAnchor.MiddleLeft, UiPalette.Text);
            label.Rect.Stretch(14f, 0f, 60f, 0f);
            var icon = UiTheme.CreateIcon(rung.GameObject, "Lock", UiIcons.Padlock(), 24f, UiPalette.TextMuted);
            icon.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(24f, 24f));
            rungs[car - 1] = (fill, label, icon);
        }

        // Watching a video for the car on show; the mask stands over the button area as the design has it.
        var adMask = UiBuild.Image(page, "AdMask", UiPalette.Panel.WithAlpha(0.92f), theme.Button, ImageType.Sliced);
        adMask.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(MenuLook.ColumnLeft, 128f), new Vector2(PreviewSize.X, 96f));
        var adText = UiTheme.CreateLabel(adMask.GameObject, "Text", "WATCH A SHORT VIDEO\nTO UNLOCK THIS CAR", 24f, TextAnchor.MiddleLeft, UiPalette.Text);
        adText.Rect.Stretch(24f, 0f, 330f, 0f);
        adText.Wrap = true;
        var watch = theme.CreateButton(adMask.GameObject, "btn_WatchAd", "Watch video", UiIcons.Arrow(IconArrow.Right), 34f);
        watch.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(310f, 78f));

        var confirm = MenuLook.ButtonAt(page, "btn_ChooseCar", "Race this car", new Vector2(1f, 0f), new Vector2(-96f, 134f), 440f, UiIcons.Flag());
        var confirmRect = confirm.GetComponent<RectTransform>()!;
        confirmRect.Pivot = new Vector2(1f, 0f);
        var maskValid = UiBuild.Image(confirm.GameObject, "MaskValid", UiPalette.PanelRaised, theme.Button, ImageType.Sliced);
        maskValid.Rect.Stretch();
        var maskButton = maskValid.GameObject.AddComponent(new Button { Colors = theme.ButtonColors });
        var maskIcon = UiTheme.CreateIcon(maskValid.GameObject, "Padlock", UiIcons.Padlock(), 44f, UiPalette.TextMuted);
        maskIcon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(44f, 44f));
        var maskText = UiTheme.CreateLabel(maskValid.GameObject, "Text", "LOCKED", 34f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        maskText.Rect.Stretch(92f, 0f, 20f, 0f);
        var back = MenuLook.ButtonAt(page, "btn_BackCarChoice", "Back", new Vector2(1f, 0f), new Vector2(-556f, 134f), 300f, UiIcons.Chevron(IconArrow.Left));
        back.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);

        var privacy = UiBuild.Button(page, "btn_PrivacyPolicy", "Privacy policy", Color.Clear);
        privacy.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-96f, 40f), new Vector2(260f, 44f));
        if (privacy.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } privacyText)
        {
            privacyText.FontSize = 24f;
            privacyText.Color = UiPalette.TextMuted;
            privacyText.Alignment = TextAnchor.MiddleRight;
        }
        var privacyResult = UiTheme.CreateLabel(page, "txt_PrivacyResult", "", 22f, TextAnchor.MiddleRight, UiPalette.TextMuted);
        privacyResult.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-372f, 40f), new Vector2(1100f, 44f));

        // Pop-ups: one per lockable car, and the two video notices.
        var popUps = new List<GameObject?>();
        var closes = new List<GameObject>();
        for (int car = 1; car <= 8; car++)
        {
            var profile = CarCatalog.Profiles[car];
            var (popUp, close) = PopUp(page, "popUp" + car.ToString(CultureInfo.InvariantCulture), profile.DisplayName + " is locked",
                $"It needs {CarUnlocks.PointsNeeded(car)} points. Finish first, second or third on a track for 3, 2 or 1 point; online races add theirs. Then one short video opens it for good.");
            popUps.Add(popUp);
            closes.Add(close);
        }
        var (failedToLoad, closeFailedToLoad) = PopUp(page, "popUpAdFailedToLoad", "The video stopped", "The video could not be played to the end, so the car stays locked. Try again in a moment.");
        var (noVideo, closeNoVideo) = PopUp(page, "PleaseCheckYourInternet", "No video right now", "There is no video to show at the moment: please check your internet connection and try again.");

        var carLock = page.AddComponent(new CarLock
        {
            carLock = padlock.GameObject,
            MaskValid = maskValid.GameObject,
            AdMask = adMask.GameObject,
            popUps = popUps,
            popUpAdFailedToShow = noVideo,
            popUpAdFailedToLoad = failedToLoad,
        });
        selection.carLock = carLock;
        var link = page.AddComponent(new ExternalLink
        {
            WatchAdButton = watch.GameObject,
            PleaseCheckYourInternet = noVideo,
            txt_PrivacyResult = privacyResult,
            privacyPolicyAddress = AdsSetup.Settings.PrivacyPolicy,
        });
        watch.OnClick.AddListener(link.OnClickRewardedButton);
        privacy.OnClick.AddListener(link.PrivacyPolicy);
        maskButton.OnClick.AddListener(carLock.onClickValid);
        foreach (var close in closes.Append(closeFailedToLoad).Append(closeNoVideo))
            close.GetComponent<Button>()!.OnClick.AddListener(carLock.onClickClose);

        Navigate(selection, arrows, nextCar, watch, maskButton, confirm, back, privacy);

        var parts = new Parts(selection, carLock, link, confirm, back, names, points, status, watch.GameObject);

        void RefreshTexts()
        {
            int total = CarLock.TotalPoints;
            points.Value = total.ToString(CultureInfo.InvariantCulture);
            for (int car = 1; car <= 8; car++)
            {
                var (fill, label, icon) = rungs[car - 1];
                fill.FillAmount = Math.Clamp(total / (float)CarUnlocks.PointsNeeded(car), 0f, 1f);
                var state = CarUnlocks.StateOf(mount.Scene.Host.Prefs, car, total);
                icon.Sprite = UiIcons.Padlock(open: state == CarUnlockState.Unlocked);
                icon.Color = state == CarUnlockState.Unlocked ? UiPalette.PadA : state == CarUnlockState.NeedsVideo ? UiPalette.Gold : UiPalette.TextMuted;
                label.Color = car == CarLock.carNumber ? UiPalette.Electric : UiPalette.Text;
            }
            int shown = CarLock.carNumber;
            status.Value = CarUnlocks.StateOf(mount.Scene.Host.Prefs, shown, total) switch
            {
                CarUnlockState.Locked => $"NEEDS {CarUnlocks.PointsNeeded(shown)} POINTS",
                CarUnlockState.NeedsVideo => "ONE VIDEO TO UNLOCK",
                _ => shown == 0 ? "FREE" : "UNLOCKED",
            };
            status.Color = CarUnlocks.StateOf(mount.Scene.Host.Prefs, shown, total) == CarUnlockState.Unlocked ? UiPalette.PadA : UiPalette.Gold;
            // The confirm button is out of reach while the mask covers it; the mask itself explains why.
            confirm.Interactable = !maskValid.GameObject.ActiveSelf && !adMask.GameObject.ActiveSelf;
            // Out of reach under the video offer too, where no mask covers it: it must not look ready.
            var ink = confirm.Interactable ? UiPalette.Text : UiPalette.TextDisabled;
            if (MenuLook.Label(confirm) is { } confirmLabel)
                confirmLabel.Color = ink;
            if (confirm.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } confirmIcon)
                confirmIcon.Color = ink;
            // Up from the privacy link and right from Back land on whichever of the two holds the confirm spot now.
            var spot = maskValid.GameObject.ActiveSelf ? maskButton : confirm;
            privacy.Navigation = Navigation.Explicit(up: spot, left: back);
            back.Navigation = Navigation.Explicit(up: watch, down: privacy, right: spot);
            // The page opens on the confirm spot, and a player browsing from it stays on it as the
            // spot changes hands: Enter there races the car on show or says why it cannot. (The mask
            // gives up the selection as it hides, so nothing selected means it was there.)
            mount.FirstSelected = spot.GameObject;
            var now = mount.Events.CurrentSelectedGameObject;
            if (page.ActiveInHierarchy && !mount.Events.AlreadySelecting && now != spot.GameObject
                && (now is null || now == confirm.GameObject || now == maskValid.GameObject))
                mount.Events.SetSelectedGameObject(spot.GameObject);
        }

        carLock.Refreshed += RefreshTexts;
        InitializeAdsScript.RewardGiven += _ =>
        {
            if (!carLock.IsDestroyed)
                carLock.Refresh();
        };
        selection.CarShown += (slot, car, _) =>
        {
            if (slot >= 2 || (uint)car >= (uint)CarCatalog.Profiles.Count)
                return;
            names[slot].Value = CarCatalog.Profiles[car].DisplayName;
            SetBars(bars[slot], CarFigures.Measured[car]);
        };

        // Each time the page opens: fill the slots, show player 2's stand only in a two-player game.
        var opener = page.AddComponent(new CarPageOpener
        {
            Selection = selection,
            Lock = carLock,
            PlayerTwo = p2.GameObject,
            Ladder = ladder.GameObject,
        });
        _ = opener;

        // A championship goes on to its own page; Arcade and TimeTrial to the tracks.
        confirm.OnClick.AddListener(() => mount.GoTo(MenuPages.AfterCarSelection(Race.GameModes.Read(mount.Scene.Host.Prefs))));
        back.OnClick.AddListener(() => mount.GoTo(MenuPages.Mode));
        mount.Back.BackCarChoice = back.GameObject;
        var closeSlots = closes;
        mount.Back.Close1 = closeSlots[0];
        mount.Back.Close2 = closeSlots[1];
        mount.Back.Close3 = closeSlots[2];
        mount.Back.Close4 = closeSlots[3];
        mount.Back.Close5 = closeSlots[4];
        mount.Back.Close6 = closeSlots[5];
        mount.Back.Close7 = closeSlots[6];
        mount.Back.Close8 = closeSlots[7];
        mount.Back.CloseAdFailedToLoad = closeFailedToLoad;
        mount.Back.CloseAdFailedToShow = closeNoVideo;
        mount.FirstSelected = confirm.GameObject;
        MenuLook.Hints(page, ("ARROWS", "CAR", null), ("A", "CHOOSE", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ESC", "BACK", null));
        return parts;
    }

    /// <summary>
    /// The page's keyboard and pad paths. Left and right on the car arrows and on the confirm spot (the
    /// LOCKED mask over the confirm button while the car is locked, the button itself once it is free)
    /// step the car and never move the selection, so a player can browse from where the page opens and
    /// press at once; up and down go between the arrows, the video button and the bottom row; Back sits
    /// left of the confirm spot, reached from the privacy link below them (Escape and B are its usual way).
    /// </summary>
    private static void Navigate(CarSelection selection, List<Button> arrows, Button nextCar, Button watch, Button mask, Button confirm, Button back, Button privacy)
    {
        foreach (var arrow in arrows)
        {
            arrow.Navigation = Navigation.Explicit(down: watch);
            selection.carControls.Add(arrow.GameObject);
        }
        selection.carControls.Add(confirm.GameObject);
        selection.carControls.Add(mask.GameObject);
        // A widget that cannot take the selection hands it on along its own neighbours in the same direction.
        watch.Navigation = Navigation.Explicit(up: nextCar, down: mask);
        mask.Navigation = Navigation.Explicit(up: watch, down: privacy);
        confirm.Navigation = Navigation.Explicit(up: watch, down: privacy);
        back.Navigation = Navigation.Explicit(up: watch, down: privacy, right: mask);
        privacy.Navigation = Navigation.Explicit(up: mask, left: back);
    }

    private static readonly Vector2 PreviewSize = new(760f, 428f);
    private const float RightColumn = 916f;
    private const float RightEdge = 1920f - MenuLook.ColumnLeft;

    private static RectTransform Block(GameObject page, string name, Vector2 topLeft, Vector2 size) =>
        UiBuild.Rect(page, name).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), topLeft, size);

    /// <summary>The player's stand far from everything, with its camera drawing into a picture; returns the slot's pivot.</summary>
    private static GameObject Stage(Scene scene, int player)
    {
        string n = (player + 1).ToString(CultureInfo.InvariantCulture);
        var target = Texture.CreateRenderTarget("car-preview-" + n, PreviewWidth, PreviewHeight);
        var pivot = CarStand.Build(scene, "CarStand_J" + n, StageOrigin + new Vector3(player * 100f, 0f, 0f), "car-stand",
            "pivotToSpawnCar", "Camera3D_J" + n, target, -10f + player, cameraBack: 2.75f);
        pivot.Transform.Parent!.GameObject.GetComponentInChildren<Camera>()!.GameObject.Tag = CarController_CameraMainMenuTag;
        return pivot;
    }

    private const string CarController_CameraMainMenuTag = Vehicle.CarController.CameraMainMenuTag;

    private static Image[] Bars(GameObject block, float width)
    {
        string[] labels = ["SPEED", "ACCELERATION", "HANDLING"];
        var fills = new Image[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            float y = -100f - i * 36f;
            var label = UiTheme.CreateLabel(block, "lbl_" + labels[i], labels[i], 24f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
            label.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, y), new Vector2(220f, 34f));
            var track = UiBuild.Image(block, "bar_" + labels[i], UiPalette.PanelRaised);
            track.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(230f, y - 8f), new Vector2(width - 230f, 18f));
            var fill = UiBuild.Image(track.GameObject, "Fill", i == 0 ? UiPalette.Accent : i == 1 ? UiPalette.AccentBright : UiPalette.Electric);
            fill.Type = ImageType.Filled;
            fill.Rect.Stretch();
            fills[i] = fill;
        }
        return fills;
    }

    /// <summary>Bars from the car's measured figures, each on a fixed scale, so the gaps between cars are the real ones.</summary>
    private static void SetBars(Image[] fills, CarFigures f)
    {
        fills[0].FillAmount = f.SpeedBar;
        fills[1].FillAmount = f.AccelerationBar;
        fills[2].FillAmount = f.HandlingBar;
    }

    private static (GameObject PopUp, GameObject Close) PopUp(GameObject page, string name, string heading, string body)
    {
        var theme = UiTheme.Default;
        var shade = UiBuild.Image(page, name, new Color(0.01f, 0.02f, 0.06f, 0.7f));
        shade.Rect.Stretch();
        var panel = theme.CreatePanel(shade.GameObject, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 420f));
        var title = UiTheme.CreateTitle(panel.GameObject, "Title", heading, 64f);
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(48f, -36f), new Vector2(880f, 80f));
        var text = UiTheme.CreateLabel(panel.GameObject, "Text", body, 30f, TextAnchor.UpperLeft, UiPalette.Text);
        text.Wrap = true;
        text.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(52f, -136f), new Vector2(870f, 160f));
        var close = MenuLook.ButtonAt(panel.GameObject, "btn_Close", "OK", new Vector2(1f, 0f), new Vector2(-48f, 40f), 220f, UiIcons.Check());
        close.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);
        shade.GameObject.SetActive(false);
        return (shade.GameObject, close.GameObject);
    }
}

/// <summary>Fills the car page each time it opens, and lays it out for one or two players.</summary>
public sealed class CarPageOpener : Component
{
    public CarSelection? Selection { get; set; }
    public CarLock? Lock { get; set; }
    public GameObject? PlayerTwo { get; set; }
    public GameObject? Ladder { get; set; }

    protected override void OnEnable()
    {
        if (Selection is null || !started)
            return;
        Open();
    }

    private bool started;

    protected override void Start()
    {
        started = true;
        Open();
    }

    private void Open()
    {
        bool two = Prefs.GetInt(PrefsKeys.HowManyPlayers) == 2;
        PlayerTwo?.SetActive(two);
        Ladder?.SetActive(!two);
        Selection?.initCarSelection();
        Lock?.Refresh();
    }
}
