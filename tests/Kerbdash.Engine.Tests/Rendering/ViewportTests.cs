/*
 * Checks how a camera's fractional rectangle becomes pixels, and how points and rays pass between
 * the world and those pixels. UiRect counts y upwards in fractions of the screen, while PixelRect
 * and screen points count y downwards from the top, so the conversion has to flip y. The first
 * tests call ToPixels directly; the later ones go through Camera and check that aspect, projection
 * and picking follow the same clipped rectangle.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Tests.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.Rendering;

public class ViewportTests
{
    /// <summary>
    /// Traced for (-0.25, 0.25, 0.5, 0.5): x runs from -320 to 320 and is cut to 0..320; y runs
    /// from 0.25 to 0.75 upwards, so the top is 720 * (1 - 0.75) = 180 and the height 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1280, 720)]        // the whole screen
    [InlineData(0f, 0f, 0.5f, 1f, 0, 0, 640, 720)]       // left half of a vertical split
    [InlineData(0.5f, 0f, 0.5f, 1f, 640, 0, 640, 720)]   // right half
    [InlineData(0f, 0.5f, 1f, 1f, 0, 0, 1280, 360)]      // asked as the top half, reaching above the screen
    [InlineData(0f, -0.5f, 1f, 1f, 0, 360, 1280, 360)]   // reaching below: the lower half is what is left
    [InlineData(-0.25f, 0.25f, 0.5f, 0.5f, 0, 180, 320, 360)] // poking out to the left
    [InlineData(1.2f, 0f, 0.5f, 1f, 1280, 0, 0, 720)]    // entirely off screen: nothing
    [InlineData(0f, 0f, 1f, -1f, 0, 720, 1280, 0)]       // negative height: nothing
    public void Rectangles_are_clipped_to_the_screen(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var rect = new UiRect(x, y, w, h).ToPixels(1280, 720);

        Assert.Equal(new PixelRect(px, py, pw, ph), rect);
    }

    /// <summary>
    /// At width 1281 the shared edge falls on 640.5, so both halves must round it to the same
    /// pixel. Rounding each width by itself would give two equal numbers, which cannot add up to an
    /// odd width.
    /// </summary>
    [Theory]
    [InlineData(1281, 721)]
    [InlineData(1919, 1079)]
    [InlineData(3, 3)]
    public void Split_halves_of_an_odd_screen_meet_without_gap_or_overlap(int width, int height)
    {
        var left = new UiRect(0f, 0f, 0.5f, 1f).ToPixels(width, height);
        var right = new UiRect(0.5f, 0f, 0.5f, 1f).ToPixels(width, height);
        var top = new UiRect(0f, 0.5f, 1f, 1f).ToPixels(width, height);
        var bottom = new UiRect(0f, -0.5f, 1f, 1f).ToPixels(width, height);

        Assert.Equal(left.Right, right.X);
        Assert.Equal(width, left.Width + right.Width);
        Assert.Equal(top.Bottom, bottom.Y);
        Assert.Equal(height, top.Height + bottom.Height);
    }

    [Fact]
    public void A_clipped_view_keeps_the_aspect_of_what_is_left()
    {
        using var host = TestHost.Create();
        var camera = host.CreateObject("cam").AddComponent(new Camera { Rect = new UiRect(0f, -0.5f, 1f, 1f) });

        // Only the lower 360 rows are left on screen, so the aspect is 1280 / 360, about 3.56, and
        // not the screen's 1.78.
        Assert.Equal(1280f / 360f, camera.GetAspect(1280, 720), 3);
        // A camera with a target texture takes its size from the texture and ignores the screen
        // size passed in.
        Assert.Equal(new PixelRect(0, 0, 256, 128), new Camera { Rect = UiRect.Full, TargetTexture = Texture.CreateRenderTarget("rt", 256, 128) }.GetPixelRect(1280, 720));
    }

    [Fact]
    public void The_world_is_left_handed_on_screen()
    {
        using var host = TestHost.Create();
        var camera = host.CreateObject("cam").AddComponent<Camera>();
        camera.Transform.Rotation = QuaternionMath.Euler(0f, 90f, 0f); // looking along +X

        var ahead = camera.WorldToScreenPoint(new Vector3(10f, 0f, 0f), 1280, 720);
        var right = camera.WorldToScreenPoint(new Vector3(10f, 0f, -3f), 1280, 720); // +X ahead, so −Z is to the right
        var up = camera.WorldToScreenPoint(new Vector3(10f, 3f, 0f), 1280, 720);
        var behind = camera.WorldToScreenPoint(new Vector3(-10f, 0f, 0f), 1280, 720);

        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        // Z is the distance ahead of the camera, so it is 10 here and turns negative for the point
        // behind.
        Assert.Equal(10f, ahead.Z, 3);
        Assert.True(right.X > 700f, $"a point to the right drew at x {right.X}");
        Assert.True(up.Y < 300f, $"a point above drew at y {up.Y} (y grows downwards)");
        Assert.True(behind.Z < 0f);
    }

    [Fact]
    public void A_ray_through_a_pixel_comes_back_to_that_pixel()
    {
        using var host = TestHost.Create();
        var camera = host.CreateObject("cam").AddComponent(new Camera { FieldOfView = 50f, Rect = new UiRect(0.5f, 0f, 0.5f, 1f) });
        camera.Transform.SetPositionAndRotation(new Vector3(3f, 2f, -5f), QuaternionMath.Euler(15f, -30f, 0f));

        // The pixel lies inside the right half, which starts at x = 640, so that start must be
        // taken off for the ray and added back for the point.
        var ray = camera.ScreenPointToRay(new Vector2(900f, 200f), 1280, 720);
        // Each point on the ray projects to the same pixel, so the distance of 25 is arbitrary.
        var back = camera.WorldToScreenPoint(ray.GetPoint(25f), 1280, 720);

        Assert.Equal(900f, back.X, 1);
        Assert.Equal(200f, back.Y, 1);
    }
}
