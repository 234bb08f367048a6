/*
 * Checks with plain arithmetic the steps that take the engine's world to OpenGL, and the list of
 * display sizes. The first test sends a quad through the camera matrix, MirrorZ and Perspective,
 * with its indices reordered by GpuCache.ToGlOrder, and looks at where the triangles land and
 * which way they turn. Mirroring reverses the winding, so the matrices and the index order have to
 * agree; changing one alone turns front faces into culled ones.
 */
using System.Numerics;
using Kerbdash.Desktop.Rendering;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Desktop.Tests.Rendering;

/// <summary>The chain from the engine's left-handed world to OpenGL's clip space, checked without a window.</summary>
public class HandednessTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(30f, -135f)]
    public void A_front_face_reaches_opengl_counter_clockwise_on_the_side_it_is(float pitch, float yaw)
    {
        using var host = new EngineHost(new Log());
        var camera = host.CreateObject("cam").AddComponent(new Camera { FieldOfView = 60f });
        camera.Transform.SetPositionAndRotation(new Vector3(2f, 1f, -3f), QuaternionMath.Euler(pitch, yaw, 0f));
        // System.Numerics multiplies row vectors from the left, so the factors apply in reading
        // order: world to camera, mirror, projection.
        var toClip = camera.WorldToCameraMatrix * RaylibRenderBackend.MirrorZ * RaylibRenderBackend.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        // A quad facing the camera, ahead and to its right.
        var b = new MeshBuilder();
        // The centre is 2 units to the right and the quad reaches 1 unit each way, so its corners
        // lie 1 to 3 units right of the view's axis.
        var ahead = camera.Transform.Position + camera.Transform.Forward * 10f + camera.Transform.Right * 2f;
        // Pushing the camera's rotation makes the quad face the camera at every pitch and yaw
        // tested.
        b.Push(ahead, camera.Transform.Rotation);
        b.AddQuad(new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f));
        b.Pop();
        var mesh = b.Build("quad");
        var gl = new ushort[mesh.Indices.Length];
        GpuCache.ToGlOrder(mesh.Indices, gl);

        for (int t = 0; t < gl.Length; t += 3)
        {
            var p = new Vector2[3];
            for (int k = 0; k < 3; k++)
            {
                var clip = Vector4.Transform(new Vector4(mesh.Vertices[gl[t + k]], 1f), toClip);
                // OpenGL keeps depths from -1 to 1 after the divide by W, not 0 to 1 as in the
                // projections System.Numerics builds.
                Assert.InRange(clip.Z / clip.W, -1f, 1f);
                p[k] = new Vector2(clip.X / clip.W, clip.Y / clip.W);
                Assert.True(p[k].X > 0f, "a point to the camera's right must land right of the centre");
            }
            // Twice the signed area, positive when the corners run counter-clockwise with Y up:
            // (0,0), (1,0), (0,1) gives 1, and swapping the last two gives -1.
            float area = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y);
            Assert.True(area > 0f, $"triangle {t / 3} reaches OpenGL clockwise and would be culled");
        }
    }

    [Fact]
    public void The_perspective_maps_the_clip_planes_to_the_ends_of_the_depth_range()
    {
        var projection = RaylibRenderBackend.Perspective(70f, 1.5f, 0.5f, 200f);

        float near = Depth(projection, 0.5f), far = Depth(projection, 200f);

        // The last argument is the number of decimal places compared, which leaves room for float
        // rounding.
        Assert.Equal(-1f, near, 4);
        Assert.Equal(1f, far, 4);
    }

    private static float Depth(Matrix4x4 projection, float distance)
    {
        // Perspective expects space that is already mirrored, where points ahead have negative Z,
        // hence the minus sign.
        var clip = Vector4.Transform(new Vector4(0f, 0f, -distance, 1f), projection);
        return clip.Z / clip.W;
    }
}

public class DisplayListTests
{
    [Fact]
    public void The_offered_sizes_fit_the_monitor_and_end_with_its_own_mode()
    {
        var list = RaylibDisplay.ListFor(new Resolution(1920, 1080, 60));

        Assert.All(list, r => Assert.True(r.Width <= 1920 && r.Height <= 1080));
        // The monitor's own mode must appear once, even where it is also a common size.
        Assert.Single(list, r => r == new Resolution(1920, 1080, 60));
        // Width first, then height; as nothing is larger than the monitor, its own mode comes
        // last.
        Assert.Equal(list.OrderBy(r => r.Width).ThenBy(r => r.Height), list);
        Assert.Contains(new Resolution(1280, 720, 60), list);
        // As wide as the monitor but taller, so a filter on width alone would let it in.
        Assert.DoesNotContain(list, r => r.Width == 1920 && r.Height == 1200);
    }
}
