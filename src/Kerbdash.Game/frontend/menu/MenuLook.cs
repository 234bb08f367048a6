using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// The front end's shared pieces, laid out on the 1920×1080 reference canvas: the night backdrop,
/// the logo, page titles, button columns, the frame of a page over a race, the hint bar and the fade overlay.
/// </summary>
public static class MenuLook
{
    public const float ColumnLeft = 96f;
    public const float ButtonWidth = 520f;
    public const float ButtonStep = UiTheme.ButtonHeight + 20f;

    private static Texture? backdrop;

    /// <summary>The backdrop gradient with the warm and cool glows and the speed lines.</summary>
    public static void Backdrop(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var theme = UiTheme.Default;
        backdrop ??= Gradient("menu-backdrop", UiPalette.NightHigh, UiPalette.Night);
        var sky = UiBuild.Image(root, "Backdrop", Color.White, backdrop);
        sky.Rect.Stretch();
        sky.PointerTarget = false;
        var warm = UiTheme.CreateIcon(root, "GlowWarm", theme.Glow, 1500f, UiPalette.Accent.WithAlpha(0.26f));
        warm.Rect.Place(new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-380f, 80f), new Vector2(1700f, 1500f));
        warm.PointerTarget = false;
        var cool = UiTheme.CreateIcon(root, "GlowCool", theme.Glow, 1100f, UiPalette.Electric.WithAlpha(0.10f));
        cool.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(200f, 120f), new Vector2(1300f, 1000f));
        cool.PointerTarget = false;
        var lines = UiBuild.Image(root, "SpeedLines", Color.White.WithAlpha(0.06f), theme.SpeedLines);
        lines.PointerTarget = false;
        lines.Rect.Stretch(0f, 80f, 0f, 0f);
    }

    /// <summary>The game's name, top left.</summary>
    public static Text Logo(GameObject parent, float size = 120f)
    {
        var logo = UiTheme.CreateTitle(parent, "Logo", "KERB<color=#FF5A1F>DASH</color>", size);
        logo.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(ColumnLeft, -44f), new Vector2(760f, size));
        return logo;
    }

    /// <summary>A page's heading, top left, with the orange stripe under it.</summary>
    public static Text PageTitle(GameObject page, string title, string? caption = null)
    {
        var text = UiTheme.CreateTitle(page, "Title", title, 96f);
        text.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(ColumnLeft, -52f), new Vector2(1200f, 110f));
        var stripe = UiBuild.Image(page, "Stripe", UiPalette.Accent, UiTheme.Default.Hairline);
        stripe.PointerTarget = false;
        stripe.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(ColumnLeft - 26f, -166f), new Vector2(520f, 4f));
        if (caption is not null)
        {
            var label = UiTheme.CreateLabel(page, "Caption", caption, 26f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
            label.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(ColumnLeft + 4f, -180f), new Vector2(1200f, 40f));
        }
        return text;
    }

    /// <summary>A column of buttons on the left, top to bottom from <paramref name="top"/> (below the top edge).</summary>
    public static List<Button> Column(GameObject page, string name, float top, params (string Name, string Label, Texture? Icon)[] buttons) =>
        ColumnAt(page, name, new Vector2(0f, 1f), new Vector2(ColumnLeft, -top), buttons);

    /// <summary>
    /// The same column hung by its top from <paramref name="anchor"/> of <paramref name="parent"/>, at
    /// <paramref name="position"/> from it: under a panel's title, say, with <c>(0.5, 1)</c> for its top middle.
    /// </summary>
    public static List<Button> ColumnAt(GameObject parent, string name, Vector2 anchor, Vector2 position, params (string Name, string Label, Texture? Icon)[] buttons)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        var column = UiBuild.Rect(parent, name);
        var top = new Vector2(anchor.X, 1f);
        column.Place(anchor, top, position, new Vector2(ButtonWidth, buttons.Length * ButtonStep));
        var made = new List<Button>(buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (objName, label, icon) = buttons[i];
            var button = UiTheme.Default.CreateButton(column.GameObject, objName, label, icon);
            button.GetComponent<RectTransform>()!.Place(top, top, new Vector2(0f, -i * ButtonStep), new Vector2(ButtonWidth, UiTheme.ButtonHeight));
            made.Add(button);
        }
        // Up and down run through the column and wrap, so a pad never falls off its end.
        for (int i = 0; i < made.Count; i++)
        {
            made[i].Navigation = Navigation.Explicit(
                up: made[(i + made.Count - 1) % made.Count],
                down: made[(i + 1) % made.Count]);
        }
        return made;
    }

    /// <summary>
    /// The frame of a page shown over a race: a shade over the whole screen, <paramref name="shade"/> dark (light
    /// where the race goes on underneath), and a panel of <paramref name="size"/> <paramref name="raise"/> above the
    /// middle, which is returned. The shade takes the pointer unless <paramref name="catchesPointer"/> is false.
    /// </summary>
    public static GameObject Overlay(GameObject page, float shade, Vector2 size, float raise = 0f, bool catchesPointer = true)
    {
        var dim = UiBuild.Image(page, "Shade", UiPalette.Night.WithAlpha(shade));
        dim.PointerTarget = catchesPointer;
        dim.Rect.Stretch();
        var panel = UiTheme.Default.CreatePanel(page, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, raise), size);
        return panel.GameObject;
    }

    /// <summary>A button placed by its anchor.</summary>
    public static Button ButtonAt(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, float width = 360f, Texture? icon = null)
    {
        var button = UiTheme.Default.CreateButton(parent, name, label, icon);
        button.GetComponent<RectTransform>()!.Place(anchor, anchor, position, new Vector2(width, UiTheme.ButtonHeight));
        return button;
    }

    /// <summary>The control hints along the bottom edge.</summary>
    /// <summary>Size the track maps are drawn at: the track page's big card, which the hub's card shows them at too.</summary>
    public const int MapCardWidth = 576, MapCardHeight = 324;

    /// <summary>The hint bar of a page whose only moves are select and back.</summary>
    public static void StandardHints(GameObject page) =>
        Hints(page, ("A", "SELECT", UiPalette.PadA), ("B", "BACK", UiPalette.PadB), ("ENTER", "SELECT", null), ("ESC", "BACK", null));

    public static void Hints(GameObject parent, params (string Glyph, string Action, Color? Pad)[] hints)
    {
        ArgumentNullException.ThrowIfNull(hints);
        var bar = UiBuild.Rect(parent, "Hints");
        bar.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(ColumnLeft, 36f), new Vector2(1700f, 56f));
        bar.GameObject.AddComponent(new StackLayout { Horizontal = true, Spacing = 48f });
        for (int i = 0; i < hints.Length; i++)
        {
            var hint = UiTheme.CreateHint(bar.GameObject, "Hint_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), hints[i].Glyph, hints[i].Action, hints[i].Pad);
            hint.SizeDelta = new Vector2(300f, 56f);
        }
    }

    /// <summary>The full-screen overlay the fades drive, drawn over everything.</summary>
    public static Image FadeOverlay(Scene scene, float startAlpha)
    {
        var canvas = UiBuild.Canvas(scene, "Canvas_Fade", sortOrder: 100);
        var img = UiBuild.Image(canvas.GameObject, "Img_Fade", UiPalette.Night.WithAlpha(startAlpha));
        img.Rect.Stretch();
        img.PointerTarget = startAlpha > 0f;
        return img;
    }

    /// <summary>The label of a button made by the theme.</summary>
    public static Text? Label(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Transform.Find("Text")?.GameObject.GetComponent<Text>();
    }

    private static Texture Gradient(string name, Color top, Color bottom)
    {
        var canvas = new PixelCanvas(4, 256);
        canvas.Fill(_ => -1f, p => Color.Lerp(top, bottom, p.Y / 256f));
        return canvas.ToSprite(name);
    }
}
