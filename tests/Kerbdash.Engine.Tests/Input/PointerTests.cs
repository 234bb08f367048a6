/*
 * Checks how mouse and touch input become pointers, and how window pixels map to a reference
 * canvas. The tests set raw state on the fixture's Devices, then call Frame, which advances the
 * input and exposes the resulting Pointers. Press and release are edges between frames, so the
 * order of device changes and Frame calls decides what each assertion sees.
 */
using System.Numerics;
using Kerbdash.Engine.Input;

namespace Kerbdash.Engine.Tests.Input;

public class PointerTests
{
    /// <summary>
    /// The canvas Y axis points up while the window's points down, so window (0, 0) maps to (0,
    /// 1080). A 1024 x 768 window scales by 1920 / 1024 = 1.875, which makes the canvas 768 * 1.875
    /// = 1440 high.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 960, 540, 960, 540)]
    [InlineData(1280, 720, 640, 360, 960, 540)]
    [InlineData(1280, 720, 0, 0, 0, 1080)]
    [InlineData(1280, 720, 0, 720, 0, 0)]
    [InlineData(2560, 1080, 2560, 1080, 2560, 0)]     // wider than 16:9: the canvas grows sideways
    [InlineData(1024, 768, 1024, 0, 1920, 1440)]     // taller: it grows upwards
    public void Window_pixels_map_onto_the_reference_canvas(float w, float h, float x, float y, float cx, float cy)
    {
        var size = new Vector2(w, h);
        var canvas = ReferenceCanvas.FromWindow(new Vector2(x, y), size);
        Assert.Equal(cx, canvas.X, 3);
        Assert.Equal(cy, canvas.Y, 3);
        var back = ReferenceCanvas.ToWindow(canvas, size);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
    }

    [Fact]
    public void The_mouse_hovers_presses_and_releases_as_one_pointer()
    {
        using var f = new InputFixture();
        f.Devices.WindowSize = new Vector2(1280, 720);
        f.Devices.MousePosition = new Vector2(100, 100);
        var mouse = Assert.Single(f.Frame().Pointers);
        Assert.Equal(PointerState.MouseId, mouse.Id);
        Assert.False(mouse.Held || mouse.Pressed || mouse.Released);
        // The first frame has no earlier position to compare with, so the delta is zero and not
        // (100, 100).
        Assert.Equal(Vector2.Zero, f.Input.MouseDelta);

        f.Devices.MousePosition = new Vector2(640, 360);
        f.Devices.Press(KeyCode.Mouse0);
        mouse = Assert.Single(f.Frame().Pointers);
        Assert.True(mouse.Pressed && mouse.Held);
        Assert.Equal(new Vector2(960, 540), mouse.CanvasPosition);
        // The delta stays in window pixels, 640 - 100 and 360 - 100, although CanvasPosition is
        // scaled by 1.5.
        Assert.Equal(new Vector2(540, 260), f.Input.MouseDelta);

        f.Devices.MousePosition = new Vector2(700, 360);
        mouse = Assert.Single(f.Frame().Pointers);
        Assert.True(mouse.Held && !mouse.Pressed);
        // StartPosition keeps the place of the press while the pointer is dragged.
        Assert.Equal(new Vector2(640, 360), mouse.StartPosition);

        f.Devices.Release(KeyCode.Mouse0);
        mouse = Assert.Single(f.Frame().Pointers);
        Assert.True(mouse.Released && !mouse.Held);
        Assert.Equal(new Vector2(700, 360), mouse.Position);
    }

    [Fact]
    public void Touches_begin_move_and_end_once_each()
    {
        using var f = new InputFixture();
        // Without a mouse the list holds touches alone, which the counts below rely on.
        f.Devices.HasMouse = false;
        f.Devices.Touch(3, new Vector2(10, 20)).Touch(7, new Vector2(500, 500));
        var pointers = f.Frame().Pointers;
        Assert.Equal(2, pointers.Count);
        Assert.All(pointers, p => Assert.True(p.Pressed && p.Held && p.Kind == PointerKind.Touch));

        f.Devices.Touch(3, new Vector2(30, 40)).EndTouch(7);
        pointers = f.Frame().Pointers;
        var moved = Assert.Single(pointers, p => p.Id == 3);
        Assert.True(moved.Held && !moved.Pressed);
        Assert.Equal(new Vector2(10, 20), moved.StartPosition);
        // A lifted finger stays listed for one frame at its last position, so that its release can
        // be seen; the next frame drops it.
        var lifted = Assert.Single(pointers, p => p.Id == 7);
        Assert.True(lifted.Released && !lifted.Held);
        Assert.Equal(new Vector2(500, 500), lifted.Position);

        f.Devices.EndTouch(3);
        Assert.True(Assert.Single(f.Frame().Pointers).Released);
        Assert.Empty(f.Frame().Pointers);
    }

    [Fact]
    public void A_finger_that_lifts_and_lands_again_is_a_new_press()
    {
        using var f = new InputFixture();
        f.Devices.HasMouse = false;
        f.Devices.Touch(0, new Vector2(1, 1));
        f.Frame();
        f.Devices.EndTouch(0);
        // This frame delivers the lift. The same id then lands as a fresh press, with a new start
        // position instead of the old (1, 1).
        f.Frame();
        f.Devices.Touch(0, new Vector2(5, 5));
        var touch = Assert.Single(f.Frame().Pointers);
        Assert.True(touch.Pressed);
        Assert.Equal(new Vector2(5, 5), touch.StartPosition);
    }
}
