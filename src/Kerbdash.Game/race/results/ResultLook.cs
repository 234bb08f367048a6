using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Race.Results;

/// <summary>
/// What every page a race ends on is made of, offline and online: the shade over the race, the panel with its
/// title and the muted line under it, the table's header columns, the stamp, the buttons along the panel's foot and
/// the hint bar.
/// </summary>
internal static class ResultLook
{
    /// <summary>The result boards' panel: wide enough for a table beside the next track's card.</summary>
    public const float PanelWidth = 1320f;
    public const float PanelHeight = 880f;

    /// <summary>Left and right of the panel's contents.</summary>
    public const float Margin = 56f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 MiddleLeft = new(0f, 0.5f);

    private static Texture? banner;

    /// <summary>The shade over the race and the page's panel on it, <paramref name="raise"/> above the middle of the screen.</summary>
    public static GameObject Panel(GameObject parent, float raise, Vector2 size) =>
        MenuLook.Overlay(parent, 0.62f, size, raise, catchesPointer: false);

    /// <summary>The panel's title, top left.</summary>
    public static Text Title(GameObject panel, string name, string title, float width)
    {
        var text = UiTheme.CreateTitle(panel, name, title, 84f);
        text.Rect.Place(TopLeft, TopLeft, new Vector2(Margin, -34f), new Vector2(width, 100f));
        return text;
    }

    /// <summary>The muted line under the title: the track, or what the page is waiting for.</summary>
    public static Text Caption(GameObject panel, string name, string caption, float width)
    {
        var text = UiTheme.CreateLabel(panel, name, caption, 28f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        text.Rect.Place(TopLeft, TopLeft, new Vector2(Margin + 4f, -132f), new Vector2(width, 40f));
        return text;
    }

    /// <summary>One column's heading in a table's header row.</summary>
    public static Text Column(GameObject header, string name, string label, float x, float width, TextAnchor alignment)
    {
        var text = UiTheme.CreateLabel(header, name, label, 22f, alignment, UiPalette.TextMuted);
        text.Rect.Place(MiddleLeft, MiddleLeft, new Vector2(x, 0f), new Vector2(width, 36f));
        return text;
    }

    /// <summary>The place and driver headings every race table opens with.</summary>
    public static void PlaceAndDriver(GameObject header)
    {
        Column(header, "Pos", "POS", 0f, 90f, TextAnchor.MiddleCenter);
        Column(header, "Driver", "DRIVER", 110f, 360f, TextAnchor.MiddleLeft);
    }

    /// <summary>The strip along the panel's foot that holds its buttons.</summary>
    public static GameObject Buttons(GameObject panel, float width)
    {
        var strip = UiBuild.Rect(panel, "Buttons");
        strip.Place(Vector2.Zero, Vector2.Zero, new Vector2(Margin, 44f), new Vector2(width, UiTheme.ButtonHeight));
        return strip.GameObject;
    }

    /// <summary>A button of the foot's strip, <paramref name="x"/> from its left.</summary>
    public static Button ButtonAt(UiTheme theme, GameObject parent, string name, string label, Texture icon, float x, float width)
    {
        var button = theme.CreateButton(parent, name, label, icon);
        button.GetComponent<RectTransform>()!.Place(MiddleLeft, MiddleLeft, new Vector2(x, 0f), new Vector2(width, UiTheme.ButtonHeight));
        return button;
    }

    /// <summary>The hint bar of a page whose buttons are only pressed.</summary>
    public static void Hints(UiTheme theme, GameObject page) =>
        theme.CreateHintBar(page, [("A", "SELECT", UiPalette.PadA, 170f), ("ENTER", "CONFIRM", null, 220f)]);

    /// <summary>The stamp on the panel's top right corner, shown at once or left for the page to bring down later.</summary>
    public static objStamp Stamp(GameObject panel, string name, string word, Color color, bool shown)
    {
        var stamp = UiBuild.Image(panel, name, color, Banner, ImageType.Sliced);
        stamp.PointerTarget = false;
        stamp.Rect.Place(new Vector2(1f, 1f), Centre, new Vector2(-230f, -84f), new Vector2(340f, 84f));
        var text = UiTheme.CreateTitle(stamp.GameObject, "Text", word, 54f, TextAnchor.MiddleCenter);
        text.Color = color == UiPalette.Accent ? UiPalette.Text : Color.Hex("#0A0E1E");
        text.OutlineWidth = 0f;
        text.Rect.Stretch(58f, 2f, 26f, 0f);
        var component = stamp.GameObject.AddComponent(new objStamp { speed = 14f, startScaleMovement = new Vector2(2.4f, 2.4f) });
        stamp.GameObject.SetActive(shown);
        return component;
    }

    /// <summary>
    /// The word a board is stamped with: a slanted ribbon with a chequered end, flat and without a rim, so nobody
    /// takes it for one of the buttons below. White for tinting; the ends are kept out of the stretched middle.
    /// </summary>
    private static Texture Banner => banner ??= DrawBanner();

    private static Texture DrawBanner()
    {
        const int width = 240, height = 168;
        const float slant = 28f, top = 6f, bottom = 162f;
        var canvas = new PixelCanvas(width, height);
        var ribbon = Shapes.Polygon([new(6f, bottom), new(6f + slant, top), new(width - 6f, top), new(width - 6f - slant, bottom)], 1f);
        // Along the slant, so the chequers lean with the ribbon's ends.
        static float Across(Vector2 p) => p.X - (bottom - p.Y) * (slant / (bottom - top));
        canvas.Fill(ribbon, p =>
        {
            float u = Across(p);
            if (u is >= 18f and < 66f && p.Y >= top)
            {
                int column = (int)((u - 18f) / 24f), row = (int)((p.Y - top) / 26f);
                if ((column + row) % 2 == 0)
                    return Color.Hex("#0A0E1E");
            }
            return Color.Lerp(Color.White, Color.Hex("#D3D8E8"), (p.Y - top) / (bottom - top));
        });
        return canvas.ToSprite("result-banner", new UiBorder(100f, 0f, 40f, 0f), UiTheme.Density);
    }
}
