using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Rendering;

/// <summary>Finds the ground below a point: true with its height when there is ground there.</summary>
public delegate bool GroundProbe(Vector3 position, out float groundHeight);

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int Views, int MeshesDrawn, int MeshesCulled, int Triangles, int Quads, int DrawCalls);

/// <summary>
/// Draws the scene: keeps the enabled cameras, renderers, lights, particles, ribbons and blob
/// shadows, and once a frame (<see cref="Render"/>, called by the window between the frame's update
/// and its end) has every camera, lowest depth first, draw what its frustum holds into its rectangle,
/// then the widget canvases on top. Without a backend it keeps its lists and draws nothing, so the
/// same scenes run headless.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<SceneEnvironment> environments = [];
    private readonly List<ParticleSystem> particleSystems = [];
    private readonly List<Ribbon> ribbons = [];
    private readonly List<BlobShadow> shadows = [];
    private readonly List<MeshRenderer> unprepared = [];
    private readonly PointLightData[] viewLights = new PointLightData[8];
    private readonly float[] viewLightDistances = new float[8];
    private float[] sortKeys = new float[64];
    private int[] sortItems = new int[64];
    // Room for a race's worth of sparks, dust, streaks and marks from the start: growing it later
    // would be garbage in the middle of a race, the first time a pack of cars runs off the road.
    private DynamicVertex[] quads = new DynamicVertex[16384];
    /// <summary>
    /// Source of the Order numbers. Each registration takes a higher one, so a component that is
    /// disabled and enabled again counts as the newest.
    /// </summary>
    private long registrations;
    /// <summary>
    /// Goes up once per view, not once per frame. A ribbon or particle system whose Drawn equals it
    /// has already been handled in the current view.
    /// </summary>
    private long frameStamp;
    /// <summary>
    /// Totals over all views of a frame, so a mesh seen by two cameras counts twice.
    /// </summary>
    private int meshesDrawn, meshesCulled, triangles, quadCount, drawCalls;
    private Texture? puff;
    private Texture? blob;

    public RenderSystem(IRenderBackend? backend = null, IDisplay? display = null, QualitySettings? quality = null)
    {
        Backend = backend;
        // With neither a display nor a backend the size falls back to 1280 by 720. Setting Backend
        // later does not replace this display.
        Display = display ?? new NullDisplay(backend?.ScreenWidth ?? 1280, backend?.ScreenHeight ?? 720);
        Quality = quality ?? new QualitySettings();
    }

    public IRenderBackend? Backend { get; set; }

    public IDisplay Display { get; }

    public QualitySettings Quality { get; }

    /// <summary>The sky, ambient light and fog when no <see cref="SceneEnvironment"/> is enabled.</summary>
    public EnvironmentSettings DefaultEnvironment { get; set; } = new();

    /// <summary>The environment in force: the latest enabled scene environment, else the default.</summary>
    public EnvironmentSettings Environment
    {
        get
        {
            SceneEnvironment? latest = null;
            foreach (var e in environments)
            {
                // The highest Order wins, so disabling the newest environment hands over to the
                // one enabled before it: of Orders 3 and 7 the second is in force, and 3 returns
                // once 7 is unregistered.
                if (latest is null || e.Order > latest.Order) latest = e;
            }
            return latest?.Settings ?? DefaultEnvironment;
        }
    }

    /// <summary>Where blob shadows find the ground; physics sets it to a ray cast. Without it they lie at their object's height.</summary>
    public GroundProbe? GroundProbe { get; set; }

    public RenderStats LastFrame { get; private set; }

    public IReadOnlyList<Camera> Cameras => cameras;

    public int RendererCount => renderers.Count;

    public int ParticleSystemCount => particleSystems.Count;

    /// <summary>The sun: the first enabled directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            Light? first = null;
            foreach (var light in lights)
            {
                // The lowest Order wins here, the reverse of Environment. A sun that is switched
                // off and on gets a higher Order, so another directional light that stayed enabled
                // keeps the role.
                if (light.Type == LightType.Directional && (first is null || light.Order < first.Order)) first = light;
            }
            return first;
        }
    }

    /// <summary>How the widget canvases are drawn (selection frame, pulse); they draw whenever the host has a <see cref="UiSystem"/>.</summary>
    public UiDrawPass UiPass { get; } = new();

    protected override void OnAttached()
    {
        // Objects enabled before this system was added did not find it; pick them up now.
        foreach (var scene in (ReadOnlySpan<Scene>)[Host.Scenes.ActiveScene, Host.Scenes.PersistentScene])
        {
            // Adopted components get their Order from this walk through the hierarchy, not from
            // when they were enabled, which decides ties between cameras and the choice of sun and
            // environment.
            for (int i = 0; i < scene.RootCount; i++)
                Adopt(scene.GetRoot(i).Transform);
        }
    }

    // ---- registration (components call these when enabled and disabled) ------------------------

    /// <summary>The render system of the host a component runs in, if it has one.</summary>
    internal static RenderSystem? Of(Component component) => component.GameObject.Host?.GetSystem<RenderSystem>();

    /// <summary>
    /// The new Order is given even when the camera is already listed; AddOnce only prevents a
    /// second entry.
    /// </summary>
    internal void Register(Camera camera) { camera.Order = ++registrations; AddOnce(cameras, camera); }

    internal void Unregister(Camera camera) => cameras.Remove(camera);

    internal void Register(MeshRenderer renderer)
    {
        AddOnce(renderers, renderer);
        // The sort buffers grow here, doubling, where a renderer coming in already costs its own objects, and
        // not in the first frame that draws it: a race that shows two more cars' parts at the start would
        // otherwise grow them twice in its first racing frames.
        EnsureSortCapacity(renderers.Count);
        if (Backend is not null) unprepared.Add(renderer);
    }

    internal void Unregister(MeshRenderer renderer)
    {
        renderers.Remove(renderer);
        // A renderer disabled before the next frame is not preloaded. The count check spares a
        // list search in the usual case where nothing is waiting.
        if (unprepared.Count > 0) unprepared.Remove(renderer);
    }

    internal void Register(Light light) { light.Order = ++registrations; AddOnce(lights, light); }

    internal void Unregister(Light light) => lights.Remove(light);

    internal void Register(SceneEnvironment environment) { environment.Order = ++registrations; AddOnce(environments, environment); }

    internal void Unregister(SceneEnvironment environment) => environments.Remove(environment);

    /// <summary>
    /// No Order is needed: batches follow the position in the list.
    /// </summary>
    internal void Register(ParticleSystem particles) => AddOnce(particleSystems, particles);

    internal void Unregister(ParticleSystem particles) => particleSystems.Remove(particles);

    internal void Register(Ribbon ribbon) => AddOnce(ribbons, ribbon);

    internal void Unregister(Ribbon ribbon) => ribbons.Remove(ribbon);

    internal void Register(BlobShadow shadow) => AddOnce(shadows, shadow);

    internal void Unregister(BlobShadow shadow) => shadows.Remove(shadow);

    // ---- drawing -----------------------------------------------------------------------------

    /// <summary>Draws one frame through the backend; does nothing without one.</summary>
    public void Render()
    {
        var backend = Backend;
        if (backend is null) return;
        meshesDrawn = meshesCulled = triangles = quadCount = drawCalls = 0;
        int views = 0;
        var quality = Quality.Current;
        backend.BeginFrame(quality.ResolutionScale);
        PrepareNewRenderers(backend);
        SortCameras();
        var environment = Environment;
        var sun = Sun;
        var sunDirection = sun is null ? environment.DefaultSunDirection : sun.Direction;
        var sunColor = sun is null ? environment.DefaultSunColor : sun.Color.Scaled(sun.Intensity);
        int screenW = backend.ScreenWidth, screenH = backend.ScreenHeight;
        for (int c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            var rect = camera.GetPixelRect(screenW, screenH);
            if (rect.IsEmpty) continue;
            float far = MathF.Min(camera.FarClip, quality.DrawDistance);
            var position = camera.ViewPosition;
            int lightCount = GatherPointLights(position, Math.Min(quality.MaxPointLights, viewLights.Length));
            backend.BeginView(new ViewSetup
            {
                CameraName = camera.GameObject.Name,
                Target = camera.TargetTexture,
                Rect = rect,
                CameraPosition = position,
                CameraRotation = camera.Transform.Rotation,
                WorldToCamera = camera.WorldToCameraMatrix,
                FieldOfView = camera.FieldOfView,
                NearClip = camera.NearClip,
                FarClip = far,
                Clear = camera.ClearFlags,
                Background = camera.BackgroundColor,
                Environment = environment,
                SunDirection = sunDirection,
                SunColor = sunColor,
                PointLights = viewLights.AsSpan(0, lightCount),
            });
            frameStamp++;
            DrawView(backend, camera, camera.GetFrustum(rect.Aspect, far), position, environment, quality);
            backend.EndView();
            views++;
        }

        DrawInterface(backend, backend.BeginUi());
        backend.EndUi();
        backend.EndFrame();
        LastFrame = new RenderStats(views, meshesDrawn, meshesCulled, triangles, quadCount, drawCalls);
    }

    // A scene's meshes are uploaded together on the frame after they appear (a load is already a
    // pause), not one by one as each first comes into view in the middle of a race.
    private void PrepareNewRenderers(IRenderBackend backend)
    {
        for (int i = 0; i < unprepared.Count; i++)
        {
            var r = unprepared[i];
            // Missing parts are skipped. Shared meshes are not merged here, so the backend can be
            // handed the same one several times.
            if (r.Mesh is { } mesh) backend.Preload(mesh);
            if (r.LodMesh is { } coarse) backend.Preload(coarse);
            if (r.Material?.Texture is { } texture) backend.Preload(texture);
        }
        // Each registration is prepared once; a renderer that is disabled and enabled again is
        // queued anew.
        unprepared.Clear();
    }

    private void DrawInterface(IRenderBackend backend, IUiPainter? painter)
    {
        var ui = Host.GetSystem<UiSystem>();
        if (ui is null) return;
        if (backend.ScreenWidth >= 1 && backend.ScreenHeight >= 1) ui.ScreenSize = new Vector2(backend.ScreenWidth, backend.ScreenHeight);
        if (painter is null) return;
        try
        {
            UiPass.Draw(ui, painter, Host.Time.UnscaledTime);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Host.Log.Error($"the widget canvases: drawing failed: {e}");
        }
    }

    private void DrawView(IRenderBackend backend, Camera camera, in Frustum frustum, Vector3 eye, EnvironmentSettings environment, QualityLevel quality)
    {
        // One bit per object layer: an object on layer 3 is drawn when the bit worth 8 is set.
        int mask = camera.CullingMask;
        int opaque = 0;
        // Enough for both sorts below, as each takes at most one entry per renderer.
        EnsureSortCapacity(renderers.Count);
        // Opaque first, nearest first so hidden pixels are rejected early; transparent after, furthest first.
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is null || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var bounds = r.WorldBounds;
            if (!frustum.Intersects(bounds))
            {
                // Transparent meshes are counted here too, as they are sorted out only after this
                // test; the second loop must therefore not count them again.
                meshesCulled++;
                continue;
            }
            if (r.Material.IsTransparent) continue;
            // The squared distance gives the same order as the distance and saves a square root.
            sortKeys[opaque] = Vector3.DistanceSquared(eye, bounds.Center);
            sortItems[opaque++] = i;
        }
        // Sorts both arrays together over the filled part only. Equal keys may come out in either
        // order.
        Array.Sort(sortKeys, sortItems, 0, opaque);
        for (int k = 0; k < opaque; k++) Draw(backend, renderers[sortItems[k]], eye, quality.LodBias);

        // Shadows blend over the ground, so they follow the opaque meshes, and they precede the
        // transparent ones so that those blend over them.
        if (quality.Shadows) DrawShadows(backend, eye, environment, mask);

        int transparent = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is not { IsTransparent: true } material || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var bounds = r.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            // Negated so that the furthest sorts first: meshes at 10 and 50 metres get −100 and
            // −2500, and the second is drawn first. An offset of 1 adds a billion, more than the
            // squared distance of anything within about 31 kilometres, so it outweighs distance
            // and draws the mesh later.
            sortKeys[transparent] = -Vector3.DistanceSquared(eye, bounds.Center) + material.SortOffset * 1e9f;
            sortItems[transparent++] = i;
        }
        Array.Sort(sortKeys, sortItems, 0, transparent);
        for (int k = 0; k < transparent; k++) Draw(backend, renderers[sortItems[k]], eye, quality.LodBias);

        DrawRibbons(backend, eye, environment, mask);
        DrawParticles(backend, camera, eye, environment, mask);
    }

    private void Draw(IRenderBackend backend, MeshRenderer renderer, Vector3 eye, float lodBias)
    {
        var world = renderer.Transform.LocalToWorldMatrix;
        var mesh = renderer.Mesh!;
        // The bias scales the switching distance: 60 metres becomes 30 at a bias of 0.5 and 120 at
        // 2. A LodDistance of zero or less keeps the full mesh at any range.
        if (renderer.LodMesh is { } coarse && renderer.LodDistance > 0f && renderer.WorldBounds.DistanceTo(eye) > renderer.LodDistance * lodBias)
            mesh = coarse;
        // An empty far mesh hides a detail (a wheel, a lamp) that the coarse mesh of its parent already shows.
        if (mesh.TriangleCount == 0) return;
        // Both callers' lists hold only renderers with a mesh and a material, which the unchecked
        // uses here rely on.
        backend.DrawMesh(mesh, renderer.Material!, world);
        meshesDrawn++;
        drawCalls++;
        triangles += mesh.TriangleCount;
    }

    private void DrawShadows(IRenderBackend backend, Vector3 eye, EnvironmentSettings environment, int mask)
    {
        int n = 0;
        foreach (var shadow in shadows)
        {
            if ((mask & (1 << shadow.GameObject.Layer)) == 0) continue;
            var position = shadow.Transform.Position;
            float ground = position.Y;
            // When the probe finds nothing, the object's own height stands, so the shadow lies
            // there without fading by height.
            if (GroundProbe is { } probe && probe(position, out float hit)) ground = hit;
            // Ground above the object counts as no height at all, which keeps the fade at full
            // strength.
            float above = MathF.Max(0f, position.Y - ground);
            // With a FadeHeight of 2, an object 0.5 above the ground keeps 0.75 of its shadow and
            // one 2 or more above has none. A FadeHeight of zero or less turns this fade off.
            float fade = shadow.FadeHeight > 0f ? 1f - Math.Clamp(above / shadow.FadeHeight, 0f, 1f) : 1f;
            float alpha = shadow.Opacity * fade * (1f - environment.FogAmount(Vector3.Distance(eye, position)));
            if (alpha <= 0.004f) continue;
            var forward = shadow.Transform.Forward;
            forward.Y = 0f;
            // The shadow turns with the object but stays level. An object pointing straight up or
            // down has no heading left once flattened, and normalising a zero vector would give
            // NaN, hence the fixed direction.
            forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var right = Vector3.Cross(MathX.Up, forward);
            var center = new Vector3(position.X, ground + shadow.Lift, position.Z);
            var x = right * (shadow.Size.X * 0.5f);
            var z = forward * (shadow.Size.Y * 0.5f);
            uint color = new Color(0f, 0f, 0f, alpha).ToPackedRgba();
            // Grown before writing, four at a time, because skipped shadows make the final number
            // unknown.
            EnsureQuadCapacity(n + 4);
            // The corners go round the quad, and each quad must add exactly four vertices, since
            // the backend and Submit count quads by dividing by four.
            quads[n++] = new DynamicVertex(center - x - z, new Vector2(0f, 1f), color);
            quads[n++] = new DynamicVertex(center - x + z, new Vector2(0f, 0f), color);
            quads[n++] = new DynamicVertex(center + x + z, new Vector2(1f, 0f), color);
            quads[n++] = new DynamicVertex(center + x - z, new Vector2(1f, 1f), color);
        }
        // One batch for all shadows: the texture's alpha gives the soft edge and the vertex colour
        // gives black and the strength. The texture is made on first use and kept.
        Submit(backend, n, blob ??= Texture.RadialGradient("blob shadow", 64, Color.White, Color.White.WithAlpha(0f), 0.15f), BlendMode.Alpha);
    }

    // Systems sharing a picture and a blend go to the backend as one batch: each batch costs a
    // state change and a flush, which on a software renderer matter more than the quads.
    private void DrawParticles(IRenderBackend backend, Camera camera, Vector3 eye, EnvironmentSettings environment, int mask)
    {
        var rotation = camera.Transform.Rotation;
        // Every particle in the view uses the camera's own axes, so the quads lie parallel to the
        // picture plane.
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(MathX.Up, rotation);
        var defaultTexture = puff ??= Texture.RadialGradient("particle", 64, Color.White, Color.White.WithAlpha(0f));
        for (int first = 0; first < particleSystems.Count; first++)
        {
            var lead = particleSystems[first];
            if (lead.Drawn == frameStamp) continue;
            var texture = lead.Texture ?? defaultTexture;
            var blend = lead.Blend;
            int n = 0;
            // Starting at first is enough, as everything before it is already stamped. A later
            // match is drawn with its lead: of systems A, B and another like A, both A's go out
            // before B.
            for (int i = first; i < particleSystems.Count; i++)
            {
                var system = particleSystems[i];
                // A missing picture is replaced by the default before comparing, so systems
                // without one share a batch.
                if (system.Drawn == frameStamp || (system.Texture ?? defaultTexture) != texture || system.Blend != blend) continue;
                // Stamped before the mask test, so a system this camera does not show is settled
                // too and does not become a lead later in the view.
                system.Drawn = frameStamp;
                if ((mask & (1 << system.GameObject.Layer)) == 0) continue;
                n = AppendParticles(system, n, right, up, eye, environment);
            }
            Submit(backend, n, texture, blend);
        }
    }

    private int AppendParticles(ParticleSystem system, int n, Vector3 right, Vector3 up, Vector3 eye, EnvironmentSettings environment)
    {
        var alive = system.Alive;
        if (alive.IsEmpty) return n;
        bool additive = system.Blend == BlendMode.Additive;
        EnsureQuadCapacity(n + alive.Length * 4);
        for (int i = 0; i < alive.Length; i++)
        {
            ref readonly var p = ref alive[i];
            float life = p.Age / p.Lifetime;
            var color = system.StartColor * system.ColorOverLife.Evaluate(life);
            float size = p.Size * (system.SizeOverLife?.Evaluate(life) ?? 1f) * 0.5f;
            var at = system.WorldPosition(p);
            float distance = Vector3.Distance(eye, at);
            float fog = environment.FogAmount(distance);
            color = additive ? color.Scaled(1f - fog) : Color.Lerp(color, environment.FogColor.WithAlpha(color.A), fog);
            // Puffs right in front of the lens fade away: they would only be a blur filling the view.
            float near = system.NearFade <= 0f ? 1f : Math.Clamp((distance - size) / (system.NearFade + size), 0f, 1f);
            color = additive ? color.Scaled(near) : color with { A = color.A * near };
            if (color.A <= 0.004f || size <= 0f || (additive && near <= 0.004f)) continue;
            uint packed = color.ToPackedRgba();
            if (system.Stretch > 0f)
            {
                n = AppendStreak(system, p, at, eye, size, packed, n);
                continue;
            }
            float angle = p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            var r = (right * cos + up * sin) * size;
            var u = (up * cos - right * sin) * size;
            quads[n++] = new DynamicVertex(at - r - u, new Vector2(0f, 1f), packed);
            quads[n++] = new DynamicVertex(at - r + u, new Vector2(0f, 0f), packed);
            quads[n++] = new DynamicVertex(at + r + u, new Vector2(1f, 0f), packed);
            quads[n++] = new DynamicVertex(at + r - u, new Vector2(1f, 1f), packed);
        }
        return n;
    }

    // A particle drawn as a band from where it was a moment ago to where it is, turned to face the eye.
    private int AppendStreak(ParticleSystem system, in ParticleSystem.Particle p, Vector3 at, Vector3 eye, float size, uint packed, int n)
    {
        var trail = system.WorldVelocity(p) * system.Stretch;
        var side = Vector3.Cross(trail, eye - at);
        float length = side.Length();
        if (length < 1e-9f) return n;
        side *= size / length;
        var tail = at - trail;
        quads[n++] = new DynamicVertex(tail - side, new Vector2(0f, 1f), packed);
        quads[n++] = new DynamicVertex(at - side, new Vector2(0f, 0f), packed);
        quads[n++] = new DynamicVertex(at + side, new Vector2(1f, 0f), packed);
        quads[n++] = new DynamicVertex(tail + side, new Vector2(1f, 1f), packed);
        return n;
    }

    private void DrawRibbons(IRenderBackend backend, Vector3 eye, EnvironmentSettings environment, int mask)
    {
        for (int first = 0; first < ribbons.Count; first++)
        {
            var lead = ribbons[first];
            if (lead.Drawn == frameStamp) continue;
            var texture = lead.Texture;
            var blend = lead.Blend;
            int n = 0;
            for (int r = first; r < ribbons.Count; r++)
            {
                var ribbon = ribbons[r];
                if (ribbon.Drawn == frameStamp || ribbon.Texture != texture || ribbon.Blend != blend) continue;
                ribbon.Drawn = frameStamp;
                // A single point spans no segment. The stamp comes first here as well, so skipped
                // ribbons are not looked at again in this view.
                if ((mask & (1 << ribbon.GameObject.Layer)) == 0 || ribbon.PointCount < 2) continue;
                n = AppendRibbon(ribbon, n, eye, environment);
            }
            Submit(backend, n, texture, blend);
        }
    }

    private int AppendRibbon(Ribbon ribbon, int n, Vector3 eye, EnvironmentSettings environment)
    {
        int count = ribbon.PointCount;
        // Points make at most one quad fewer than their number, so four vertices per point is
        // enough.
        EnsureQuadCapacity(n + count * 4);
        float half = ribbon.Width * 0.5f;
        for (int i = 0; i + 1 < count; i++)
        {
            ref readonly var a = ref ribbon.PointAt(i);
            ref readonly var b = ref ribbon.PointAt(i + 1);
            // The point begins a new piece, so no quad may bridge the gap from the one before it.
            if (b.StartsPiece) continue;
            // Neighbouring segments compute the same side for the point they share, so their edges
            // meet without a crack.
            var sideA = Side(ribbon, i, eye) * half;
            var sideB = Side(ribbon, i + 1, eye) * half;
            var colorA = RibbonColor(ribbon, i, count, a.Time, eye, a.Position, environment);
            var colorB = RibbonColor(ribbon, i + 1, count, b.Time, eye, b.Position, environment);
            quads[n++] = new DynamicVertex(a.Position - sideA, new Vector2(0f, 0f), colorA);
            quads[n++] = new DynamicVertex(b.Position - sideB, new Vector2(0f, 1f), colorB);
            quads[n++] = new DynamicVertex(b.Position + sideB, new Vector2(1f, 1f), colorB);
            quads[n++] = new DynamicVertex(a.Position + sideA, new Vector2(1f, 0f), colorA);
        }
        return n;
    }

    // The sideways direction of a ribbon at one of its points: along the ground, or across the line of sight.
    private static Vector3 Side(Ribbon ribbon, int i, Vector3 eye)
    {
        int count = ribbon.PointCount;
        ref readonly var p = ref ribbon.PointAt(i);
        // At an end, or next to a gap, the point stands in for its missing neighbour and the
        // direction comes from the other side alone. In the middle it runs from the previous point
        // to the next, which smooths the bend.
        var prev = i > 0 && !p.StartsPiece ? ribbon.PointAt(i - 1).Position : p.Position;
        var next = i + 1 < count && !ribbon.PointAt(i + 1).StartsPiece ? ribbon.PointAt(i + 1).Position : p.Position;
        var direction = next - prev;
        Vector3 side = ribbon.Alignment == RibbonAlignment.Flat
            ? Vector3.Cross(MathX.Up, direction with { Y = 0f })
            : Vector3.Cross(direction, eye - p.Position);
        // The cross product vanishes when the points coincide or the ribbon runs straight at the
        // eye; a fixed direction avoids the NaN of normalising it.
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
    }

    private static uint RibbonColor(Ribbon ribbon, int i, int count, float time, Vector3 eye, Vector3 at, EnvironmentSettings environment)
    {
        // Without a lifetime the age comes from the place along the ribbon: of 5 points the first
        // gets 1 and the last 0, so the first is coloured as the oldest.
        float age = ribbon.Lifetime > 0f ? (ribbon.Clock - time) / ribbon.Lifetime : (count - 1 - i) / (float)Math.Max(1, count - 1);
        var color = ribbon.ColorOverLife.Evaluate(age);
        float fog = environment.FogAmount(Vector3.Distance(eye, at));
        color = ribbon.Blend == BlendMode.Additive ? color.Scaled(1f - fog) : Color.Lerp(color, environment.FogColor.WithAlpha(color.A), fog);
        return color.ToPackedRgba();
    }

    private void Submit(IRenderBackend backend, int vertices, Texture? texture, BlendMode blend)
    {
        // Callers may pass an empty batch, as when all its systems are masked out; it costs no
        // draw call.
        if (vertices == 0) return;
        backend.DrawQuads(quads.AsSpan(0, vertices), texture, blend);
        quadCount += vertices / 4;
        // Four vertices make two triangles, so 8 vertices add 2 quads and 4 triangles.
        triangles += vertices / 2;
        drawCalls++;
    }

    private int GatherPointLights(Vector3 eye, int max)
    {
        int n = 0;
        if (max <= 0) return 0;
        foreach (var light in lights)
        {
            if (light.Type != LightType.Point || light.Intensity <= 0f) continue;
            // A light 20 metres away reaching 15 scores 5 and beats one 10 metres away reaching 2,
            // which scores 8. Inside a light's reach the score is negative.
            float d = Vector3.Distance(eye, light.Transform.Position) - light.Range;
            // Keep the nearest few, by distance to the edge of their reach.
            int slot = n < max ? n++ : -1;
            // All slots are taken: the new light replaces the one with the largest score, and only
            // if its own is smaller, so the earlier light stays on a tie.
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < n; k++)
                {
                    if (viewLightDistances[k] > viewLightDistances[worst]) worst = k;
                }
                if (d >= viewLightDistances[worst]) continue;
                slot = worst;
            }
            viewLightDistances[slot] = d;
            viewLights[slot] = new PointLightData(light.Transform.Position, light.Color.Scaled(light.Intensity), light.Range);
        }
        // The kept lights are in no particular order, as replacements go wherever the worst one
        // was.
        return n;
    }

    private void SortCameras()
    {
        // Insertion sort: a handful of cameras, nearly always in order already, and no garbage.
        for (int i = 1; i < cameras.Count; i++)
        {
            var item = cameras[i];
            int j = i - 1;
            // At equal depth the camera enabled later is placed later and so draws over the
            // earlier one.
            while (j >= 0 && (cameras[j].Depth > item.Depth || (cameras[j].Depth == item.Depth && cameras[j].Order > item.Order)))
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
    }

    private void EnsureSortCapacity(int n)
    {
        if (sortKeys.Length >= n) return;
        // The old contents are dropped, so this may only be called before a sort is filled.
        int size = Math.Max(n, sortKeys.Length * 2);
        sortKeys = new float[size];
        sortItems = new int[size];
    }

    private void EnsureQuadCapacity(int n)
    {
        if (quads.Length >= n) return;
        // Unlike the sort arrays, the contents are copied over, because a batch may be half
        // written when it grows. At least doubling keeps such copies rare.
        Array.Resize(ref quads, Math.Max(n, quads.Length * 2));
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    private void Adopt(Transform t)
    {
        foreach (var component in t.GameObject.ComponentList)
        {
            // Components that are off are left out here and register themselves when they are
            // enabled.
            if (!component.IsActiveAndEnabled) continue;
            // A new kind of registered component needs a case here, or those enabled before this
            // system was attached would stay undrawn.
            switch (component)
            {
                case Camera camera: Register(camera); break;
                case MeshRenderer renderer: Register(renderer); break;
                case Light light: Register(light); break;
                case SceneEnvironment environment: Register(environment); break;
                case ParticleSystem particles: Register(particles); break;
                case Ribbon ribbon: Register(ribbon); break;
                case BlobShadow shadow: Register(shadow); break;
            }
        }
        // Children are visited whatever the state of the parent, as the check above is made on
        // each component.
        foreach (var child in t.ChildList) Adopt(child);
    }
}
