/*
 * Dresses a built track: it reads the track's effect switches and prop list and creates the
 * matching scene objects under one "Props" root. Build runs once over an already laid-out track,
 * turns each prop's place along the centre line into a position and a facing, and hands these to
 * one private builder per kind. Each builder creates its objects, shapes any mesh in metres, and
 * attaches the component that brings the prop to life later in the race. Add is the shared last
 * step that converts a mesh to game units. The lamp glow holder exists on night tracks and is
 * passed along, possibly null, to the neon panels.
 */
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Props;

/// <summary>
/// Puts a track file's props and effects into its scene: the boost values on the jump lips and pads,
/// lightning and the light switch of night tracks, the low-memory switch, and every <c>[[prop]]</c>.
/// Sizes are written in metres like the rest of the file and built in game units.
/// </summary>
public static class TrackProps
{
    /// <summary>
    /// Metres to game units. Transforms and colliders are multiplied by it on the spot, while mesh
    /// shapes stay in metres until Add converts them; scaling a mesh by U as well would shrink or
    /// grow it twice.
    /// </summary>
    private const float U = TrackScale.UnitsPerMetre;

    /// <summary>A pulse: up by a quarter and back, twice a cycle, smoothly.</summary>
    private static readonly Curve PulseCurve = new(
        new CurveKey(0f, 1f), new CurveKey(0.25f, 1.25f), new CurveKey(0.5f, 1f), new CurveKey(0.75f, 1.18f), new CurveKey(1f, 1f));

    /// <summary>A float riding the swell: its height between 0.6 and 1.4 of its rest.</summary>
    private static readonly Curve BobCurve = new(new CurveKey(0f, 1f), new CurveKey(0.25f, 1.4f), new CurveKey(0.75f, 0.6f), new CurveKey(1f, 1f));

    /// <summary>
    /// Shared by the props built here. It stays white because each part's colour is set on its
    /// MeshBuilder; tinting this material would tint every prop that uses it.
    /// </summary>
    private static readonly Material Lit = new("Prop") { Color = Color.White };
    // Neon and lit plastic: drawn at their own colour whatever the light, so they read at night and stay saturated by day.
    private static readonly Material Glow = new("Prop_Glow") { Color = Color.White, Unlit = true };

    /// <summary>
    /// Needs the layout, boosts, road lights and cameras of the built track to be in place already.
    /// Nothing checks for props from an earlier call, so a second call on the same track would add
    /// everything twice.
    /// </summary>
    public static void Build(BuiltTrack built)
    {
        ArgumentNullException.ThrowIfNull(built);
        Scene scene = built.Scene;
        TrackDefinition def = built.Definition;
        // Boost triggers already exist in the scene, so they just gain a component here and do not
        // move under the props root.
        foreach (var (trigger, force, duration) in built.Boosts)
            trigger.AddComponent(new TriggerJumpBoost { boostForce = force, boostDuration = duration });

        GameObject root = scene.CreateObject("Props");
        if (def.Effects.LowMemorySwitch)
            scene.CreateObject("DisableShadow", root.Transform).AddComponent<DisableShadow>();
        // After dark the cars drive with their lamps lit, and the track's own lamps and neon glow.
        LampGlows? glows = null;
        // Without head lights glows stays null, and the neon panels then add no glow.
        if (def.Effects.HeadLights)
        {
            scene.CreateObject("LightOnOff", root.Transform).Tag = HeadLight.LightOnOffTag;
            glows = scene.CreateObject("LampGlows", root.Transform).AddComponent<LampGlows>();
            Color lamp = TrackGeometry.ToColor(def.Theme.Colour("light"));
            foreach (GameObject post in built.RoadLights)
            {
                // The first child of a post is taken as its lamp head, so the glow sits there and
                // not at the foot. A post without children gets no glow.
                if (post.Transform.ChildCount > 0)
                    glows.Add(post.Transform.GetChild(0).Position, lamp, 1.1f);
            }
        }
        if (def.Effects.Lightning)
            Lightning(scene, root, built);

        var fireworkColours = new[] { Color.Hex("#ff4f6d"), Color.Hex("#ffd23f"), Color.Hex("#3ddcff"), Color.Hex("#b56bff") };
        for (int i = 0; i < def.Props.Count; i++)
        {
            PropSpec p = def.Props[i];
            // The number is the place in the whole prop list, counted from 1, not a count per
            // kind: a bumper listed third becomes "Bumper_03". That keeps names distinct within a
            // track.
            string name = $"{p.Kind}_{i + 1:00}";
            // The prop's At is first turned into a distance along the centre line; the sample
            // there gives the road's position, rotation and width.
            CentreSample s = built.Layout.Line.At(built.Layout.Line.DistanceOf(p.At));
            Vector3 foot = s.Across(p.Across) * U;
            // The yaw is the right-hand factor, so it turns the prop about the road's own up axis
            // before the road's rotation is applied: yaw 0 lines up with the road, banked or not.
            // Fireworks, bumpers and camera volumes ignore it.
            Quaternion facing = s.Rotation * Quaternion.CreateFromAxisAngle(MathX.Up, p.Yaw * MathX.Deg2Rad);
            // A prop without a colour takes one from the palette by its list index: index 5 gives
            // 5 % 4 = 1, the second colour.
            Color colour = p.Colour is { } c ? TrackGeometry.ToColor(c) : fireworkColours[i % fireworkColours.Length];
            switch (p.Kind)
            {
                case PropKind.Firework: Firework(scene, root, built, s, name, p, colour); break;
                case PropKind.Spinner: Spinner(scene, root, name, foot, facing, p, colour); break;
                case PropKind.Pulse: Pulse(scene, root, name, foot, facing, p, colour, glows); break;
                // On a track with water the road's height is replaced by the water level, so a
                // buoy beside a raised road still floats at the surface.
                case PropKind.Bobber: Bobber(scene, root, name, def.WaterLevel is { } water ? foot with { Y = water * U } : foot, facing, p, colour); break;
                case PropKind.Balloon: Balloon(scene, root, name, foot, facing, p, colour); break;
                case PropKind.Bumper: Bumper(scene, root, name, foot, s, p, colour); break;
                case PropKind.CameraDetach: CameraDetach(scene, root, built, name, p); break;
            }
        }
    }

    /// <summary>
    /// Thunder gathers the tagged lights on its first frame, so it may be added before they exist,
    /// but both must be made and tagged before that frame.
    /// </summary>
    private static void Lightning(Scene scene, GameObject root, BuiltTrack built)
    {
        GameObject holder = scene.CreateObject("Lightning", root.Transform);
        var audio = holder.AddComponent(new AudioSource { Clip = ProceduralSounds.Thunder, Volume = 0.7f, SpatialBlend = 0f });
        // The seed depends on the track number alone, so each track repeats its own storm pattern:
        // track 3 gives 3 × 7919 = 23757.
        var thunder = holder.AddComponent(new Thunder { audioSource = audio, seed = (ulong)built.Definition.Number * 7919UL });
        // Two strikes over opposite sides of the circuit, far enough up and wide enough to light all of it.
        var line = built.Layout.Line;
        for (int k = 0; k < 2; k++)
        {
            // The lights hang at a quarter and three quarters of the lap length. The 30 is added
            // after the scaling, so it is in game units, not metres.
            Vector3 at = line.At(line.Length * (0.25f + 0.5f * k)).Position * U + new Vector3(0f, 30f, 0f);
            var flash = scene.CreateObject($"FlickerLight_{k + 1}", holder.Transform);
            flash.Tag = Thunder.FlickerLightTag;
            flash.Transform.Position = at;
            // Starts dark, and the intensity of 1 is a placeholder in effect: Thunder sets its own
            // before each flash, and switches the light through Enabled.
            flash.AddComponent(new Light { Type = LightType.Point, Color = new Color(0.78f, 0.84f, 1f), Intensity = 1f, Range = 160f }).Enabled = false;
        }
        _ = thunder;
    }

    private static void Firework(Scene scene, GameObject root, BuiltTrack built, CentreSample s, string name, PropSpec p, Color colour)
    {
        // The trigger spans the road and verges; the rockets go up from both roadsides.
        GameObject trigger = scene.CreateObject(name, root.Transform);
        // The centre is 2 m above the road and the box is 4 m high, so the trigger reaches from
        // the road surface up to 4 m.
        trigger.Transform.SetPositionAndRotation(s.Across(0f, 2f) * U, s.Rotation);
        trigger.Layer = CarLayers.IgnoreRaycast;
        float width = s.Width + 2f * built.Definition.Road.Verge;
        trigger.AddComponent(new BoxCollider { Size = new Vector3(width, 4f, 3f) * U, IsTrigger = true });
        // The size of Across moves both launch points outwards, whatever its sign: on a 12 m span,
        // Across -3 gives 6 + 2 + 3 = 11 m to each side.
        float side = width * 0.5f + 2f + MathF.Abs(p.Across);
        // The show goes up ahead of the trigger (at "to", else 60 m on), where the driver is looking.
        var line = built.Layout.Line;
        float ahead = p.To > p.At ? line.DistanceOf(p.To) : s.Distance + 60f;
        CentreSample show = line.At(ahead);
        for (int k = -1; k <= 1; k += 2)
        {
            GameObject burst = scene.CreateObject($"{name}_Burst{(k < 0 ? "L" : "R")}", trigger.Transform);
            burst.Transform.Position = show.Across(k * side, MathF.Max(4f, p.Height)) * U;
            // PlayOnAwake is off so the burst waits for its Firework component. At scale 1 at most
            // about 90 × 2.2 = 198 particles live at once; at scale 2 that bound is 396, so the
            // cap of 320 can hold it back. The side enters the seed so that left and right differ.
            var ps = burst.AddComponent(new ParticleSystem
            {
                PlayOnAwake = false,
                EmissionRate = 90f * p.Scale,
                MinLifetime = 1.2f,
                MaxLifetime = 2.2f,
                MinSpeed = 2.2f,
                MaxSpeed = 3.4f,
                MinSize = 0.12f,
                MaxSize = 0.28f,
                Direction = MathX.Up,
                SpreadAngle = 32f,
                Gravity = new Vector3(0f, -2.2f, 0f),
                Drag = 0.6f,
                StartColor = colour,
                ColorOverLife = Gradient.Between(Color.White, colour.WithAlpha(0f)),
                Blend = BlendMode.Additive,
                MaxParticles = 320,
                Seed = (ulong)(name.Length * 31 + k + 2),
            });
            // The trigger carries one Firework per side; the right burst follows the left by 0.4
            // seconds.
            trigger.AddComponent(new Firework { firework = burst, waitBeforeLaunch = k < 0 ? 0f : 0.4f });
            _ = ps;
        }
    }

    private static void Spinner(Scene scene, GameObject root, string name, Vector3 foot, Quaternion facing, PropSpec p, Color colour)
    {
        // A tower with a four-bladed rotor facing the road: a windmill, or a turbine when it is tall.
        float scale = p.Scale;
        // The 6 m minimum keeps the rotor off the ground: the hub sits 0.6 below the top, at 5.4,
        // and a blade reaches 2.9 + 2.5 = 5.4, all times the scale.
        float height = MathF.Max(6f, p.Height) * scale;
        GameObject tower = scene.CreateObject(name, root.Transform);
        tower.Transform.SetPositionAndRotation(foot, facing);
        var mb = new MeshBuilder { Color = new Color(0.92f, 0.9f, 0.86f) };
        mb.AddTaperedBox(Vector3.Zero, new Vector2(2.2f, 2.2f) * scale, new Vector2(1.1f, 1.1f) * scale, height);
        mb.Color = colour.Scaled(0.8f);
        mb.AddCone(new Vector3(0f, height, 0f), 1.3f * scale, 1.6f * scale, 8);
        Add(tower, mb, name, Lit);
        GameObject hub = scene.CreateObject(name + "_Rotor", tower.Transform);
        // Set forward of the tower along its local Z so the blades turn in front of it, not
        // through it.
        hub.Transform.LocalPosition = new Vector3(0f, height - 0.6f * scale, -1.0f * scale) * U;
        var blades = new MeshBuilder { Color = new Color(0.97f, 0.96f, 0.93f) };
        blades.AddBox(Vector3.Zero, new Vector3(0.6f, 0.6f, 0.5f) * scale);
        blades.AddBox(new Vector3(0f, 2.9f, 0f) * scale, new Vector3(0.7f, 5f, 0.12f) * scale);
        blades.AddBox(new Vector3(0f, -2.9f, 0f) * scale, new Vector3(0.7f, 5f, 0.12f) * scale);
        blades.AddBox(new Vector3(2.9f, 0f, 0f) * scale, new Vector3(5f, 0.7f, 0.12f) * scale);
        blades.AddBox(new Vector3(-2.9f, 0f, 0f) * scale, new Vector3(5f, 0.7f, 0.12f) * scale);
        Add(hub, blades, name + "_Rotor", Lit);
        // Turning about the tower's facing axis, in world Euler degrees per second.
        Vector3 axis = Vector3.Transform(Vector3.UnitZ, facing);
        // The speed is a whole number, so fractions are rounded: 6.4 turns at 6. Exactly 0 in the
        // track file means the default of 6.
        hub.AddComponent(new SimpleRotation { speed = (int)MathF.Round(p.Speed == 0f ? 6f : p.Speed), dir = axis * 10f });
    }

    private static void Pulse(Scene scene, GameObject root, string name, Vector3 foot, Quaternion facing, PropSpec p, Color colour, LampGlows? glows)
    {
        // A neon panel on a post; the panel swells and shrinks (its depth stays put).
        float scale = p.Scale;
        // The post's height is not scaled, unlike the spinner's tower; the scale enlarges the
        // panel alone.
        float height = MathF.Max(2f, p.Height);
        GameObject post = scene.CreateObject(name, root.Transform);
        post.Transform.SetPositionAndRotation(foot, facing);
        var mb = new MeshBuilder { Color = new Color(0.25f, 0.26f, 0.3f) };
        mb.AddBox(new Vector3(0f, height * 0.5f, 0f), new Vector3(0.4f, height, 0.4f));
        Add(post, mb, name, Lit);
        GameObject panel = scene.CreateObject(name + "_Panel", post.Transform);
        // The panel's centre is 1.5 above the post and its half height 1.3, which leaves a gap of
        // 0.2 at rest, times the scale.
        panel.Transform.LocalPosition = new Vector3(0f, height + 1.5f * scale, 0f) * U;
        var glow = new MeshBuilder { Color = colour };
        glow.AddBox(Vector3.Zero, new Vector3(5f, 2.6f, 0.3f) * scale);
        glow.Color = Color.White;
        // The white bar spans depths -0.275 to -0.125 and the panel's face is at -0.15, so the bar
        // stands proud and is not hidden inside it.
        glow.AddBox(new Vector3(0f, 0f, -0.2f) * scale, new Vector3(4f, 0.5f, 0.15f) * scale);
        Add(panel, glow, name + "_Panel", Glow);
        panel.AddComponent(new objGrow { curve = PulseCurve, speed = p.Speed == 0f ? 0.6f : p.Speed });
        // Reads the world position, so it must come after the post and the panel have been placed.
        glows?.Add(panel.Transform.Position, colour, 7f * scale * U);
    }

    private static void Bobber(Scene scene, GameObject root, string name, Vector3 foot, Quaternion facing, PropSpec p, Color colour)
    {
        // A buoy riding the swell: the holder stands at the water (the track's water level when it has
        // one), the float rides above it.
        GameObject holder = scene.CreateObject(name, root.Transform);
        holder.Transform.SetPositionAndRotation(foot + new Vector3(0f, p.Height * U, 0f), facing);
        // The float is a separate child because the bob works on its local height: resting at 0.8
        // m, it rides between 0.48 and 1.12 m above the holder at scale 1.
        GameObject buoy = scene.CreateObject(name + "_Float", holder.Transform);
        buoy.Transform.LocalPosition = new Vector3(0f, 0.8f * p.Scale * U, 0f);
        var mb = new MeshBuilder { Color = colour };
        mb.AddCylinder(new Vector3(0f, -0.8f, 0f) * p.Scale, 1f * p.Scale, 1.4f * p.Scale, 10);
        mb.Color = Color.White;
        mb.AddCylinder(new Vector3(0f, 0.6f, 0f) * p.Scale, 0.6f * p.Scale, 0.5f * p.Scale, 10);
        mb.Color = colour;
        mb.AddCone(new Vector3(0f, 1.1f, 0f) * p.Scale, 0.5f * p.Scale, 1.2f * p.Scale, 10);
        Add(buoy, mb, name + "_Float", Lit);
        buoy.AddComponent(new objTranslate { curve = BobCurve, speed = p.Speed == 0f ? 0.35f : p.Speed, AxisY = true });
    }

    private static void Balloon(Scene scene, GameObject root, string name, Vector3 foot, Quaternion facing, PropSpec p, Color colour)
    {
        float scale = p.Scale;
        GameObject balloon = scene.CreateObject(name, root.Transform);
        // Flies at least 25 m above the road beside it, whatever the scale; a lower Height is
        // raised to that.
        balloon.Transform.SetPositionAndRotation(foot + new Vector3(0f, MathF.Max(25f, p.Height) * U, 0f), facing);
        var mb = new MeshBuilder { Color = colour };
        mb.AddSphere(new Vector3(0f, 6f, 0f) * scale, 5.5f * scale, 14, 10);
        mb.Color = Color.White;
        mb.AddFrustum(new Vector3(0f, 1.2f, 0f) * scale, 2.2f * scale, 4.4f * scale, 2.2f * scale, 12);
        mb.Color = new Color(0.45f, 0.3f, 0.18f);
        mb.AddBox(new Vector3(0f, -0.6f, 0f) * scale, new Vector3(1.6f, 1.2f, 1.6f) * scale);
        Add(balloon, mb, name, Lit);
        // Drifting with the wind at a walking pace: across the circuit over a whole race.
        balloon.AddComponent(new HabMove { movementSpeed = (p.Speed == 0f ? 1.2f : p.Speed) * U });
    }

    private static void Bumper(Scene scene, GameObject root, string name, Vector3 foot, CentreSample s, PropSpec p, Color colour)
    {
        // The scale widens the post but leaves it 1.4 m tall. An Across of exactly 0 counts as the
        // right side, so such a post kicks to the left.
        float radius = 0.9f * p.Scale, height = 1.4f;
        GameObject post = scene.CreateObject(name, root.Transform);
        post.Transform.SetPositionAndRotation(foot, s.Rotation);
        post.Tag = TrackBumper.BumperTag;
        // On the wall layer the post also counts as a wall in the clearance ray of other bumpers:
        // one standing close on the kicked side cancels their kick.
        post.Layer = CarLayers.Wall;
        // A capsule cannot be shorter than its two round ends, so a wide post gets a taller
        // collider: radius 0.9 gives 1.8 m against the visible 1.4 m.
        post.AddComponent(new CapsuleCollider { Radius = radius * U, Height = MathF.Max(height, 2f * radius) * U, Direction = CapsuleDirection.Y, Center = new Vector3(0f, height * 0.5f * U, 0f) });
        var mb = new MeshBuilder { Color = colour };
        mb.AddCylinder(Vector3.Zero, radius, height * 0.55f, 16, smooth: true);
        mb.Color = Color.White;
        mb.AddCylinder(new Vector3(0f, height * 0.55f, 0f), radius, height * 0.2f, 16, smooth: true);
        mb.Color = colour;
        mb.AddCylinder(new Vector3(0f, height * 0.75f, 0f), radius * 0.9f, height * 0.25f, 16, smooth: true);
        Add(post, mb, name, Glow);
        // Kicks towards the centre of the road, so a car running wide is put back on its line.
        Vector3 inward = p.Across >= 0f ? -s.Right : s.Right;
        var sound = post.AddComponent(new AudioSource { Clip = ProceduralSounds.Impact, Volume = 0.35f, SpatialBlend = 1f, MaxDistance = 30f });
        post.AddComponent(new TrackBumper { kickDirection = inward, audioSource = sound });
    }

    private static void CameraDetach(Scene scene, GameObject root, BuiltTrack built, string name, PropSpec p)
    {
        // With no camera there is nothing to detach, so neither volume is made.
        if (built.Cameras.Count == 0)
            return;
        GameObject camera = built.Cameras[0];
        var line = built.Layout.Line;
        float verge = built.Definition.Road.Verge;
        // The pair works together: crossing the first volume at At stops the follow, and crossing
        // the second at To resumes it. Both act on the first camera of the track.
        GameObject off = Volume(scene, root, name + "_Disable", line.At(line.DistanceOf(p.At)), verge);
        off.AddComponent(new DisableFollow { P1Cam = camera });
        GameObject on = Volume(scene, root, name + "_Enable", line.At(line.DistanceOf(p.To)), verge);
        on.AddComponent(new EnableFollow { P1Cam = camera });
    }

    /// <summary>
    /// Makes a trigger box across the road and both verges, from the surface to 4 m up: a 10 m road
    /// with 1 m verges gives a 12 m wide box, so a car on the verge still crosses it.
    /// </summary>
    private static GameObject Volume(Scene scene, GameObject root, string name, CentreSample s, float verge)
    {
        GameObject obj = scene.CreateObject(name, root.Transform);
        obj.Transform.SetPositionAndRotation(s.Across(0f, 2f) * U, s.Rotation);
        obj.Layer = CarLayers.IgnoreRaycast;
        obj.AddComponent(new BoxCollider { Size = new Vector3(s.Width + 2f * verge, 4f, 3f) * U, IsTrigger = true });
        return obj;
    }

    /// <summary>
    /// Takes a shape in metres. The conversion changes the mesh itself and has to come before the
    /// renderer is attached, so callers pass unscaled shapes and place the object in game units.
    /// </summary>
    private static void Add(GameObject obj, MeshBuilder mb, string name, Material material)
    {
        Mesh mesh = mb.Build(name);
        TrackGeometry.ToUnits(mesh);
        MeshRenderer.AddTo(obj, mesh, material);
    }
}
