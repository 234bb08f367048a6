using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Services;

/// <summary>
/// The full-screen reel on top of everything: the picture of a track still to open drifting and
/// zooming past, its name, a countdown, a bar of the time left, and a skip button after a few
/// seconds. It takes the selection while it plays and gives it back when it ends.
/// </summary>
public sealed class SponsorReel : Component
{
    public const string ObjectName = "SponsorReel";

    private Action<ShowResult>? ended;
    private Text? countdown;
    private Image? bar;
    private Button? skip;
    private RectTransform? picture;
    private EventSystem? events;
    private GameObject? previousSelection;
    private bool done;

    public float Duration { get; private set; }

    public float SkipAfter { get; private set; }

    public float Elapsed { get; private set; }

    public bool Rewarded { get; private set; }

    public bool CanSkip => Elapsed >= SkipAfter;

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
        Elapsed += Time.UnscaledDeltaTime;
        float t = Math.Clamp(Elapsed / MathF.Max(0.001f, Duration), 0f, 1f);
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, Duration - Elapsed));
        if (countdown is not null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdown.Value = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (bar is not null) bar.FillAmount = t;
        if (picture is not null)
        {
            // A slow push-in across the map: the "camera" flies over the track from one end to the other.
            float zoom = 1f + 0.35f * t;
            picture.Transform.LocalScale = new Vector3(zoom, zoom, 1f);
            picture.AnchoredPosition = new Vector2(MathX(t, 60f, -90f), MathX(t, -30f, 40f));
        }
        if (skip is not null && CanSkip && !skip.GameObject.ActiveSelf)
        {
            skip.GameObject.SetActive(true);
            events?.SetSelectedGameObject(skip.GameObject);
        }
        if (Elapsed >= Duration) End(ShowResult.Finished);
    }

    private static float MathX(float t, float from, float to) => from + (to - from) * t;

    private void End(ShowResult result)
    {
        if (done) return;
        done = true;
        if (events is { IsDestroyed: false } && previousSelection is { IsDestroyed: false })
            events.SetSelectedGameObject(previousSelection);
        GameObject.Destroy();
        ended?.Invoke(result);
    }

    private void Build(GameObject root, ReelContent content, bool testMode)
    {
        var theme = UiTheme.Default;
        var back = UiBuild.Image(root, "Backdrop", content.Backdrop is null ? UiPalette.Night : UiColor.White, content.Backdrop);
        back.Rect.Stretch();
        var dim = UiBuild.Image(root, "Dim", UiPalette.Night.WithAlpha(0.45f));
        dim.Rect.Stretch();
        dim.PointerTarget = false;
        var glow = UiTheme.CreateIcon(root, "Glow", theme.Glow, 1600f, UiPalette.Accent.WithAlpha(0.22f));
        glow.Rect.Place(new Vector2(0.7f, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1800f, 1400f));
        if (content.Picture is { } sprite)
        {
            // The track's map on a card that drifts closer, as if the camera flew in over the circuit.
            var card = UiBuild.Image(root, "Card", UiColor.White, theme.Panel, ImageType.Sliced);
            card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300f, 110f), new Vector2(1120f, 650f));
            card.Shadow = theme.PanelShadow;
            var clip = UiBuild.Rect(card.GameObject, "Clip").Stretch(14f, 14f, 14f, 14f);
            clip.GameObject.AddComponent<RectMask>();
            var map = UiBuild.Image(clip.GameObject, "Picture", UiColor.White, sprite);
            map.PointerTarget = false;
            map.Rect.Stretch();
            picture = map.Rect;
        }
        var shade = UiBuild.Image(root, "Shade", new UiColor(0.01f, 0.02f, 0.06f, 0.72f));
        shade.PointerTarget = false;
        shade.Rect.AnchorMin = Vector2.Zero;
        shade.Rect.AnchorMax = new Vector2(1f, 0f);
        shade.Rect.Pivot = new Vector2(0.5f, 0f);
        shade.Rect.SizeDelta = new Vector2(0f, 300f);

        var tag = UiTheme.CreateLabel(root, "Tag", testMode ? "SPONSOR REEL  /  TEST" : "SPONSOR REEL", 28f, TextAnchor.MiddleLeft, UiPalette.AccentBright);
        tag.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(72f, -56f), new Vector2(700f, 40f));
        var title = UiTheme.CreateTitle(root, "Title", content.Title, 120f);
        title.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(72f, 150f), new Vector2(1400f, 130f));
        var line = UiTheme.CreateLabel(root, "Line", content.Line, 34f, TextAnchor.MiddleLeft, UiPalette.Text);
        line.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(76f, 96f), new Vector2(1400f, 48f));
        var reward = UiTheme.CreateLabel(root, "Reward", Rewarded ? "WATCH TO THE END TO UNLOCK THE CAR" : "", 26f, TextAnchor.MiddleLeft, UiPalette.Gold);
        reward.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(76f, 52f), new Vector2(1200f, 36f));

        var clock = UiBuild.Image(root, "Countdown", UiPalette.Panel.WithAlpha(0.85f), theme.Button, ImageType.Sliced);
        clock.Rect.Place(Vector2.One, Vector2.One, new Vector2(-64f, -48f), new Vector2(110f, 110f));
        countdown = UiTheme.CreateTitle(clock.GameObject, "Seconds", "", 72f, TextAnchor.MiddleCenter);
        countdown.Rect.Stretch();

        var track = UiBuild.Image(root, "Progress", UiPalette.PanelEdge);
        track.Rect.AnchorMin = Vector2.Zero;
        track.Rect.AnchorMax = new Vector2(1f, 0f);
        track.Rect.Pivot = Vector2.Zero;
        track.Rect.SizeDelta = new Vector2(0f, 10f);
        bar = UiBuild.Image(track.GameObject, "Fill", UiPalette.Accent);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        bar.Rect.Stretch();

        skip = theme.CreateButton(root, "btn_SkipReel", Rewarded ? "Skip (no reward)" : "Skip", UiIcons.Chevron(IconArrow.Right), 36f);
        skip.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-64f, 60f), new Vector2(Rewarded ? 400f : 240f, 84f));
        skip.Navigation = new Navigation { Mode = NavigationMode.None };
        skip.OnClick.AddListener(Skip);
        skip.GameObject.SetActive(false);

        events = UiSystem.Of(Host).EventSystem;
        previousSelection = events?.CurrentSelectedGameObject;
        events?.SetSelectedGameObject(null);
    }
}
