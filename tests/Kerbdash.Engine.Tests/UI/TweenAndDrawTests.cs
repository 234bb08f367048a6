/*
 * Checks how tweens advance over time and what the UI draw pass sends to its painter. The tween
 * tests either step a Tweener through host frames of 0.02 s or call Advance on a bare Tween with
 * seconds. The drawing tests build widgets on the fixture's canvas, run UiDrawPass directly with a
 * time in seconds, and read the calls back from a RecordingPainter in the order they were made.
 * That painter keeps its entries between passes, so a test that draws twice either clears the list
 * or counts on the sum.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

public class TweenAndDrawTests
{
    [Fact]
    public void A_fade_follows_frame_time_holds_while_paused_and_completes_once()
    {
        using var ui = new UiFixture();
        var page = UiBuild.Rect(ui.Root, "Result").GameObject.AddComponent(new PageGroup { Alpha = 0f });
        var tweener = page.GameObject.AddComponent<Tweener>();
        int completed = 0;
        var fade = tweener.Fade(page, 1f, 0.5f);
        fade.Delay = 0.1f;
        fade.Completed = () => completed++;

        for (int i = 0; i < 10; i++) ui.Host.Frame(0.02);   // 0.1 s of delay, then 0.1 s of fade
        // The fade itself has run for 0.1 s of its 0.5 s, which gives 0.1 / 0.5 = 0.2.
        Assert.Equal(0.2f, page.Alpha, 3);

        tweener.Paused = true;
        for (int i = 0; i < 50; i++) ui.Host.Frame(0.02);
        Assert.Equal(0.2f, page.Alpha, 3);

        tweener.Paused = false;
        // These 0.6 s exceed the 0.4 s that remain, so the extra frames would show up a second
        // completion call.
        for (int i = 0; i < 30; i++) ui.Host.Frame(0.02);
        Assert.Equal(1f, page.Alpha);
        Assert.Equal(1, completed);
        // A finished tween leaves the tweener, so nothing writes to the page's alpha after the
        // end.
        Assert.Equal(0, tweener.Count);
    }

    [Fact]
    public void A_designer_curve_shapes_the_stamp_and_looping_tweens_never_complete()
    {
        // Lands at 5× size, overshoots below its resting size, settles: a stamp.
        var landing = new Curve(new CurveKey(0f, 0f), new CurveKey(0.6f, 1.1f), new CurveKey(1f, 1f));
        var scale = 0f;
        var stamp = new Tween(1f, t => scale = 5f + (1f - 5f) * t) { Curve = landing };
        stamp.Advance(0.6f);
        // At 0.6 s the curve gives 1.1 rather than 0.6, so the scale passes its target of 1 and
        // reaches 5 - 4.4 = 0.6.
        Assert.Equal(5f - 4f * 1.1f, scale, 4);
        // The total is now 1.1 s for a tween of 1 s; the overrun is clamped to the curve's last
        // key, which leaves the scale at 5 - 4 = 1.
        stamp.Advance(0.5f);
        Assert.True(stamp.IsDone);
        Assert.Equal(1f, scale, 4);

        float pulse = 0f;
        var glow = new Tween(1f, t => pulse = t) { Loop = TweenLoop.PingPong };
        glow.Advance(1.25f);
        // A ping-pong runs up for 1 s and then back down, so 1.25 s is a quarter of the way back:
        // 1 - 0.25.
        Assert.Equal(0.75f, pulse, 4);
        glow.Advance(10f);
        Assert.False(glow.IsDone);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Tween(-1f, _ => { }));
    }

    [Fact]
    public void The_pass_draws_bottom_canvas_first_parents_before_children_and_skips_what_is_hidden()
    {
        using var ui = new UiFixture(1280, 720);
        var overlay = UiBuild.Canvas(ui.Host.Scenes.ActiveScene, "Canvas_MobileButtons", sortOrder: 5);
        UiBuild.Image(overlay.GameObject, "pad", Color.White);
        var panel = UiBuild.Image(ui.Root, "panel", Color.White);
        UiBuild.Text(panel.GameObject, "title", "GO");
        UiBuild.Image(ui.Root, "hidden", Color.White).GameObject.SetActive(false);
        UiBuild.Image(ui.Root, "faded", Color.White).GameObject.AddComponent(new PageGroup { Alpha = 0f });
        var half = UiBuild.Image(ui.Root, "half", new Color(1f, 0f, 0f, 0.8f));
        half.GameObject.AddComponent(new PageGroup { Alpha = 0.5f });
        // The pad was created before the panel, but its canvas has the higher sort order, so its
        // fill must come last.
        overlay.SortOrder = 5;
        ui.Canvas.SortOrder = 0;

        var painter = new RecordingPainter();
        new UiDrawPass().Draw(ui.Ui, painter, 0f);

        // In order: the panel, its title, the half-faded image, and the pad on the upper canvas.
        // The inactive image and the one under a group of alpha 0 leave no entry at all.
        Assert.Equal(["fill", "text GO", "fill", "fill"], painter.Draws.Select(d => d.What));
        // Entry 2 is the half-faded image: its own alpha of 0.8 times the group's 0.5.
        Assert.Equal(0.4f, painter.Draws[2].Color.A, 4);
        // Canvas units become pixels: 100 units at 1280×720 are 66.7 pixels.
        Assert.Equal(100f * 1280f / 1920f, painter.Draws[0].Rect.Width, 3);
    }

    [Fact]
    public void A_raw_image_shows_a_render_target_in_its_rectangle_and_fades_with_its_page()
    {
        using var ui = new UiFixture();
        var target = Kerbdash.Engine.Rendering.Texture.CreateRenderTarget("turntable", 64, 32);
        var raw = UiBuild.Rect(ui.Root, "Preview").GameObject.AddComponent(new RawImage { Texture = target });
        raw.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 540f));
        var group = ui.Root.AddComponent(new PageGroup { Alpha = 0.5f });
        var painter = new RecordingPainter();

        new UiDrawPass().Draw(ui.Ui, painter, 0f);
        group.Alpha = 0f;
        new UiDrawPass().Draw(ui.Ui, painter, 0f);

        // Both passes wrote to the same painter, so a single entry proves that the pass at alpha 0
        // drew nothing.
        var draw = Assert.Single(painter.Draws);
        Assert.Equal("sprite turntable", draw.What);
        Assert.Equal((960f, 540f, 0.5f), (draw.Rect.Width, draw.Rect.Height, draw.Color.A));
    }

    [Fact]
    public void Tagged_runs_keep_their_colour_and_fade_with_their_text()
    {
        using var ui = new UiFixture();
        var text = UiBuild.Text(ui.Root, "txt_Leaderboard", "1 <color=#FF0000>P1</color>");
        text.Color = Color.White.WithAlpha(0.5f);
        ui.Root.AddComponent(new PageGroup { Alpha = 0.5f });
        var painter = new RecordingPainter();

        new UiDrawPass().Draw(ui.Ui, painter, 0f);

        Assert.Equal(["text 1 ", "text P1"], painter.Draws.Select(d => d.What));
        // The text's alpha of 0.5 times the group's 0.5 gives 0.25 for both runs; the tag replaces
        // only red, green and blue.
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), painter.Draws[0].Color);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), painter.Draws[1].Color);
    }

    [Fact]
    public void The_selected_widget_gets_its_frame_and_pulses_and_a_pressed_one_shrinks()
    {
        using var ui = new UiFixture();
        var frame = Texture.Sprite("frame", 4, 4, new byte[64], UiBorder.All(1f));
        var style = new UiDrawStyle { SelectionFrame = frame, SelectionPadding = 10f, PulseAmount = 0.1f, PulsesPerSecond = 1f };
        var pass = new UiDrawPass { Style = style };
        var button = ui.Button("play", new Vector2(960f, 540f));
        ui.Events.SetSelectedGameObject(button.GameObject);
        var painter = new RecordingPainter();

        pass.Draw(ui.Ui, painter, 0.5f);   // the top of the pulse: 10 % larger

        // The frame goes over the widget's own picture and under its label.
        Assert.Equal(["fill", "sliced frame", "text play"], painter.Draws.Select(d => d.What));
        Assert.Equal(220f, painter.Draws[0].Rect.Width, 3);
        // The padding is added on both sides before the pulse scales the result, so the frame is
        // 220 * 1.1 = 242 wide around a button of 220.
        Assert.Equal((200f + 2f * 10f) * 1.1f, painter.Draws[1].Rect.Width, 3);
        Assert.Equal(960f, painter.Draws[1].Rect.Center.X, 3);

        // Submit presses the selected button. The next pass uses the same time as before, so a
        // pulse still applied would show in the width; the pressed scale stands in its place.
        ui.Frame("Submit");
        painter.Draws.Clear();
        pass.Draw(ui.Ui, painter, 0.5f);
        Assert.Equal(200f * style.PressedScale, painter.Draws[0].Rect.Width, 3);
    }
}
