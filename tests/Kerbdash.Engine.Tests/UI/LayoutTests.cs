/*
 * Checks the arithmetic that turns anchors, pivots, offsets and scale into rectangles, first on
 * the canvas and then on the screen. Most tests build a few rectangles under the fixture's root
 * and compare CanvasRect or ScreenRect with numbers worked out by hand. Y grows upwards in both,
 * so a rectangle's X and Y are its bottom-left corner. The last test leaves rectangles aside and
 * checks the scale factor by itself.
 */
using System.Numerics;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The bound is inclusive, and a NaN fails because a comparison with NaN is false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(UiRect expected, UiRect actual)
    {
        Near(expected.X, actual.X);
        Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width);
        Near(expected.Height, actual.Height);
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080)]   // 16:9, smaller: same layout scaled down
    [InlineData(2560, 1440, 1920, 1080)]  // 16:9, larger
    [InlineData(1024, 768, 1920, 1440)]   // 4:3: the canvas grows taller
    [InlineData(2560, 1080, 2560, 1080)]  // 21:9: the canvas grows wider
    public void Corners_stay_in_corners_and_the_centre_stays_centred_at_any_screen(int width, int height, float canvasWidth, float canvasHeight)
    {
        // The smaller of the two ratios wins, so the 1920 by 1080 design area fits whole and the
        // spare space widens the canvas in one direction. At 1024 by 768 the ratios are 0.533 and
        // 0.711; 0.533 is used, and 768 / 0.533 gives the canvas height of 1440.
        using var ui = new UiFixture(width, height);
        float scale = MathF.Min(width / 1920f, height / 1080f);
        Near(scale, ui.Canvas.ScaleFactor, 1e-4f);
        Near(canvasWidth, ui.Canvas.Size.X, 0.5f);
        Near(canvasHeight, ui.Canvas.Size.Y, 0.5f);

        var topRight = UiBuild.Rect(ui.Root, "pause", Vector2.One, new Vector2(-20f, -20f), new Vector2(200f, 100f));
        var centre = UiBuild.Rect(ui.Root, "title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 200f));
        var panel = UiBuild.Rect(ui.Root, "panel").Stretch(left: 40f, bottom: 30f, right: 40f, top: 30f);
        var bottomLeft = UiBuild.Rect(ui.Root, "speed", Vector2.Zero, new Vector2(10f, 10f), new Vector2(300f, 120f));

        // With no pivot given, the rectangle hangs from the corner it is anchored to: its left
        // edge is 20 + 200 units in from the right and its bottom 20 + 100 down from the top. At
        // 1024 by 768 that is x = 906.7, y = 704.
        Near(new UiRect(width - 220f * scale, height - 120f * scale, 200f * scale, 100f * scale), topRight.ScreenRect);
        Near(new UiRect(width / 2f - 400f * scale, height / 2f - 100f * scale, 800f * scale, 200f * scale), centre.ScreenRect);
        Near(new UiRect(40f * scale, 30f * scale, width - 80f * scale, height - 60f * scale), panel.ScreenRect);
        Near(new UiRect(10f * scale, 10f * scale, 300f * scale, 120f * scale), bottomLeft.ScreenRect);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    public void Anchors_one_zero_pivot_zero_and_local_position_zero_put_the_corner_on_the_parents_pivot(float parentPivotX, float parentPivotY)
    {
        // The race moves player 2's position display this way when the screen splits horizontally.
        using var ui = new UiFixture(1280, 720);
        var parent = UiBuild.Rect(ui.Root, "Player2Display", new Vector2(0.5f, 0.5f), new Vector2(100f, 50f), new Vector2(800f, 400f), new Vector2(parentPivotX, parentPivotY));
        var display = UiBuild.Rect(parent.GameObject, "Player2PositionPart2", new Vector2(0.3f, 0.7f), new Vector2(-60f, 33f), new Vector2(120f, 60f));

        display.AnchorMin = new Vector2(1f, 0f);
        display.AnchorMax = new Vector2(1f, 0f);
        display.Pivot = Vector2.Zero;
        // Set last, so that it is resolved against the new anchors and pivot.
        display.LocalPosition = Vector3.Zero;

        Assert.Equal(Vector3.Zero, display.LocalPosition);
        Assert.Equal(parent.CanvasPivot, display.CanvasPivot);
        var rect = display.CanvasRect;
        Near(parent.CanvasPivot.X, rect.X);
        Near(parent.CanvasPivot.Y, rect.Y);
        Near(120f, rect.Width);
        // The anchored position is what keeps it there: the parent's pivot seen from its bottom-right corner.
        Near(-(1f - parentPivotX) * 800f, display.AnchoredPosition.X);
        // A parent pivot of (1, 0.25) gives an anchored position of (0, 100), and (0.5, 0.5) gives
        // (-400, 200).
        Near(parentPivotY * 400f, display.AnchoredPosition.Y);
    }

    [Fact]
    public void Scale_applies_about_the_pivot_and_carries_to_children()
    {
        using var ui = new UiFixture();
        var stamp = UiBuild.Rect(ui.Root, "stamp", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f), Vector2.Zero);
        var child = UiBuild.Rect(stamp.GameObject, "star", Vector2.One, Vector2.Zero, new Vector2(20f, 20f), Vector2.Zero);
        stamp.Transform.LocalScale = new Vector3(2f, 3f, 1f);

        // The pivot is the bottom-left corner, so that corner stays at the canvas centre while 200
        // by 100 grows to 400 by 300. The child's anchor point moves out with the scaled corner,
        // and its own 20 by 20 becomes 40 by 60.
        Near(new UiRect(960f, 540f, 400f, 300f), stamp.CanvasRect);
        Near(new UiRect(960f + 400f, 540f + 300f, 40f, 60f), child.CanvasRect);
    }

    [Fact]
    public void Stretched_offsets_read_back_what_was_set_and_follow_the_parent()
    {
        using var ui = new UiFixture();
        var bar = UiBuild.Rect(ui.Root, "bar");
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1f);
        // Both anchors lie on the parent's top edge, so negative Y offsets measure down from it:
        // the bottom is 120 below, the top 16 below, leaving a height of 104.
        bar.OffsetMin = new Vector2(24f, -120f);
        bar.OffsetMax = new Vector2(-24f, -16f);

        Assert.Equal(new Vector2(24f, -120f), bar.OffsetMin);
        Assert.Equal(new Vector2(-24f, -16f), bar.OffsetMax);
        Near(new UiRect(24f, 1080f - 120f, 1920f - 48f, 104f), bar.CanvasRect);

        // The height ratio is still 1, so the scale stays 1 and the canvas widens to 2560. The bar
        // keeps its 24-unit margins and its width goes from 1872 to 2512.
        ui.Ui.ScreenSize = new Vector2(2560f, 1080f);
        Near(new UiRect(24f, 1080f - 120f, 2560f - 48f, 104f), bar.CanvasRect);
    }

    [Theory]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 2560f / 1920f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1.1547f)] // the geometric mean of the two ratios
    [InlineData(CanvasScaleMode.Shrink, 0f, 2560f / 1920f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 0f, 1f)]
    public void Other_scale_modes_at_21_9(CanvasScaleMode mode, float match, float expected)
    {
        // The width ratio is 1.333 and the height ratio 1. A match of 0 takes the width's, 1 the
        // height's, and 0.5 gives the square root of 1.333 x 1; Shrink takes the larger ratio.
        using var ui = new UiFixture(2560, 1080);
        ui.Canvas.ScaleMode = mode;
        ui.Canvas.MatchWidthOrHeight = match;
        Near(expected, ui.Canvas.ScaleFactor, 1e-3f);
    }
}
