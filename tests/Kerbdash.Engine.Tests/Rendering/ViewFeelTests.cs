/*
 * Checks what a camera and a particle system hand to the fixture's backend when a frame is drawn.
 * Each test builds its scene in a RenderFixture, runs Frame, then looks up the view named "Main
 * Camera" and measures the eye, draws or quad corners recorded for it. The scene has to be
 * complete before Frame, because the assertions read what that frame recorded.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.Tests.Rendering;

/// <summary>The drawing side of speed: a picture moved off its camera, particles drawn as streaks, births kept to a ring.</summary>
public class ViewFeelTests
{
    /// <summary>
    /// With the camera turned to +X, the offset (0, 0.5, -2) in its own axes is (-2, 0.5, 0) in the
    /// world, so the eye goes from (1, 2, 3) to (-1, 2.5, 3).
    /// </summary>
    [Fact]
    public void A_view_offset_moves_the_picture_and_what_it_culls_but_not_the_camera()
    {
        using var f = new RenderFixture();
        f.Camera.Transform.Position = new Vector3(1f, 2f, 3f);
        f.Camera.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // looking along +X
        f.Camera.ViewOffset = new Vector3(0f, 0.5f, -2f);          // up and back, in the camera's axes
        f.Box("just-behind-the-lens", new Vector3(0.5f, 2f, 3f));  // behind the camera, ahead of the picture

        f.Frame();

        Assert.Equal(new Vector3(1f, 2f, 3f), f.Camera.Transform.Position);
        var view = f.Backend.View("Main Camera");
        Assert.Equal(-1f, view.Eye.X, 4);
        Assert.Equal(2.5f, view.Eye.Y, 4);
        Assert.Equal(3f, view.Eye.Z, 4);
        // The box is 0.5 behind the camera but 1.5 ahead of the moved eye, so it is drawn only if
        // culling uses the moved eye too.
        Assert.Contains(view.Draws, d => d.Mesh == RenderFixture.Cube.Name);
        // (640, 360) is the centre of the screen, so the ray runs along the view axis and stepping
        // back NearClip from its origin must land on the eye.
        var ray = f.Camera.ScreenPointToRay(new Vector2(640f, 360f), 1280, 720);
        Assert.True(Vector3.Distance(f.Camera.ViewPosition, ray.Origin - ray.Direction * f.Camera.NearClip) < 1e-4f, "picking starts from the picture's eye");
    }

    [Fact]
    public void A_stretched_particle_is_drawn_from_where_it_was_to_where_it_is()
    {
        using var f = new RenderFixture();
        f.Camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var fx = f.Host.CreateObject("sparks").AddComponent(new ParticleSystem
        {
            EmissionRate = 0f, MinSpeed = 4f, MaxSpeed = 4f, SpreadAngle = 0f, Direction = Vector3.UnitX,
            MinSize = 0.1f, MaxSize = 0.1f, MinLifetime = 5f, MaxLifetime = 5f, Stretch = 0.25f,
            ColorOverLife = Gradient.Constant(Color.White),
        });
        fx.Emit(1);
        // In 0.05 s at speed 4 the particle covers only 0.2, so the length measured below comes
        // from speed times Stretch, not from this frame's movement.
        f.Frame(0.05f);

        var corners = f.Backend.View("Main Camera").QuadCorners;
        Assert.Equal(4, corners.Count);
        float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X);
        Assert.Equal(4f * 0.25f, maxX - minX, 3);   // one metre of streak along the motion
        Assert.Equal(0.1f, corners.Max(c => c.Y) - corners.Min(c => c.Y), 3); // and its size across
    }

    [Fact]
    public void Births_on_a_ring_keep_out_of_its_middle()
    {
        using var f = new RenderFixture();
        var fx = f.Host.CreateObject("air").AddComponent(new ParticleSystem
        {
            EmissionRate = 0f, MinSpeed = 0f, MaxSpeed = 0f, Direction = -Vector3.UnitZ, ShapeRadius = 3f, ShapeInnerRadius = 2f,
            MaxParticles = 200, MinLifetime = 5f, MaxLifetime = 5f, NearFade = 0f, ColorOverLife = Gradient.Constant(Color.White),
        });
        f.Camera.Transform.Position = new Vector3(0f, 0f, -20f);
        // With zero speed the particles are still at their birth places when the frame records
        // them.
        fx.Emit(200);
        f.Frame(0.02f);

        var corners = f.Backend.View("Main Camera").QuadCorners;
        Assert.Equal(800, corners.Count);
        for (int q = 0; q < corners.Count; q += 4)
        {
            // The mean of the four corners cancels the particle's size and leaves its birth point,
            // which must lie 2 to 3 from the axis, in the plane square to Direction.
            var centre = (corners[q] + corners[q + 1] + corners[q + 2] + corners[q + 3]) / 4f;
            float across = new Vector2(centre.X, centre.Y).Length();
            Assert.InRange(across, 1.99f, 3.01f);
            Assert.InRange(centre.Z, -0.01f, 0.01f);
        }
    }
}
