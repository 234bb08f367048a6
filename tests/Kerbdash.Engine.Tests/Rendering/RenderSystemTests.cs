/*
 * Checks what the render system hands to its backend in a frame: which cameras, in what order,
 * with which draws, lights and settings. RenderFixture wires a host, a recording backend, the
 * render system and one camera; its Frame runs update, render and end of frame in that order, and
 * the tests then read the recorded views back by camera name. Tests that need another setup, such
 * as no backend, the null backend or a renderer older than the system, build their own host and
 * repeat the same three calls.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Tests.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.Rendering;

/// <summary>A host with a render system on a recording backend and a camera at the origin looking along +Z.</summary>
internal sealed class RenderFixture : IDisposable
{
    /// <summary>
    /// The 1280 by 720 target has an aspect of 16/9, so with a vertical field of view of 60 degrees
    /// the half-width at depth z is z × tan 30° × 16/9, about 1.03 z. The positions in the culling
    /// test depend on these numbers and on the clip planes. A test can keep the quality object it
    /// passes in and change its level between frames.
    /// </summary>
    public RenderFixture(QualitySettings? quality = null)
    {
        Host = TestHost.Create(out var console);
        Console = console;
        Backend = new RecordingRenderBackend(1280, 720);
        Render = Host.AddSystem(new RenderSystem(Backend, quality: quality));
        Camera = Host.CreateObject("Main Camera").AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.3f, FarClip = 1000f });
    }

    public EngineHost Host { get; }

    public RecordingLogSink Console { get; }

    public RecordingRenderBackend Backend { get; }

    public RenderSystem Render { get; }

    public Camera Camera { get; }

    /// <summary>
    /// One static mesh serves all fixtures, so a change made to it in one test would show in
    /// others. The upload and detail tests look for it by its name, cube.
    /// </summary>
    public static Mesh Cube { get; } = BuildCube();

    /// <summary>
    /// Without a material, the box gets one named after the object, which is how Drawn can list
    /// objects by material name. A material passed in has to carry a telling name itself.
    /// </summary>
    public MeshRenderer Box(string name, Vector3 position, Material? material = null)
    {
        var obj = Host.CreateObject(name);
        obj.Transform.Position = position;
        return MeshRenderer.AddTo(obj, Cube, material ?? new Material(name));
    }

    /// <summary>Runs one frame and draws it.</summary>
    public void Frame(float seconds = 1f / 60f)
    {
        Host.Update(TimeSpan.FromSeconds(seconds));
        Render.Render();
        Host.EndFrame();
    }

    public IEnumerable<string> Drawn(string camera = "Main Camera") => Backend.View(camera).Draws.Select(d => d.Material);

    public void Dispose() => Host.Dispose();

    private static Mesh BuildCube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.Build("cube");
    }
}

public class RenderSystemTests
{
    /// <summary>
    /// The cubes reach 0.5 from their centres. At z = 1001 the near face is at 1000.5, beyond the
    /// far plane at 1000. At the origin the cube spans z -0.5 to 0.5, so the part past the near
    /// plane at 0.3 keeps it in. Three of the six are drawn, which leaves three culled.
    /// </summary>
    [Fact]
    public void Cameras_cull_what_lies_outside_their_frustum()
    {
        using var f = new RenderFixture();
        f.Box("ahead", new Vector3(0f, 0f, 10f));
        f.Box("behind", new Vector3(0f, 0f, -10f));
        f.Box("far right", new Vector3(40f, 0f, 10f));
        f.Box("just inside the edge", new Vector3(9.5f, 0f, 10f)); // the half-width at 10 m is about 10.3 m
        f.Box("past the far plane", new Vector3(0f, 0f, 1001f));
        f.Box("straddling the near plane", new Vector3(0f, 0f, 0f));

        f.Frame();

        Assert.Equal(["straddling the near plane", "ahead", "just inside the edge"], f.Drawn());
        Assert.Equal(3, f.Render.LastFrame.MeshesCulled);
    }

    /// <summary>
    /// The boxes are made in mixed order, so creation order cannot pass for sorting. Near solids
    /// first lets the depth test reject hidden pixels; glass has to come after them and from back
    /// to front, because blending mixes with what is already drawn.
    /// </summary>
    [Fact]
    public void Opaque_draws_go_nearest_first_and_transparent_ones_furthest_first_after_them()
    {
        using var f = new RenderFixture();
        f.Box("glass near", new Vector3(0f, 0f, 5f), new Material("glass near") { Blend = BlendMode.Alpha });
        f.Box("solid far", new Vector3(0f, 0f, 30f));
        f.Box("glass far", new Vector3(0f, 0f, 20f), new Material("glass far") { Blend = BlendMode.Alpha });
        f.Box("solid near", new Vector3(0f, 0f, 8f));

        f.Frame();

        Assert.Equal(["solid near", "solid far", "glass far", "glass near"], f.Drawn());
    }

    /// <summary>
    /// The depths are 5, -1 and 5, so the overlay goes first though it was enabled second, and the
    /// tie falls to the order of enabling. The mask 1 &lt;&lt; 8 holds just the bit of layer 8, so
    /// the overlay sees the marker and not the plain box.
    /// </summary>
    [Fact]
    public void Cameras_draw_by_depth_then_in_the_order_they_were_enabled_and_skip_layers_they_do_not_see()
    {
        using var f = new RenderFixture();
        f.Camera.Depth = 5f;
        var overlay = f.Host.CreateObject("Overlay").AddComponent(new Camera { Depth = -1f, CullingMask = 1 << 8, ClearFlags = CameraClear.DepthOnly });
        f.Host.CreateObject("Second").AddComponent(new Camera { Depth = 5f });
        var marker = f.Box("marker", new Vector3(0f, 0f, 10f));
        marker.GameObject.Layer = 8;
        f.Box("plain", new Vector3(0f, 0f, 12f));

        f.Frame();

        Assert.Equal(["Overlay", "Main Camera", "Second"], f.Backend.Views.Select(v => v.Camera));
        Assert.Equal(["marker"], f.Drawn("Overlay"));
        Assert.Equal(["marker", "plain"], f.Drawn());
        // A disabled camera has to lose its whole view on the next frame, not merely its draws.
        overlay.Enabled = false;
        f.Frame();
        Assert.Equal(["Main Camera", "Second"], f.Backend.Views.Select(v => v.Camera));
    }

    /// <summary>
    /// Rect is a fraction of the screen with y upwards, while PixelRect counts y down from the top.
    /// (0, 0.5, 1, 1) reaches from 0.5 to 1.5 and is cut at 1, which gives the upper half, from
    /// pixel row 0. (0, -0.5, 1, 1) is cut at 0 and gives the lower half, from row 360. The camera
    /// at x = 2 has nothing left after clipping and gets no view.
    /// </summary>
    [Fact]
    public void A_split_screen_is_two_cameras_with_clipped_rectangles()
    {
        using var f = new RenderFixture();
        f.Camera.Rect = new UiRect(0f, 0.5f, 1f, 1f);
        f.Host.CreateObject("P2").AddComponent(new Camera { Rect = new UiRect(0f, -0.5f, 1f, 1f), Depth = 1f });
        f.Host.CreateObject("Off screen").AddComponent(new Camera { Rect = new UiRect(2f, 0f, 1f, 1f), Depth = 2f });

        f.Frame();

        Assert.Equal([new PixelRect(0, 0, 1280, 360), new PixelRect(0, 360, 1280, 360)], f.Backend.Views.Select(v => v.Rect));
    }

    /// <summary>
    /// The system is added between the two objects, so it has to pick up a renderer that was
    /// already enabled as well as one that appears later. Then one is switched off through its
    /// object and the other through its component, and both ways must empty the draw list.
    /// </summary>
    [Fact]
    public void Renderers_enabled_before_the_system_was_added_are_drawn_and_disabled_ones_are_not()
    {
        using var host = TestHost.Create();
        host.CreateObject("cam").AddComponent<Camera>();
        var early = host.CreateObject("early");
        early.Transform.Position = new Vector3(0f, 0f, 5f);
        MeshRenderer.AddTo(early, RenderFixture.Cube, new Material("early"));
        var backend = new RecordingRenderBackend();
        var render = host.AddSystem(new RenderSystem(backend));
        var late = host.CreateObject("late");
        late.Transform.Position = new Vector3(0f, 0f, 6f);
        var lateRenderer = MeshRenderer.AddTo(late, RenderFixture.Cube, new Material("late"));

        host.Update(TimeSpan.FromSeconds(0.016));
        render.Render();
        host.EndFrame();
        Assert.Equal(["early", "late"], backend.View("cam").Draws.Select(d => d.Material));

        early.SetActive(false);
        lateRenderer.Enabled = false;
        host.Update(TimeSpan.FromSeconds(0.016));
        render.Render();
        host.EndFrame();
        Assert.Empty(backend.View("cam").Draws);
    }

    /// <summary>
    /// The box stands behind the camera, so it is culled, yet its mesh, coarse mesh and texture are
    /// still uploaded, in that order. LodMesh is set after the renderer was added and still makes
    /// the list, because the upload waits for the frame. The second frame leaves the count at 3:
    /// nothing is uploaded twice.
    /// </summary>
    [Fact]
    public void New_renderers_are_uploaded_together_on_the_next_frame_even_out_of_view()
    {
        using var f = new RenderFixture();
        var coarse = new Mesh("coarse") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Indices = [0, 2, 1] };
        var behind = f.Box("behind", new Vector3(0f, 0f, -50f), new Material("textured") { Texture = Texture.Solid("paint", Color.Red) });
        behind.LodMesh = coarse;

        f.Frame();
        Assert.Equal(["cube", "coarse", "paint"], f.Backend.Preloaded);
        Assert.Empty(f.Drawn());

        f.Frame();
        Assert.Equal(3, f.Backend.Preloaded.Count);
    }

    /// <summary>
    /// A camera and an emitting particle system run for 30 frames, 0.6 s, so there is something to
    /// draw. The empty log means that not even a warning is expected, and LastFrame keeps its
    /// default value.
    /// </summary>
    [Fact]
    public void Without_a_backend_nothing_is_drawn_and_nothing_fails()
    {
        using var host = TestHost.Create(out var console);
        var render = host.AddSystem(new RenderSystem());
        host.CreateObject("cam").AddComponent<Camera>();
        host.CreateObject("puff").AddComponent(new ParticleSystem { EmissionRate = 100f });

        for (int i = 0; i < 30; i++)
        {
            host.Update(TimeSpan.FromSeconds(0.02));
            render.Render();
            host.EndFrame();
        }

        Assert.Equal(0, host.ErrorCount);
        Assert.Empty(console.Lines);
        Assert.Equal(default, render.LastFrame);
    }

    [Fact]
    public void Renderers_switched_on_mid_run_are_drawn_without_the_drawing_growing_anything()
    {
        using var host = TestHost.Create();
        var render = host.AddSystem(new RenderSystem(new NullRenderBackend()));
        host.CreateObject("cam").AddComponent<Camera>();
        // Lays the things out in rows of 16: x runs from -8 to 7, and the integer division i / 16
        // gives the row as y, so thing 128 starts row 8.
        GameObject Thing(int i)
        {
            var obj = host.CreateObject($"thing {i}");
            obj.Transform.Position = new Vector3(i % 16 - 8f, i / 16, 20f);
            MeshRenderer.AddTo(obj, RenderFixture.Cube, new Material("m"));
            return obj;
        }
        // Exactly as many as the drawing first made room for, and two more held back, as a race shows cars' parts at the start.
        for (int i = 0; i < 128; i++) Thing(i);
        var late = new[] { Thing(128), Thing(129) };
        foreach (var obj in late) obj.SetActive(false);
        long drawing = 0;
        void Frame()
        {
            host.Update(TimeSpan.FromSeconds(1.0 / 60.0));
            // The counter is read around Render alone, so what Update and EndFrame allocate is
            // left out. It covers the calling thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            render.Render();
            drawing += GC.GetAllocatedBytesForCurrentThread() - before;
            host.EndFrame();
        }
        for (int i = 0; i < 3; i++) Frame();

        foreach (var obj in late) obj.SetActive(true);
        // Drops what the warm-up frames allocated. The three frames that follow include the first
        // one with 130 active renderers, where room for just 128 would have to grow and show up as
        // bytes.
        drawing = 0;
        for (int i = 0; i < 3; i++) Frame();

        Assert.Equal(0, drawing);
        // Adding drawn and culled proves that the two late things took part, whether or not they
        // fall within the view.
        Assert.Equal(130, render.LastFrame.MeshesDrawn + render.LastFrame.MeshesCulled);
    }

    /// <summary>
    /// Here the whole frame is measured, update and end of frame included, for 60 frames after a
    /// warm-up of 120. Things 0, 3 and so on up to 18 are transparent, so 7 of the 20 take the
    /// blended path and 13 the opaque one, beside the particles, shadows, ribbons and a point
    /// light.
    /// </summary>
    [Fact]
    public void The_null_backend_renders_a_busy_scene_without_garbage()
    {
        using var host = TestHost.Create();
        var render = host.AddSystem(new RenderSystem(new NullRenderBackend()));
        host.CreateObject("cam").AddComponent<Camera>();
        for (int i = 0; i < 20; i++)
        {
            var obj = host.CreateObject($"thing {i}");
            obj.Transform.Position = new Vector3(i - 10f, 0f, 15f);
            MeshRenderer.AddTo(obj, RenderFixture.Cube, new Material("m") { Blend = i % 3 == 0 ? BlendMode.Alpha : BlendMode.Opaque });
            obj.AddComponent(new ParticleSystem { EmissionRate = 30f });
            obj.AddComponent(new BlobShadow());
            obj.AddComponent(new Ribbon { MinVertexDistance = 0f });
        }
        host.CreateObject("lamp").AddComponent(new Light { Type = LightType.Point });
        void Frame(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.Update(TimeSpan.FromSeconds(1.0 / 60.0));
                render.Render();
                host.EndFrame();
            }
        }
        Frame(120); // pools and buffers reach their size

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// At High the hill at 60 is within its LodDistance of 80 and the distant box at 600 is within
    /// the level's 800, which undercuts the camera's own 1000, so both draw the full cube. At level
    /// 0 the distant box is cut off, and the hill turns coarse although 60 is below 80, so the
    /// level must bring the switch distance down to 60 or less. The shadow is recorded as a quad
    /// batch, not as a mesh draw.
    /// </summary>
    [Fact]
    public void The_quality_level_caps_draw_distance_switches_detail_and_shadows()
    {
        var quality = new QualitySettings();
        using var f = new RenderFixture(quality);
        var coarse = new MeshBuilder();
        coarse.AddBox(Vector3.Zero, Vector3.One);
        var hill = f.Box("hill", new Vector3(0f, 0f, 60f));
        hill.LodMesh = coarse.Build("hill far");
        hill.LodDistance = 80f;
        f.Box("distant", new Vector3(0f, 0f, 600f));
        var shadow = f.Host.CreateObject("shadow");
        shadow.Transform.Position = new Vector3(0f, 0f, 10f);
        shadow.AddComponent<BlobShadow>();

        quality.SetLevel(quality.IndexOf("High"));
        f.Frame();
        Assert.Equal(["cube", "cube"], f.Backend.View("Main Camera").Draws.Select(d => d.Mesh));
        Assert.Equal(800f, f.Backend.View("Main Camera").FarClip);
        Assert.Single(f.Backend.View("Main Camera").QuadBatches);

        quality.SetLevel(0); // Low: 250 m, coarse sooner, no shadows, lower resolution
        f.Frame();
        Assert.Equal(["hill far"], f.Backend.View("Main Camera").Draws.Select(d => d.Mesh));
        Assert.Empty(f.Backend.View("Main Camera").QuadBatches);
        Assert.Equal(0.6f, f.Backend.ResolutionScale);
    }

    /// <summary>
    /// Six lamps compete for the four places of the starting level, and level 0 lets none through.
    /// The directional light is not counted among them: it is exposed as Sun instead.
    /// </summary>
    [Fact]
    public void The_nearest_point_lights_within_the_level_reach_each_view()
    {
        var quality = new QualitySettings();
        using var f = new RenderFixture(quality);
        for (int i = 0; i < 6; i++)
        {
            var lamp = f.Host.CreateObject($"lamp {i}");
            lamp.Transform.Position = new Vector3(0f, 3f, i * 20f);
            lamp.AddComponent(new Light { Type = LightType.Point, Range = 8f });
        }
        f.Host.CreateObject("sun").AddComponent(new Light { Type = LightType.Directional, Intensity = 2f });

        f.Frame();
        Assert.Equal(4, f.Backend.View("Main Camera").PointLights);
        Assert.Equal("sun", f.Render.Sun?.GameObject.Name);

        quality.SetLevel(0);
        f.Frame();
        Assert.Equal(0, f.Backend.View("Main Camera").PointLights);
    }

    /// <summary>
    /// Dusk is enabled last and wins, and switching it off hands back to day. Both checks run
    /// before any frame, so the property follows enabling and disabling at once. With day destroyed
    /// as well, the default environment takes over.
    /// </summary>
    [Fact]
    public void The_latest_scene_environment_wins_and_the_default_returns_without_one()
    {
        using var f = new RenderFixture();
        var first = f.Host.CreateObject("day").AddComponent(new SceneEnvironment { Settings = new EnvironmentSettings { FogEnd = 100f } });
        var second = f.Host.CreateObject("dusk").AddComponent(new SceneEnvironment { Settings = new EnvironmentSettings { FogEnd = 50f } });

        Assert.Same(second.Settings, f.Render.Environment);
        second.Enabled = false;
        Assert.Same(first.Settings, f.Render.Environment);
        first.GameObject.Destroy();
        f.Frame();
        Assert.Same(f.Render.DefaultEnvironment, f.Render.Environment);
    }
}
