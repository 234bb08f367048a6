/*
 * Looks at real rendered pictures by the colours at known points. Each test passes a scene name to
 * Draw, which has a child process render it, loads the PNG and reads the named points written
 * beside it. The tests then check the pixels around those points with AssertMostly, or count
 * matching pixels in a rectangle with Count. Scene and point names must match those in
 * WindowScenes, and the colour rules compare channels with wide margins because light and blending
 * shift the exact values.
 */
using System.Numerics;

namespace Kerbdash.Desktop.Tests.Window;

/// <summary>
/// Opens the real window (on a virtual screen where there is none), draws a scene, takes the
/// screenshot and looks at its pixels where the objects should be.
/// </summary>
[Collection(WindowTestGroup.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kerbdash-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void A_lit_mesh_text_particles_and_a_camera_picture_show_where_they_should()
    {
        var (shot, points) = Draw("probe");

        AssertNotBlank(shot);
        // The red box stands at +X: in a left-handed world it shows on the right.
        Assert.True(points["red"].X > WindowScenes.Width / 2f && points["blue"].X < WindowScenes.Width / 2f);
        // Ratios hold however strongly the box is lit: (150, 60, 60) passes, (150, 80, 60) does
        // not.
        AssertMostly(shot, points["red"], c => c.R > 120 && c.R > 2 * c.G && c.R > 2 * c.B, "the red box");
        // The box's material has twice as much green as red, so green is held off by a fixed gap
        // instead of a ratio.
        AssertMostly(shot, points["blue"], c => c.B > 120 && c.B > 2 * c.R && c.B > c.G + 40, "the blue box");
        // Many white sparks overlap here and add up, which drives all three channels towards full.
        AssertMostly(shot, points["sparks"], c => c.R > 220 && c.G > 220 && c.B > 220, "the additive sparks");
        AssertMostly(shot, points["glow"], c => c.G > c.R + 80 && c.G > c.B + 80, "the additive mesh over the ground");
        AssertMostly(shot, points["sky"], c => c.B > c.R + 60, "the sky");
        // Grey means channels within 25 of each other; the floor of 40 keeps black from passing as
        // ground.
        AssertMostly(shot, points["ground"], c => Math.Abs(c.R - c.G) < 25 && Math.Abs(c.G - c.B) < 25 && c.R > 40, "the grey ground");
        // The label in canvas units, at this window's scale (1280 / 1920).
        float scale = WindowScenes.Width / 1920f;
        // At two thirds scale the label's area is roughly columns 40 to 506 and rows 26 to 133.
        // The text colour is (24, 232, 72), well inside these limits, while the blue sky behind it
        // has too little green.
        int green = Count(shot, WindowScenes.TextArea.X * scale, WindowScenes.TextArea.Y * scale, WindowScenes.TextArea.Width * scale, WindowScenes.TextArea.Height * scale,
            c => c.G > 180 && c.R < 90 && c.B < 130);
        Assert.True(green > 2000, $"only {green} pixels of the green label were found");
        // The picture a second camera drew, the right way up.
        AssertMostly(shot, points["preview top"], c => c.B > c.R + 60, "the sky at the top of the camera picture");
        AssertMostly(shot, points["preview middle"], c => c.R > 120 && c.R > 2 * c.G, "the red box in the camera picture");
        // In an upside-down picture the sky would be here, with blue far above red.
        AssertMostly(shot, points["preview bottom"], c => Math.Abs(c.R - c.B) < 25 && c.R > 40, "the ground at the bottom of the camera picture");
    }

    [WindowFact]
    public void A_race_shows_the_players_car_under_the_sky_with_the_race_display()
    {
        var (shot, points) = Draw("race");

        AssertNotBlank(shot);
        // Y grows downwards, so this is the lower half. It tests where the car projects to, not
        // its pixels.
        Assert.InRange(points["car 1"].Y, WindowScenes.Height / 2f, WindowScenes.Height);
        AssertMostly(shot, points["sky of car 1"], c => c.B > c.R + 30, "the sky above player 1's car");
        // The lap and position read-outs: white text in the upper corners.
        int white = Count(shot, 0, 0, WindowScenes.Width, 120, c => c.R > 230 && c.G > 230 && c.B > 230);
        Assert.True(white > 800, $"only {white} white pixels of the race display were found");
    }

    [WindowFact]
    public void A_split_screen_race_gives_each_player_a_half_with_their_own_car()
    {
        var (shot, points) = Draw("split");

        AssertNotBlank(shot);
        Assert.InRange(points["car 1"].X, 0f, WindowScenes.Width / 2f);
        Assert.InRange(points["car 2"].X, WindowScenes.Width / 2f, WindowScenes.Width);
        // The sky points lie halfway across each player's view and 6 pixels below its top.
        AssertMostly(shot, points["sky of car 1"], c => c.B > c.R + 30, "the sky of the left view");
        AssertMostly(shot, points["sky of car 2"], c => c.B > c.R + 30, "the sky of the right view");
    }

    [WindowFact]
    public void The_main_menu_draws_its_selected_button_and_title_in_the_themes_colours()
    {
        var (shot, points) = Draw("menu");

        AssertNotBlank(shot);
        // Green between 60 and 150 tells orange from both red and yellow. The menu's points are
        // fixed pixels in WindowScenes, so a change of the page's layout has to be followed there.
        AssertMostly(shot, points["selected button"], c => c.R > 180 && c.G > 60 && c.G < 150 && c.B < 90, "the orange selected button");
        AssertMostly(shot, points["panel"], c => c.B > c.R + 20 && c.R < 80, "the dark blue panel");
        // This rectangle is in window pixels, not canvas units: columns 60 to 289, rows 30 to 99.
        int white = Count(shot, 60, 30, 230, 70, c => c.R > 220 && c.G > 220 && c.B > 220);
        Assert.True(white > 1500, $"only {white} white pixels of the title were found");
    }

    private (PngImage Shot, Dictionary<string, Vector2> Points) Draw(string scene)
    {
        string png = Path.Combine(folder, scene + ".png");
        var (code, output) = WindowRunner.Run(scene, png);
        Assert.True(code == 0, $"the window check for '{scene}' exited {code}:\n{output}");
        Assert.True(File.Exists(png), $"no screenshot was written:\n{output}");
        var shot = PngImage.Load(png);
        // The points are pixels of a picture this size, so any other size would make every later
        // check look in the wrong place.
        Assert.Equal((WindowScenes.Width, WindowScenes.Height), (shot.Width, shot.Height));
        return (shot, WindowScenes.Parse(File.ReadAllText(png + ".points")));
    }

    private static void AssertNotBlank(PngImage shot)
    {
        // One sample every 16 pixels each way gives 3600; a window that was only cleared would
        // yield a single colour.
        var seen = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < shot.Height; y += 16)
        {
            for (int x = 0; x < shot.Width; x += 16) seen.Add(shot[x, y]);
        }
        Assert.True(seen.Count > 50, $"the picture has only {seen.Count} colours: blank or nearly so");
    }

    // Most of the 7×7 pixels around a point must pass: an edge or a glyph may cross it.
    private static void AssertMostly(PngImage shot, Vector2 at, Func<(byte R, byte G, byte B), bool> test, string what)
    {
        int cx = (int)MathF.Round(at.X), cy = (int)MathF.Round(at.Y);
        // The margin of 3 keeps the whole 7 × 7 block inside the picture, and a point that
        // projects off screen fails here with its name.
        Assert.True(cx >= 3 && cy >= 3 && cx < shot.Width - 3 && cy < shot.Height - 3, $"{what} is off the picture at {cx},{cy}");
        int passed = 0;
        for (int y = cy - 3; y <= cy + 3; y++)
        {
            for (int x = cx - 3; x <= cx + 3; x++)
            {
                if (test(shot[x, y])) passed++;
            }
        }
        // Up to 19 misses are allowed: an edge that spoils two of the seven columns leaves 35 and
        // passes, three leave 28 and fail.
        Assert.True(passed >= 30, $"{what}: only {passed} of 49 pixels around {cx},{cy} look right; the middle one is {shot[cx, cy]}");
    }

    private static int Count(PngImage shot, float x, float y, float width, float height, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        // Fractions are cut off at both ends and the end is exclusive. Only the right and bottom
        // are clipped to the picture, so x and y must not be negative.
        for (int py = (int)y; py < (int)(y + height) && py < shot.Height; py++)
        {
            for (int px = (int)x; px < (int)(x + width) && px < shot.Width; px++)
            {
                if (test(shot[px, py])) n++;
            }
        }
        return n;
    }
}
