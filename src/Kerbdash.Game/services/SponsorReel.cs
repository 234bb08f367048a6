using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Services;

/// <summary>
/// The full-screen reel on top of everything: a trailer of a track still to open, flown over the
/// track itself by a camera drawing into the picture behind the titles, with the track's name,
/// theme and figures, how to open it, a countdown, a bar of the time left, and a skip button after
/// a few seconds. The track is read and meshed off the game thread while the title card shows.
/// It takes the selection while it plays and gives it back when it ends, and takes its set with it.
/// </summary>
public sealed class SponsorReel : Component
{
    public const string ObjectName = "SponsorReel";

    /// <summary>Canvas units of the cinema bars at the top and bottom.</summary>
    private const float BarHeight = 92f;

    private static readonly string[] SecondTexts = [.. Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    private static Texture? shadeSprite;

    private Action<ShowResult>? ended;
    private Text? countdown;
    private Image? bar;
    private Button? skip;
    private RawImage? screen;
    private RectTransform? topBar;
    private RectTransform? bottomBar;
    private RectTransform? titles;
    private PageGroup? titlesGroup;
    private Text? kicker;
    private Text? stats;
    private Text? description;
    private EventSystem? events;
    private GameObject? previousSelection;
    private Task<TrackModel>? preparing;
    private float setSince;
    private bool done;

    public float Duration { get; private set; }

    public float SkipAfter { get; private set; }

    public float Elapsed { get; private set; }

    public bool Rewarded { get; private set; }

    public bool CanSkip => Elapsed >= SkipAfter;

    /// <summary>The track's set once it is built; null before, for a reel without a track, and after the end.</summary>
    public SponsorReelStage? Stage { get; private set; }

    /// <summary>The track being read and meshed for the set, or null when there is nothing (more) to wait for.</summary>
    public Task<TrackModel>? Preparing => preparing;

    private int shownSeconds = -1;

    /// <summary>Builds and starts a reel; <paramref name="onEnded"/> hears how it ended, once.</summary>
    public static SponsorReel Play(EngineHost host, ReelContent content, float duration, float skipAfter, bool rewarded, bool testMode, Action<ShowResult> onEnded)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(content);
        var canvas = UiBuild.Canvas(host.Scenes.ActiveScene, ObjectName, sortOrder: 1000);
        host.DontDestroyOnLoad(canvas.GameObject);
        var reel = canvas.GameObject.AddComponent<SponsorReel>();
        reel.Duration = duration;
        reel.SkipAfter = MathF.Min(skipAfter, duration);
        reel.Rewarded = rewarded;
        reel.ended = onEnded;
        reel.Build(canvas.GameObject, content, testMode);
        if (content.Track is int number)
        {
            string directory = content.TrackDirectory ?? TrackCatalog.DefaultDirectory;
            reel.preparing = Task.Run(() =>
            {
                SponsorReelStage.PrepareCars();
                return TrackSceneBuilder.Prepare(directory, number);
            });
        }
        return reel;
    }

    /// <summary>The skip button's action; nothing before the skip time.</summary>
    public void Skip()
    {
        if (CanSkip) End(ShowResult.Skipped);
    }

    protected override void Update()
    {
        if (done) return;
        float dt = Time.UnscaledDeltaTime;
        Elapsed += dt;
        if (preparing is { IsCompleted: true }) Dress();
        float t = Math.Clamp(Elapsed / MathF.Max(0.001f, Duration), 0f, 1f);
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, Duration - Elapsed));
        if (countdown is not null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdown.Value = seconds < SecondTexts.Length ? SecondTexts[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (bar is not null) bar.FillAmount = t;
        Animate();
        if (skip is not null && CanSkip && !skip.GameObject.ActiveSelf)
        {
            skip.GameObject.SetActive(true);
            events?.SetSelectedGameObject(skip.GameObject);
        }
        if (Elapsed >= Duration) End(ShowResult.Finished);
    }

    protected override void OnDestroy()
    {
        // Taken down some other way (the host closing): the set must not stay behind in the world.
        Stage?.Release();
        Stage = null;
        preparing = null;
    }

    private void Animate()
    {
        // Cinema bars close in, the titles slide in after them; the last half second fades to the bars.
        float bars = Ease(Elapsed / 0.6f);
        if (topBar is not null) topBar.SizeDelta = new Vector2(0f, BarHeight * bars);
        if (bottomBar is not null) bottomBar.SizeDelta = new Vector2(0f, BarHeight * bars);
        float slide = Ease((Elapsed - 0.5f) / 0.7f);
        float fadeOut = Math.Clamp((Duration - Elapsed) / 0.5f, 0f, 1f);
        if (titles is not null) titles.AnchoredPosition = new Vector2(72f - 80f * (1f - slide), BarHeight + 40f);
        if (titlesGroup is not null) titlesGroup.Alpha = slide * fadeOut;
        if (Stage is { } stage)
        {
            // A window resized mid-reel gets a picture of its new shape rather than a stretched one.
            var (width, height) = PictureSize();
            stage.Picture.Resize(width, height);
            float flown = Elapsed - setSince;
            stage.Fly(flown, MathF.Max(1f, Duration - setSince));
            if (screen is not null) screen.Color = Color.White.WithAlpha(Ease(flown / 0.6f) * MathF.Max(0.15f, fadeOut));
        }
    }

    /// <summary>The track is meshed: build its set, show its picture and fill in its figures.</summary>
    private void Dress()
    {
        var task = preparing!;
        preparing = null;
        if (task.IsFaulted || task.IsCanceled)
        {
            Host.Log.Warning($"the sponsor reel shows its title card only: the track could not be read ({task.Exception?.GetBaseException().Message})");
            return;
        }
        var model = task.Result;
        var (width, height) = PictureSize();
        Stage = SponsorReelStage.Build(Host, model, width, height);
        if (Stage is null)
        {
            string why = string.Join("; ", model.Entry.Messages);
            Host.Log.Warning($"the sponsor reel shows its title card only: track {model.Entry.Number} could not be built ({(why.Length > 0 ? why : "no geometry")})");
            return;
        }
        setSince = Elapsed;
        if (screen is not null)
        {
            screen.Texture = Stage.Picture;
            screen.Color = Color.White.WithAlpha(0f);
        }
        if (model.Entry.Definition is { } definition && model.Entry.Layout is { } layout)
        {
            if (kicker is not null) kicker.Value = "NEW TRACK  /  " + ThemeName(definition.Theme.TimeOfDay);
            if (stats is not null)
            {
                float km = layout.Line.Length / 1000f;
                stats.Value = string.Create(CultureInfo.InvariantCulture,
                    $"<color=#FFC83D>{km:0.0}</color> KM     <color=#FFC83D>{definition.Laps}</color> {(definition.Laps == 1 ? "LAP" : "LAPS")}     <color=#FFC83D>{Math.Max(1, definition.Grid.Slots)}</color> ON THE GRID");
            }
            if (description is not null) description.Value = definition.Description;
        }
    }

    private static string ThemeName(TimeOfDay time) => time switch
    {
        TimeOfDay.Night => "NIGHT RACE",
        TimeOfDay.Dawn => "DAWN RACE",
        TimeOfDay.Dusk => "DUSK RACE",
        _ => "DAY RACE",
    };

    /// <summary>The window's size in pixels, so the flight is as sharp as the screen it fills.</summary>
    private (int Width, int Height) PictureSize()
    {
        var render = Host.GetSystem<RenderSystem>();
        int w = render?.Backend?.ScreenWidth ?? 0, h = render?.Backend?.ScreenHeight ?? 0;
        if (w < 16 || h < 16) return (1280, 720);
        // A 4K window gets a 1080p flight: the titles on top stay sharp either way.
        float scale = MathF.Min(1f, 1920f / w);
        return ((int)(w * scale), (int)(h * scale));
    }

    private static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 1f - (1f - x) * (1f - x) * (1f - x);
    }

    private void End(ShowResult result)
    {
        if (done) return;
        done = true;
        Stage?.Release();
        Stage = null;
        preparing = null;
        if (events is { IsDestroyed: false } && previousSelection is { IsDestroyed: false })
            events.SetSelectedGameObject(previousSelection);
        GameObject.Destroy();
        ended?.Invoke(result);
    }

    /// <summary>Night from clear at the top to nearly solid at the bottom, drawn once for every reel.</summary>
    private static Texture Shade()
    {
        if (shadeSprite is { } made) return made;
        var canvas = new PixelCanvas(4, 256);
        canvas.Fill(_ => -1f, p =>
        {
            float a = Math.Clamp(p.Y / 256f, 0f, 1f);
            return UiPalette.Night.WithAlpha(0.9f * a * a * (3f - 2f * a));
        });
        return shadeSprite = canvas.ToSprite("reel-shade");
    }

    private void Build(GameObject root, ReelContent content, bool testMode)
    {
        var theme = UiTheme.Default;
        var back = UiBuild.Image(root, "Backdrop", content.Backdrop is null ? UiPalette.Night : Color.White, content.Backdrop);
        back.Rect.Stretch();
        var glow = UiTheme.CreateIcon(root, "Glow", theme.Glow, 1600f, UiPalette.Accent.WithAlpha(0.18f));
        glow.Rect.Place(new Vector2(0.72f, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1800f, 1400f));
        glow.PointerTarget = false;

        // The flight itself, full screen under the titles, once the set stands.
        var screenObj = UiBuild.Rect(root, "Screen").Stretch().GameObject;
        screen = screenObj.AddComponent(new RawImage { Color = Color.White.WithAlpha(0f), PointerTarget = false });

        // Night fading up from the bottom, so the titles read over any sky.
        var shade = UiBuild.Image(root, "Shade", Color.White, Shade());
        shade.PointerTarget = false;
        shade.Rect.AnchorMin = Vector2.Zero;
        shade.Rect.AnchorMax = new Vector2(1f, 0f);
        shade.Rect.Pivot = new Vector2(0.5f, 0f);
        shade.Rect.SizeDelta = new Vector2(0f, 660f);

        var top = UiBuild.Image(root, "CinemaTop", new Color(0.01f, 0.015f, 0.04f, 0.96f));
        top.PointerTarget = false;
        top.Rect.AnchorMin = new Vector2(0f, 1f);
        top.Rect.AnchorMax = Vector2.One;
        top.Rect.Pivot = new Vector2(0.5f, 1f);
        top.Rect.SizeDelta = Vector2.Zero;
        topBar = top.Rect;
        var bottom = UiBuild.Image(root, "CinemaBottom", new Color(0.01f, 0.015f, 0.04f, 0.96f));
        bottom.PointerTarget = false;
        bottom.Rect.AnchorMin = Vector2.Zero;
        bottom.Rect.AnchorMax = new Vector2(1f, 0f);
        bottom.Rect.Pivot = new Vector2(0.5f, 0f);
        bottom.Rect.SizeDelta = Vector2.Zero;
        bottomBar = bottom.Rect;

        var tag = UiTheme.CreateLabel(root, "Tag", testMode ? "SPONSOR REEL  /  TEST" : "SPONSOR REEL", 28f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
        tag.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(72f, -BarHeight * 0.5f), new Vector2(700f, 40f));

        // The titles: what the track is, its figures, and how to open it.
        var block = UiBuild.Rect(root, "Titles");
        block.Place(Vector2.Zero, Vector2.Zero, new Vector2(72f, BarHeight + 40f), new Vector2(1300f, 400f));
        titles = block;
        titlesGroup = block.GameObject.AddComponent(new PageGroup { Alpha = 0f, BlocksPointer = false, Interactable = false });
        var stripe = UiBuild.Image(block.GameObject, "Stripe", UiPalette.Accent);
        stripe.PointerTarget = false;
        stripe.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 20f), new Vector2(8f, 360f));
        kicker = UiTheme.CreateLabel(block.GameObject, "Kicker", content.Track is null ? "SPONSOR" : "NEW TRACK", 30f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
        kicker.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(36f, 332f), new Vector2(1200f, 44f));
        var title = UiTheme.CreateTitle(block.GameObject, "Title", content.Title, 150f);
        title.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(30f, 180f), new Vector2(1280f, 156f));
        stats = UiTheme.CreateLabel(block.GameObject, "Stats", "", 34f, TextAnchor.MiddleLeft, UiPalette.Text);
        stats.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(36f, 136f), new Vector2(1260f, 46f));
        description = UiTheme.CreateLabel(block.GameObject, "Description", "", 28f, TextAnchor.MiddleLeft, UiPalette.Text.WithAlpha(0.85f));
        description.Font = UiFonts.Body;
        description.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(36f, 94f), new Vector2(1260f, 40f));
        var line = UiTheme.CreateLabel(block.GameObject, "Line", content.Line, 32f, TextAnchor.MiddleLeft, UiPalette.Gold);
        line.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(36f, 44f), new Vector2(1260f, 44f));
        if (content.Track is null)
        {
            // No track to show: the card speaks for the whole game instead of leaving its figures blank.
            stats.Value = string.Create(CultureInfo.InvariantCulture,
                $"<color=#FFC83D>{TrackCatalog.Numbers.Count}</color> TRACKS     <color=#FFC83D>{Content.Cars.CarCatalog.Profiles.Count}</color> CARS     <color=#FFC83D>2</color> PLAYERS ON ONE SCREEN");
            description.Value = "Arcade races, time trials, championships, and online rooms of up to four.";
        }
        foreach (var text in (ReadOnlySpan<Text>)[kicker, stats, description, line])
        {
            text.ShadowOffset = new Vector2(0f, -2.5f);
            text.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        }
        var reward = UiTheme.CreateLabel(block.GameObject, "Reward", Rewarded ? "WATCH TO THE END TO UNLOCK THE CAR" : "", 26f, TextAnchor.MiddleLeft, UiPalette.Electric);
        reward.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(36f, 4f), new Vector2(1200f, 36f));

        var clock = UiBuild.Image(root, "Countdown", UiPalette.Panel.WithAlpha(0.9f), theme.Button, ImageType.Sliced);
        clock.Rect.Place(Vector2.One, Vector2.One, new Vector2(-64f, -(BarHeight + 24f)), new Vector2(104f, 104f));
        countdown = UiTheme.CreateTitle(clock.GameObject, "Seconds", SecondTexts[Math.Clamp((int)MathF.Ceiling(Duration), 0, SecondTexts.Length - 1)], 68f, TextAnchor.MiddleCenter);
        countdown.Rect.Stretch();

        var track = UiBuild.Image(root, "Progress", UiPalette.PanelEdge);
        track.Rect.AnchorMin = Vector2.Zero;
        track.Rect.AnchorMax = new Vector2(1f, 0f);
        track.Rect.Pivot = Vector2.Zero;
        track.Rect.SizeDelta = new Vector2(0f, 8f);
        bar = UiBuild.Image(track.GameObject, "Fill", UiPalette.Accent);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        bar.Rect.Stretch();

        skip = theme.CreateButton(root, "btn_SkipReel", Rewarded ? "Skip (no reward)" : "Skip", UiIcons.Chevron(IconArrow.Right), 36f);
        skip.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-64f, BarHeight + 40f), new Vector2(Rewarded ? 400f : 240f, 84f));
        skip.Navigation = new Navigation { Mode = NavigationMode.None };
        skip.OnClick.AddListener(Skip);
        skip.GameObject.SetActive(false);

        events = UiSystem.Of(Host).EventSystem;
        previousSelection = events?.CurrentSelectedGameObject;
        events?.SetSelectedGameObject(null);
    }
}
