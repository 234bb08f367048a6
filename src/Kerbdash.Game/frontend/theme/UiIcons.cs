using System.Collections.Concurrent;
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Theme;

public enum IconArrow { Left, Right, Up, Down }

public enum MedalKind { Gold, Silver, Bronze }

/// <summary>
/// The icons of the game's screens, drawn in code at 128 pixels: white ones for tinting
/// (arrows, padlock, pad, check), coloured ones that stand alone (medals, pad face buttons).
/// Made once each and shared.
/// </summary>
public static class UiIcons
{
    public const int Size = 128;
    private static readonly ConcurrentDictionary<string, Texture> Cache = new(StringComparer.Ordinal);
    private static readonly Vector2 C = new(Size / 2f, Size / 2f);

    /// <summary>A bold chevron pointing the given way, for carousels and steppers.</summary>
    public static Texture Chevron(IconArrow direction) => Make($"chevron-{direction}", canvas =>
    {
        var tip = Rotate(new Vector2(26f, 0f), direction);
        var a = Rotate(new Vector2(-14f, -38f), direction);
        var b = Rotate(new Vector2(-14f, 38f), direction);
        var shape = Shapes.Union(Shapes.Capsule(C + a, C + tip, 11f), Shapes.Capsule(C + b, C + tip, 11f));
        canvas.Fill(shape, Color.White);
    });

    /// <summary>A solid triangle pointing the given way.</summary>
    public static Texture Arrow(IconArrow direction) => Make($"arrow-{direction}", canvas =>
    {
        Vector2[] pts = [Rotate(new Vector2(36f, 0f), direction), Rotate(new Vector2(-26f, -40f), direction), Rotate(new Vector2(-26f, 40f), direction)];
        canvas.Fill(Shapes.Polygon([C + pts[0], C + pts[1], C + pts[2]], 5f), Color.White);
    });

    /// <summary>A padlock, closed or open, for locked cars and tracks.</summary>
    public static Texture Padlock(bool open = false) => Make(open ? "padlock-open" : "padlock", canvas =>
    {
        var body = Shapes.RoundedRect(new Vector2(64f, 84f), new Vector2(80f, 62f), 12f);
        float lift = open ? 9f : 0f;
        var hoop = Shapes.Ring(Shapes.RoundedRect(new Vector2(64f, 46f - lift), new Vector2(50f, 60f), 25f), 12f);
        var shackle = Shapes.Intersect(hoop, p => p.Y - 60f);
        if (open)
        {
            // Lifted out of the body on the right, the left leg still in its hole.
            shackle = Shapes.Subtract(shackle, Shapes.RoundedRect(new Vector2(96f, 46f), new Vector2(40f, 24f), 0f));
            shackle = Shapes.Union(shackle, Shapes.Capsule(new Vector2(39f, 40f), new Vector2(39f, 60f), 6f));
        }
        canvas.Fill(Shapes.Union(shackle, body), Color.White);
        var hole = Shapes.Union(Shapes.Circle(new Vector2(64f, 79f), 8f), Shapes.RoundedRect(new Vector2(64f, 92f), new Vector2(7f, 18f), 3f));
        canvas.Fill(hole, new Color(0.05f, 0.07f, 0.15f));
    });

    /// <summary>A medal on a ribbon, for best places.</summary>
    public static Texture Medal(MedalKind kind) => Make($"medal-{kind}", canvas =>
    {
        var (light, dark) = kind switch
        {
            MedalKind.Gold => (Color.Hex("#FFE27A"), Color.Hex("#D8921C")),
            MedalKind.Silver => (Color.Hex("#F4F8FF"), Color.Hex("#8C99AE")),
            _ => (Color.Hex("#F3B07A"), Color.Hex("#9C5427")),
        };
        canvas.Fill(Shapes.Polygon([new(30f, 4f), new(56f, 4f), new(76f, 62f), new(52f, 66f)], 2f), Color.Hex("#2C6BFF"));
        canvas.Fill(Shapes.Polygon([new(72f, 4f), new(98f, 4f), new(76f, 66f), new(52f, 62f)], 2f), Color.Hex("#FF4D5E"));
        var disc = Shapes.Circle(new Vector2(64f, 84f), 38f);
        canvas.Fill(disc, p => Color.Lerp(light, dark, (p.Y - 46f) / 76f));
        canvas.Stroke(Shapes.Circle(new Vector2(64f, 84f), 30f), 3f, dark.WithAlpha(0.8f));
        canvas.Fill(Shapes.Star(new Vector2(64f, 85f), 20f, 9f), dark);
        canvas.Fill(Shapes.Star(new Vector2(63f, 83f), 18f, 8f), light);
    });

    /// <summary>A pad controller, to show which player a device belongs to.</summary>
    public static Texture Gamepad() => Make("gamepad", canvas =>
    {
        var body = Shapes.Union(
            Shapes.RoundedRect(new Vector2(64f, 58f), new Vector2(112f, 52f), 24f),
            Shapes.Union(Shapes.Capsule(new Vector2(30f, 60f), new Vector2(22f, 92f), 16f), Shapes.Capsule(new Vector2(98f, 60f), new Vector2(106f, 92f), 16f)));
        var pad = Shapes.Union(Shapes.RoundedRect(new Vector2(36f, 58f), new Vector2(26f, 8f), 2f), Shapes.RoundedRect(new Vector2(36f, 58f), new Vector2(8f, 26f), 2f));
        var buttons = Shapes.Union(
            Shapes.Union(Shapes.Circle(new Vector2(92f, 48f), 5.5f), Shapes.Circle(new Vector2(92f, 68f), 5.5f)),
            Shapes.Union(Shapes.Circle(new Vector2(82f, 58f), 5.5f), Shapes.Circle(new Vector2(102f, 58f), 5.5f)));
        canvas.Fill(Shapes.Subtract(Shapes.Subtract(body, pad), buttons), Color.White);
    });

    /// <summary>A face button of a pad in its colour; the letter is a text drawn over it.</summary>
    public static Texture PadButton(Color color) => Make($"pad-button-{color.ToHex()}", canvas =>
    {
        canvas.Fill(Shapes.Circle(C + new Vector2(0f, 3f), 54f), new Color(0f, 0f, 0f, 0.45f));
        canvas.Fill(Shapes.Circle(C, 54f), p => Color.Lerp(color, color * new Color(0.62f, 0.62f, 0.62f), (p.Y - 10f) / 108f));
        canvas.Stroke(Shapes.Circle(C, 48f), 3f, new Color(1f, 1f, 1f, 0.35f));
    });

    /// <summary>A key of the keyboard; its name is a text drawn over it.</summary>
    public static Texture Keycap() => Make("keycap", canvas =>
    {
        canvas.Fill(Shapes.RoundedRect(C + new Vector2(0f, 6f), new Vector2(116f, 110f), 18f), Color.Hex("#6B7396"));
        canvas.Fill(Shapes.RoundedRect(C - new Vector2(0f, 3f), new Vector2(116f, 108f), 18f), p => Color.Lerp(Color.Hex("#FFFFFF"), Color.Hex("#CDD3E6"), p.Y / 110f));
    }, UiBorder.All(40f), 2f);

    /// <summary>A question mark cut out of a disc, for help and how-to-play.</summary>
    public static Texture Help() => Make("help", canvas =>
    {
        // The hook is a ring with its lower-left quarter cut away, ending above the stem.
        var hook = Shapes.Intersect(Shapes.Ring(Shapes.Circle(new Vector2(64f, 50f), 17f), 12f), p => p.X < 64f && p.Y > 50f ? 1f : -1f);
        var mark = Shapes.Union(Shapes.Union(hook, Shapes.Capsule(new Vector2(64f, 67f), new Vector2(64f, 76f), 6f)), Shapes.Circle(new Vector2(64f, 95f), 7.5f));
        canvas.Fill(Shapes.Subtract(Shapes.Circle(C, 56f), mark), Color.White);
    });

    public static Texture Check() => Make("check", canvas =>
        canvas.Fill(Shapes.Union(Shapes.Capsule(new Vector2(26f, 66f), new Vector2(52f, 92f), 11f), Shapes.Capsule(new Vector2(52f, 92f), new Vector2(102f, 38f), 11f)), Color.White));

    public static Texture Cross() => Make("cross", canvas =>
        canvas.Fill(Shapes.Union(Shapes.Capsule(new Vector2(32f, 32f), new Vector2(96f, 96f), 11f), Shapes.Capsule(new Vector2(96f, 32f), new Vector2(32f, 96f), 11f)), Color.White));

    public static Texture Star() => Make("star", canvas => canvas.Fill(Shapes.Star(C + new Vector2(0f, 4f), 58f, 25f), Color.White));

    public static Texture Pause() => Make("pause", canvas =>
        canvas.Fill(Shapes.Union(Shapes.RoundedRect(new Vector2(44f, 64f), new Vector2(26f, 84f), 6f), Shapes.RoundedRect(new Vector2(84f, 64f), new Vector2(26f, 84f), 6f)), Color.White));

    /// <summary>A loudspeaker with its waves, or struck through when muted.</summary>
    public static Texture Speaker(bool muted = false) => Make(muted ? "speaker-muted" : "speaker", canvas =>
    {
        canvas.Fill(Shapes.Polygon([new(16f, 46f), new(38f, 46f), new(66f, 20f), new(66f, 108f), new(38f, 82f), new(16f, 82f)], 4f), Color.White);
        if (muted)
        {
            canvas.Fill(Shapes.Union(Shapes.Capsule(new Vector2(80f, 46f), new Vector2(112f, 82f), 7f), Shapes.Capsule(new Vector2(112f, 46f), new Vector2(80f, 82f), 7f)), Color.White);
            return;
        }
        var right = (Func<Vector2, float>)(p => p.X > 74f ? -1f : 1f);
        canvas.Fill(Shapes.Intersect(Shapes.Ring(Shapes.Circle(new Vector2(66f, 64f), 22f), 9f), right), Color.White);
        canvas.Fill(Shapes.Intersect(Shapes.Ring(Shapes.Circle(new Vector2(66f, 64f), 44f), 9f), right), Color.White);
    });

    /// <summary>A monitor on its stand with a hill and a sun on the screen, for picture and display settings.</summary>
    public static Texture Display() => Make("display", canvas =>
    {
        var bezel = Shapes.RoundedRect(new Vector2(64f, 54f), new Vector2(116f, 80f), 12f);
        var screen = Shapes.RoundedRect(new Vector2(64f, 52f), new Vector2(94f, 58f), 5f);
        var stand = Shapes.Union(
            Shapes.Polygon([new(54f, 92f), new(74f, 92f), new(78f, 108f), new(50f, 108f)], 1f),
            Shapes.RoundedRect(new Vector2(64f, 111f), new Vector2(60f, 10f), 5f));
        canvas.Fill(Shapes.Union(Shapes.Subtract(bezel, screen), stand), Color.White);
        // The picture on the screen, kept clear of the bezel so it reads as a screen at small sizes.
        var hills = Shapes.Intersect(Shapes.Polygon([new(14f, 84f), new(50f, 46f), new(68f, 64f), new(82f, 52f), new(114f, 84f)], 1f), screen);
        canvas.Fill(Shapes.Union(hills, Shapes.Circle(new Vector2(88f, 36f), 8f)), Color.White);
    });

    /// <summary>A stopwatch with its crown and hand, for racing against the clock.</summary>
    public static Texture Stopwatch() => Make("stopwatch", canvas =>
    {
        var face = new Vector2(64f, 73f);
        var watch = Shapes.Union(
            Shapes.Ring(Shapes.Circle(face, 43f), 14f),
            Shapes.Union(Shapes.RoundedRect(new Vector2(64f, 12f), new Vector2(32f, 14f), 4f), Shapes.RoundedRect(new Vector2(64f, 22f), new Vector2(12f, 12f), 2f)));
        var button = Shapes.Capsule(new Vector2(98f, 34f), new Vector2(104f, 28f), 7f);
        var hand = Shapes.Union(Shapes.Capsule(face, new Vector2(85f, 50f), 7f), Shapes.Circle(face, 9f));
        canvas.Fill(Shapes.Union(Shapes.Union(watch, button), hand), Color.White);
    });

    /// <summary>A globe with its meridian and parallels, for racing online.</summary>
    public static Texture Globe() => Make("globe", canvas =>
    {
        var disc = Shapes.Circle(C, 50f);
        var rim = Shapes.Ring(disc, 9f);
        var meridian = Shapes.Ring(Shapes.Intersect(Shapes.Circle(C + new Vector2(-34f, 0f), 58f), Shapes.Circle(C + new Vector2(34f, 0f), 58f)), 8f);
        var parallels = Shapes.Union(
            Shapes.Capsule(new Vector2(14f, 64f), new Vector2(114f, 64f), 4f),
            Shapes.Union(Shapes.Capsule(new Vector2(20f, 40f), new Vector2(108f, 40f), 4f), Shapes.Capsule(new Vector2(20f, 88f), new Vector2(108f, 88f), 4f)));
        var inside = Shapes.Intersect(Shapes.Union(meridian, parallels), disc);
        canvas.Fill(Shapes.Union(rim, inside), Color.White);
    });

    /// <summary>A dial with its needle past the middle, for how hard the computer drivers push.</summary>
    public static Texture Gauge() => Make("gauge", canvas =>
    {
        var hub = new Vector2(64f, 80f);
        var arc = Shapes.Intersect(Shapes.Ring(Shapes.Circle(hub, 48f), 13f), p => p.Y - 84f);
        var ends = Shapes.Union(Shapes.Circle(new Vector2(hub.X - 48f, 84f), 6.5f), Shapes.Circle(new Vector2(hub.X + 48f, 84f), 6.5f));
        var needle = Shapes.Union(Shapes.Capsule(hub, new Vector2(92f, 50f), 6f), Shapes.Circle(hub, 11f));
        canvas.Fill(Shapes.Union(Shapes.Union(arc, ends), needle), Color.White);
    });

    /// <summary>A chequered flag on its pole, for races and results.</summary>
    public static Texture Flag() => Make("flag", canvas =>
    {
        canvas.Fill(Shapes.Capsule(new Vector2(22f, 14f), new Vector2(22f, 118f), 6f), Color.White);
        var cloth = Shapes.Polygon([new(28f, 16f), new(112f, 22f), new(112f, 76f), new(28f, 70f)], 2f);
        canvas.Fill(cloth, p =>
        {
            int cx = (int)((p.X - 28f) / 14f), cy = (int)((p.Y - 16f - (p.X - 28f) * 0.07f) / 13.5f);
            return (cx + cy) % 2 == 0 ? Color.White : Color.Hex("#11162A");
        });
        canvas.Stroke(cloth, 3f, Color.White);
    });

    /// <summary>Three rising bars, the first <paramref name="lit"/> (0–3) solid and the rest faint, for a line's quality.</summary>
    public static Texture SignalBars(int lit) => Make($"signal-bars-{Math.Clamp(lit, 0, 3)}", canvas =>
    {
        for (int i = 0; i < 3; i++)
        {
            float height = 40f + 26f * i;
            var bar = Shapes.RoundedRect(new Vector2(30f + 34f * i, 112f - height / 2f), new Vector2(24f, height), 6f);
            canvas.Fill(bar, i < lit ? Color.White : new Color(1f, 1f, 1f, 0.26f));
        }
    });

    private static Texture Make(string name, Action<PixelCanvas> draw, UiBorder border = default, float pixelsPerUnit = 1f) =>
        Cache.GetOrAdd(name, _ =>
        {
            var canvas = new PixelCanvas(Size, Size);
            draw(canvas);
            return canvas.ToSprite("icon-" + name, border, pixelsPerUnit);
        });

    // Icons are drawn pointing right and turned; screen y grows downwards, so up is -y.
    private static Vector2 Rotate(Vector2 v, IconArrow direction) => direction switch
    {
        IconArrow.Left => new Vector2(-v.X, v.Y),
        IconArrow.Up => new Vector2(v.Y, -v.X),
        IconArrow.Down => new Vector2(v.Y, v.X),
        _ => v,
    };
}
