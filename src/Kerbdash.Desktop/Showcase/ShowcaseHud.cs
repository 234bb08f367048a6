/*
 * Draws the race overlay as a screen layer, which enabling the component adds to the render system
 * and disabling removes. Draw turns each view's camera rectangle from pixels into canvas units and
 * hands it to DrawView, which places the lap, position and speed panels inside that area. View,
 * camera and player share one index, so camera 0 shows the car of player 0. The divider and title
 * come after the panels and so lie over them. The cached number texts are shared by the views.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Desktop.Showcase;

/// <summary>The showcase's heads-up display: the game's name, and for each view the lap, place and speed of its car.</summary>
public sealed class ShowcaseHud : Component, IScreenLayer
{
    private static readonly Color Panel = new(0.05f, 0.07f, 0.1f, 0.62f);
    private static readonly Color Gold = Color.Hex("#ffd23f");
    private static readonly Color Ink = Color.Hex("#14161a");
    // Number texts are made once each and kept, so drawing the HUD makes no garbage.
    private readonly string[] lapTexts = new string[10];
    /// <summary>
    /// Indexed by place, so slot 0 stays empty. Each text also holds the car count from the moment
    /// it was first made, so the cache relies on that count staying the same.
    /// </summary>
    private readonly string[] placeTexts = new string[9];
    private readonly string[] speedTexts = new string[400];

    public ShowcaseWorld? World { get; init; }

    public int Players { get; init; } = 1;

    public int LayerOrder => 10;

    public void Draw(IScreenPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        var canvas = painter.CanvasSize;
        if (World is null) return;
        // Players may exceed the cameras at hand; the smaller count keeps the index into Cameras
        // valid.
        int views = Math.Min(Players, World.Cameras.Count);
        for (int v = 0; v < views; v++)
        {
            var rect = World.Cameras[v].GetPixelRect((int)painter.ScreenSize.X, (int)painter.ScreenSize.Y);
            var area = new RectF(rect.X / painter.Scale, rect.Y / painter.Scale, rect.Width / painter.Scale, rect.Height / painter.Scale);
            DrawView(painter, area, v);
        }
        if (views == 2)
        {
            // A divider along the edge the two views share.
            var first = World.Cameras[0].GetPixelRect((int)painter.ScreenSize.X, (int)painter.ScreenSize.Y);
            float scale = painter.Scale;
            // A first view that doesn't span the full width means the views sit side by side,
            // otherwise they are stacked. With a first view from 0 to 960 on a 1920 pixel screen
            // at scale 1, the shared edge is 960 and the bar runs from 957 to 963. If the first
            // view is the right or lower one, its near edge is used instead.
            var divider = first.X > 0 || first.Right < (int)painter.ScreenSize.X
                ? new RectF((first.X > 0 ? first.X : first.Right) / scale - 3f, 0f, 6f, canvas.Y)
                : new RectF(0f, (first.Y > 0 ? first.Y : first.Bottom) / scale - 3f, canvas.X, 6f);
            painter.FillRect(divider, Ink);
        }
        // The title, drawn once over everything.
        var title = new TextStyle(92f, Gold, UiFontStyle.Bold, TextAlign.Center) { Outline = 5f, OutlineColor = Ink, Spacing = 6f };
        painter.DrawText("KERBDASH", new Vector2(canvas.X * 0.5f, views == 2 ? canvas.Y * 0.5f - 58f : 26f), title);
        if (views == 1)
        {
            var sub = new TextStyle(30f, Color.White, UiFontStyle.Bold, TextAlign.Center) { Outline = 2.5f, OutlineColor = Ink, Spacing = 2f };
            painter.DrawText("ARCADE RACING", new Vector2(canvas.X * 0.5f, 124f), sub);
            var hint = new TextStyle(24f, new Color(1f, 1f, 1f, 0.85f), UiFontStyle.Regular, TextAlign.Center) { Outline = 2f, OutlineColor = Ink };
            painter.DrawText("F3 frame times  ·  F11 full screen", new Vector2(canvas.X * 0.5f, canvas.Y - 52f), hint);
        }
    }

    protected override void OnEnable() => Host.GetSystem<RenderSystem>()?.AddLayer(this);

    protected override void OnDisable() => Host.GetSystem<RenderSystem>()?.RemoveLayer(this);

    private void DrawView(IScreenPainter painter, RectF area, int player)
    {
        // Draw has already returned when World is null. A view without a matching player car gets
        // no panels.
        if (World!.Players.Count <= player) return;
        var car = World.Players[player];
        int place = 1;
        // Place is one more than the number of cars strictly ahead, so cars level with each other
        // share a place: at 120, 100, 100 and 80 metres they rank 1, 2, 2 and 4. Position runs on
        // across laps, so a car a lap ahead still counts as ahead.
        foreach (var other in World.Cars)
        {
            if (other != car && other.Position > car.Position) place++;
        }
        var label = new TextStyle(30f, new Color(0.75f, 0.8f, 0.9f), UiFontStyle.Bold);
        var value = new TextStyle(54f, Color.White, UiFontStyle.Bold) { Outline = 2f, OutlineColor = Ink };
        float pad = 30f;

        var lapBox = new RectF(area.X + pad, area.Y + pad, 250f, 130f);
        painter.FillRoundedRect(lapBox, 16f, Panel);
        painter.FillRect(new RectF(lapBox.X, lapBox.Y + 18f, 8f, lapBox.Height - 36f), Gold);
        painter.DrawText(Players == 2 ? (player == 0 ? "P1  LAP" : "P2  LAP") : "LAP", new Vector2(lapBox.X + 28f, lapBox.Y + 14f), label);
        int lap = Math.Clamp(car.Lap, 1, lapTexts.Length - 1);
        painter.DrawText(lapTexts[lap] ??= string.Create(CultureInfo.InvariantCulture, $"{lap}/3"), new Vector2(lapBox.X + 28f, lapBox.Y + 48f), value);

        var posBox = new RectF(area.Right - pad - 250f, area.Y + pad, 250f, 130f);
        painter.FillRoundedRect(posBox, 16f, Panel);
        painter.DrawText("POS", new Vector2(posBox.Right - 28f, posBox.Y + 14f), label with { Align = TextAlign.Right });
        place = Math.Min(place, placeTexts.Length - 1);
        painter.DrawText(placeTexts[place] ??= string.Create(CultureInfo.InvariantCulture, $"{place}/{World.Cars.Count}"), new Vector2(posBox.Right - 28f, posBox.Y + 48f), value with { Align = TextAlign.Right });

        // Metres per second times 3.6, so 25 gives 90, held to 0 to 399 to stay inside the cache.
        // Speed is the car's average, so the reading doesn't follow its surge.
        int kmh = Math.Clamp((int)MathF.Round(car.Speed * 3.6f), 0, speedTexts.Length - 1);
        var speedBox = new RectF(area.Right - pad - 300f, area.Bottom - pad - 120f, 300f, 120f);
        painter.FillRoundedRect(speedBox, 16f, Panel);
        // Right-aligned, so extra digits grow leftwards and the unit beside them stays put.
        painter.DrawText(speedTexts[kmh] ??= kmh.ToString(CultureInfo.InvariantCulture), new Vector2(speedBox.Right - 110f, speedBox.Y + 18f), value with { Size = 72f, Align = TextAlign.Right, Color = Gold });
        painter.DrawText("km/h", new Vector2(speedBox.Right - 96f, speedBox.Y + 56f), label);
    }
}
