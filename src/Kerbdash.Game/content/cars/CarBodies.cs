/*
 * Turns a car profile into the meshes and measurements its scene object is built from. The style
 * picks one method, which fixes a frame, fills a fresh kit with a lofted shell and added details,
 * and hands both to a shared last step that builds the meshes. Lamps go into their own builders,
 * apart from the shell, so that they can carry glowing materials. Coordinates are in car space: x
 * to the right, y up from the ground, z towards the nose. CarAssembly places wheels, colliders and
 * ray origins from the frame alone, so a frame and the hand-typed shape beside it must be changed
 * together.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Content.Cars;

/// <summary>A car's looks and outline: the frame its template is laid out on and its meshes.</summary>
internal sealed record CarModel(CarFrame Frame, Mesh Shell, Mesh HeadLights, Mesh TailLights, Mesh FrontWheel, Mesh RearWheel);

/// <summary>
/// The nine bodies. Each is a shell lofted through a handful of stations plus boxes for bumpers,
/// lamps, wings and the rest. Shapes are exaggerated a little (big wheels, chunky bumpers) so the
/// cars read from the chase camera at their small size.
/// </summary>
internal static class CarBodies
{
    /// <summary>
    /// Runs the style's method anew on every call and keeps no result, so a caller that wants
    /// several cars to share meshes has to hold on to the model. A style without an arm here throws
    /// rather than falling back to some default body, so a new style needs its arm before any
    /// profile uses it.
    /// </summary>
    public static CarModel Build(CarProfile car) => car.Style switch
    {
        CarStyle.Hatchback => Hatchback(car),
        CarStyle.Buggy => Buggy(car),
        CarStyle.Pickup => Pickup(car),
        CarStyle.Roadster => Roadster(car),
        CarStyle.Rally => Rally(car),
        CarStyle.Van => Van(car),
        CarStyle.SingleSeater => SingleSeater(car),
        CarStyle.Muscle => Muscle(car),
        CarStyle.Micro => Micro(car),
        _ => throw new ArgumentOutOfRangeException(nameof(car), car.Style, "no body for this style"),
    };

    private static CarModel Hatchback(CarProfile car)
    {
        // Physics follows these numbers, not the mesh. The body box, for instance, becomes 0.38 -
        // 0.085 = 0.295 high with its centre at 0.2325, and 0.92 - 0.06 = 0.86 long, while the end
        // capsules reach exactly half the length, 0.46. The camera target sits at three quarters
        // of RoofTop, here 0.30.
        var frame = new CarFrame(Length: 0.92f, Width: 0.46f, BodyBottom: 0.085f, ColliderTop: 0.38f, RoofTop: 0.40f,
            FrontAxle: 0.29f, RearAxle: -0.29f, TrackHalf: 0.205f, FrontWheelRadius: 0.095f, RearWheelRadius: 0.095f, WheelWidth: 0.075f,
            RoofZ: -0.18f, RoofWidth: 0.28f, RoofLength: 0.36f);
        var p = car.Paint;
        var kit = new BodyKit();
        // Stations run from tail to nose, and z has to keep rising in that order. The outermost
        // ones lie at plus and minus 0.46, half of the frame's Length, and the lowest height,
        // 0.085, equals BodyBottom. The widest half width, 0.23, is half of Width.
        kit.Loft(
        [
            new(-0.46f, 0.10f, 0.23f, 0.23f, 0.215f, 0.215f),
            new(-0.445f, 0.085f, 0.27f, 0.27f, 0.23f, 0.22f, Trim.TopGlass),
            new(-0.40f, 0.085f, 0.27f, 0.395f, 0.23f, 0.175f, Trim.SideGlass | Trim.Roof),
            new(0.02f, 0.085f, 0.275f, 0.395f, 0.23f, 0.175f, Trim.Windows),
            new(0.19f, 0.085f, 0.285f, 0.285f, 0.23f, 0.215f),
            new(0.43f, 0.09f, 0.25f, 0.25f, 0.225f, 0.21f),
            new(0.46f, 0.11f, 0.21f, 0.21f, 0.205f, 0.19f),
        ], p.Body);
        kit.Box(new(0f, 0.405f, -0.39f), new(0.32f, 0.015f, 0.06f), p.Trim);
        Bumpers(kit, frame, 0.13f, 0.44f, BodyKit.Grille);
        // The plate is centred 0.002 ahead of the nose at 0.46 and is 0.01 deep, so its face
        // stands out at 0.467. Pulled back level with the nose or behind it, it would flicker or
        // vanish in the shell.
        kit.Box(new(0f, 0.18f, 0.462f), new(0.16f, 0.035f, 0.01f), BodyKit.Grille);
        Skirts(kit, 0.231f, 0.1f, 0.52f, p.Trim);
        Mirrors(kit, 0.245f, 0.3f, 0.05f, p.Body);
        BodyKit.LampPair(kit.Head, 0.145f, 0.195f, 0.462f, new(0.075f, 0.035f, 0.012f));
        BodyKit.LampPair(kit.Tail, 0.165f, 0.205f, -0.462f, new(0.06f, 0.04f, 0.012f));
        return Finish(car, frame, kit, spokes: 5);
    }

    private static CarModel Buggy(CarProfile car)
    {
        // Width here spans the wheels, not the narrow tub: 0.205 + 0.1 / 2 = 0.255 on each side,
        // against a shell only 0.13 wide from the middle. The rear wheels are larger than the
        // front ones, so Finish makes two wheel meshes and the rear wheel centres sit higher, at
        // 0.135.
        var frame = new CarFrame(Length: 0.86f, Width: 0.52f, BodyBottom: 0.13f, ColliderTop: 0.46f, RoofTop: 0.48f,
            FrontAxle: 0.28f, RearAxle: -0.27f, TrackHalf: 0.205f, FrontWheelRadius: 0.12f, RearWheelRadius: 0.135f, WheelWidth: 0.1f,
            RoofZ: -0.1f, RoofWidth: 0.24f, RoofLength: 0.2f);
        var p = car.Paint;
        var kit = new BodyKit();
        kit.Loft(
        [
            new(-0.38f, 0.15f, 0.24f, 0.24f, 0.12f, 0.11f),
            new(-0.34f, 0.13f, 0.27f, 0.27f, 0.13f, 0.12f, Trim.TopDark),
            new(-0.10f, 0.13f, 0.25f, 0.25f, 0.13f, 0.12f, Trim.TopDark),
            new(0.12f, 0.13f, 0.25f, 0.28f, 0.13f, 0.10f),
            new(0.22f, 0.14f, 0.245f, 0.245f, 0.125f, 0.10f),
            new(0.40f, 0.17f, 0.215f, 0.215f, 0.10f, 0.08f),
            new(0.43f, 0.18f, 0.20f, 0.20f, 0.08f, 0.07f),
        ], p.Body);
        // Seat, driver and roll cage.
        kit.Box(new(0f, 0.275f, -0.05f), new(0.17f, 0.04f, 0.14f), p.Accent);
        kit.TiltedBox(new(0f, 0.345f, -0.125f), new(0.17f, 0.14f, 0.04f), 15f, p.Accent);
        Driver(kit, new(0f, 0.405f, -0.06f), 0.052f, Color.White);
        var cage = p.Trim;
        // One thickness for the cage tubes; only the front bumper bar is thicker.
        const float T = 0.018f;
        // The sign mirrors each part across the car's centre line, so a change to one side reaches
        // the other.
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The bars meet because they repeat the same end points. The joint at (0.11, 0.455,
            // -0.02) ends this pillar, starts the roof rail and ends the cross bar after the loop,
            // so moving it means editing all three.
            kit.Bar(new(s * 0.125f, 0.24f, 0.09f), new(s * 0.11f, 0.455f, -0.02f), T, cage);
            kit.Bar(new(s * 0.125f, 0.26f, -0.21f), new(s * 0.11f, 0.465f, -0.17f), T, cage);
            kit.Bar(new(s * 0.11f, 0.455f, -0.02f), new(s * 0.11f, 0.465f, -0.17f), T, cage);
            kit.Bar(new(s * 0.11f, 0.465f, -0.17f), new(s * 0.12f, 0.27f, -0.34f), T, cage);
            kit.Bar(new(s * 0.2f, 0.19f, -0.16f), new(s * 0.2f, 0.19f, 0.16f), T, cage);
            kit.Bar(new(s * 0.2f, 0.19f, 0.16f), new(s * 0.12f, 0.2f, 0.2f), T, cage);
            kit.Bar(new(s * 0.2f, 0.19f, -0.16f), new(s * 0.12f, 0.2f, -0.2f), T, cage);
        }
        kit.Bar(new(-0.11f, 0.455f, -0.02f), new(0.11f, 0.455f, -0.02f), T, cage);
        kit.Bar(new(-0.11f, 0.465f, -0.17f), new(0.11f, 0.465f, -0.17f), T, cage);
        // This bar stands in for the shared bumpers, which this body doesn't use. At z 0.445 it
        // runs 0.015 ahead of the nose, and the two short bars that follow tie its ends back to
        // the shell.
        kit.Bar(new(-0.16f, 0.2f, 0.445f), new(0.16f, 0.2f, 0.445f), 0.022f, cage);
        kit.Bar(new(-0.16f, 0.2f, 0.445f), new(-0.08f, 0.19f, 0.4f), T, cage);
        kit.Bar(new(0.16f, 0.2f, 0.445f), new(0.08f, 0.19f, 0.4f), T, cage);
        // Engine out in the open at the back, with its pipes.
        kit.Box(new(0f, 0.3f, -0.28f), new(0.16f, 0.08f, 0.12f), Color.Hex("#6b6f78"));
        BodyKit.CylinderZ(kit.Shell, new(0.05f, 0.3f, -0.37f), 0.016f, 0.08f, BodyKit.Chrome, 8);
        BodyKit.CylinderZ(kit.Shell, new(-0.05f, 0.3f, -0.37f), 0.016f, 0.08f, BodyKit.Chrome, 8);
        // Light bar on the cage, small tail lamps.
        kit.Box(new(0f, 0.482f, -0.02f), new(0.2f, 0.02f, 0.025f), cage);
        // The light bar's front face is at -0.02 + 0.0125 = -0.0075 and the lamps reach 0.005, so
        // they stand out from it. The inner pair ends at x 0.0625 and the outer one starts at
        // 0.0725, which leaves a gap of 0.01 between them.
        BodyKit.LampPair(kit.Head, 0.04f, 0.482f, -0.005f, new(0.045f, 0.03f, 0.02f));
        BodyKit.LampPair(kit.Head, 0.09f, 0.482f, -0.005f, new(0.035f, 0.03f, 0.02f));
        BodyKit.LampPair(kit.Tail, 0.085f, 0.22f, -0.385f, new(0.035f, 0.025f, 0.01f));
        return Finish(car, frame, kit, spokes: 6);
    }

    private static CarModel Pickup(CarProfile car)
    {
        // The roof figures follow the cab, not the whole car: its two roof stations at -0.065 and
        // 0.12 have their middle at about 0.03, and the 0.16 length fits between them. Moving the
        // cab means moving RoofZ too.
        var frame = new CarFrame(Length: 1.04f, Width: 0.5f, BodyBottom: 0.1f, ColliderTop: 0.45f, RoofTop: 0.465f,
            FrontAxle: 0.33f, RearAxle: -0.32f, TrackHalf: 0.222f, FrontWheelRadius: 0.105f, RearWheelRadius: 0.105f, WheelWidth: 0.085f,
            RoofZ: 0.03f, RoofWidth: 0.3f, RoofLength: 0.16f);
        var p = car.Paint;
        var kit = new BodyKit();
        // The stations at -0.07 and -0.065 are a pair: within 0.005 of length the top jumps from
        // the deck at 0.22 to the roof at 0.465, which gives the cab its almost upright back wall.
        // Spreading them apart would turn that wall into a slope.
        kit.Loft(
        [
            new(-0.52f, 0.12f, 0.22f, 0.22f, 0.24f, 0.24f),
            new(-0.50f, 0.10f, 0.22f, 0.22f, 0.25f, 0.25f, Trim.TopDark),
            new(-0.07f, 0.10f, 0.22f, 0.22f, 0.25f, 0.25f),
            new(-0.065f, 0.10f, 0.30f, 0.465f, 0.25f, 0.20f, Trim.SideGlass | Trim.Roof),
            new(0.12f, 0.10f, 0.30f, 0.465f, 0.25f, 0.20f, Trim.Windows),
            new(0.25f, 0.10f, 0.315f, 0.315f, 0.25f, 0.235f),
            new(0.50f, 0.11f, 0.30f, 0.30f, 0.245f, 0.23f),
            new(0.52f, 0.13f, 0.27f, 0.27f, 0.235f, 0.22f),
        ], p.Body);
        // The bed: side walls and tailgate around the dark deck, a rear cab window.
        kit.Box(new(0.235f, 0.265f, -0.285f), new(0.03f, 0.09f, 0.43f), p.Body);
        kit.Box(new(-0.235f, 0.265f, -0.285f), new(0.03f, 0.09f, 0.43f), p.Body);
        // The side walls run from the cab at -0.07 back to -0.50 and the tailgate fills -0.49 to
        // -0.52, so they overlap by 0.01 and leave no slit at the corners. All three stand on the
        // deck: 0.265 - 0.045 = 0.22.
        kit.Box(new(0f, 0.265f, -0.505f), new(0.5f, 0.09f, 0.03f), p.Body);
        // The pane's rear face is at -0.072, just behind the cab wall, so the glass shows from the
        // bed.
        kit.Box(new(0f, 0.395f, -0.069f), new(0.3f, 0.075f, 0.006f), BodyKit.Glass);
        kit.Box(new(0f, 0.312f, -0.285f), new(0.44f, 0.012f, 0.012f), p.Trim);
        // Chrome front, big grille, a step along each side.
        Bumpers(kit, frame, 0.14f, 0.48f, BodyKit.Chrome);
        kit.Box(new(0f, 0.225f, 0.522f), new(0.3f, 0.075f, 0.01f), BodyKit.Chrome);
        // Set 0.003 further forward than the chrome plate and smaller than it, so the chrome stays
        // visible as a rim, 0.02 wide at the sides and 0.0125 above and below.
        kit.Box(new(0f, 0.225f, 0.525f), new(0.26f, 0.05f, 0.01f), BodyKit.Grille);
        Skirts(kit, 0.252f, 0.115f, 0.38f, p.Trim);
        Mirrors(kit, 0.265f, 0.34f, 0.11f, p.Trim);
        BodyKit.LampPair(kit.Head, 0.18f, 0.235f, 0.524f, new(0.06f, 0.04f, 0.012f));
        BodyKit.LampPair(kit.Tail, 0.22f, 0.255f, -0.523f, new(0.04f, 0.06f, 0.012f));
        return Finish(car, frame, kit, spokes: 6);
    }

    private static CarModel Roadster(CarProfile car)
    {
        // There is no roof on this body: the shell ends at 0.25. RoofTop instead sits near the top
        // of the driver's helmet, which is 0.32 + 0.046 = 0.366, and the camera target still
        // derives from it.
        var frame = new CarFrame(Length: 0.98f, Width: 0.46f, BodyBottom: 0.075f, ColliderTop: 0.34f, RoofTop: 0.36f,
            FrontAxle: 0.31f, RearAxle: -0.30f, TrackHalf: 0.205f, FrontWheelRadius: 0.092f, RearWheelRadius: 0.092f, WheelWidth: 0.075f,
            RoofZ: -0.08f, RoofWidth: 0.28f, RoofLength: 0.24f);
        var p = car.Paint;
        var kit = new BodyKit();
        kit.Loft(
        [
            new(-0.49f, 0.10f, 0.20f, 0.20f, 0.20f, 0.19f),
            new(-0.46f, 0.075f, 0.235f, 0.235f, 0.225f, 0.21f),
            new(-0.30f, 0.075f, 0.24f, 0.245f, 0.23f, 0.20f),
            new(-0.15f, 0.075f, 0.235f, 0.245f, 0.215f, 0.19f, Trim.TopDark),
            new(0.06f, 0.075f, 0.235f, 0.245f, 0.215f, 0.19f),
            new(0.12f, 0.075f, 0.24f, 0.25f, 0.22f, 0.20f),
            new(0.31f, 0.075f, 0.235f, 0.245f, 0.23f, 0.21f),
            new(0.46f, 0.085f, 0.20f, 0.20f, 0.215f, 0.20f),
            new(0.49f, 0.11f, 0.17f, 0.17f, 0.20f, 0.18f),
        ], p.Body);
        // Two seats, the driver on the left, headrest fairings behind them.
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            kit.Box(new(s * 0.085f, 0.255f, -0.06f), new(0.11f, 0.03f, 0.1f), p.Accent);
            kit.TiltedBox(new(s * 0.085f, 0.29f, -0.12f), new(0.11f, 0.09f, 0.03f), 12f, p.Accent);
            // The centre lies just above the deck at 0.245, so only a dome shows, rising to 0.30
            // behind the seat.
            kit.Sphere(new(s * 0.085f, 0.255f, -0.19f), 0.045f, p.Body);
        }
        // The x matches the left seat from the loop; both have to move together.
        Driver(kit, new(-0.085f, 0.32f, -0.07f), 0.046f, Color.White);
        kit.TiltedBox(new(0f, 0.29f, 0.075f), new(0.38f, 0.1f, 0.006f), 35f, BodyKit.Glass);
        // The rail caps the windscreen and must share its tilt. Half the glass height, 0.05,
        // leaned back by 35 degrees goes up 0.041 and back 0.029, so the top edge is near y 0.331
        // and z 0.046, which is where this rail sits. A new angle or height for the glass needs a
        // new position here.
        kit.TiltedBox(new(0f, 0.333f, 0.045f), new(0.39f, 0.012f, 0.012f), 35f, BodyKit.Chrome);
        Bumpers(kit, frame, 0.115f, 0.38f, BodyKit.Chrome);
        kit.Box(new(0f, 0.13f, 0.49f), new(0.14f, 0.03f, 0.012f), BodyKit.Grille);
        BodyKit.CylinderZ(kit.Shell, new(0.12f, 0.09f, -0.49f), 0.014f, 0.05f, BodyKit.Chrome, 8);
        BodyKit.CylinderZ(kit.Head, new(0.15f, 0.175f, 0.465f), 0.028f, 0.03f, Color.White, 10);
        BodyKit.CylinderZ(kit.Head, new(-0.15f, 0.175f, 0.465f), 0.028f, 0.03f, Color.White, 10);
        BodyKit.LampPair(kit.Tail, 0.145f, 0.17f, -0.493f, new(0.08f, 0.035f, 0.012f));
        return Finish(car, frame, kit, spokes: 8);
    }

    private static CarModel Rally(CarProfile car)
    {
        var frame = new CarFrame(Length: 0.94f, Width: 0.48f, BodyBottom: 0.105f, ColliderTop: 0.42f, RoofTop: 0.445f,
            FrontAxle: 0.30f, RearAxle: -0.29f, TrackHalf: 0.215f, FrontWheelRadius: 0.1f, RearWheelRadius: 0.1f, WheelWidth: 0.08f,
            RoofZ: -0.1f, RoofWidth: 0.3f, RoofLength: 0.26f);
        var p = car.Paint;
        // The stripes are given to the kit before the loft runs, and the stations flagged Striped
        // are the ones that ask for them. The boundaries mirror each other around zero, which
        // keeps the livery symmetrical.
        var kit = new BodyKit
        {
            Stripes = ([-0.3f, -0.12f, 0.12f, 0.3f], [p.Body, p.Accent, p.Trim, p.Accent]),
        };
        kit.Loft(
        [
            new(-0.47f, 0.12f, 0.25f, 0.25f, 0.225f, 0.22f),
            new(-0.45f, 0.105f, 0.285f, 0.285f, 0.24f, 0.23f),
            new(-0.36f, 0.105f, 0.29f, 0.30f, 0.24f, 0.22f, Trim.TopGlass),
            new(-0.24f, 0.105f, 0.29f, 0.425f, 0.24f, 0.18f, Trim.SideGlass | Trim.Striped),
            new(0.04f, 0.105f, 0.295f, 0.425f, 0.24f, 0.18f, Trim.Windows),
            new(0.20f, 0.105f, 0.30f, 0.30f, 0.24f, 0.225f, Trim.Striped),
            new(0.44f, 0.11f, 0.27f, 0.27f, 0.235f, 0.22f),
            new(0.47f, 0.13f, 0.23f, 0.23f, 0.215f, 0.20f),
        ], p.Body);
        // Livery down the sides, wide arches, wing, roof scoop, mud flaps.
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The panel's outer face is at 0.2435, slightly outside the shell's widest half width
            // of 0.24, so it isn't hidden by the paint beneath.
            kit.Box(new(s * 0.2415f, 0.16f, 0f), new(0.004f, 0.07f, 0.84f), p.Accent);
            kit.Box(new(s * 0.2415f, 0.212f, 0f), new(0.004f, 0.018f, 0.84f), p.Trim);
            // Taking z from the frame keeps arches and mud flaps with the wheels when an axle is
            // moved.
            foreach (float z in (ReadOnlySpan<float>)[frame.FrontAxle, frame.RearAxle])
            {
                // The arch's underside is at 0.215 - 0.015 = 0.20, exactly the top of a wheel of
                // radius 0.1, and it reaches x 0.258 to cover the tyre's outer face at 0.255.
                // Larger wheels need a higher arch.
                kit.Box(new(s * 0.248f, 0.215f, z), new(0.02f, 0.03f, 0.24f), BodyKit.Black);
                // The flap hangs 0.115 behind the axle, clear of the tyre's 0.1 radius, and its
                // lower edge stays 0.02 above the ground.
                kit.Box(new(s * 0.212f, 0.065f, z - 0.115f), new(0.075f, 0.09f, 0.008f), BodyKit.Black);
            }
        }
        kit.Box(new(0f, 0.345f, -0.43f), new(0.44f, 0.014f, 0.075f), p.Accent);
        // The strut ends at 0.34, inside the wing blade, whose underside is at 0.338, so no gap
        // shows.
        kit.Bar(new(0.14f, 0.29f, -0.42f), new(0.14f, 0.34f, -0.43f), 0.014f, BodyKit.Black);
        kit.Bar(new(-0.14f, 0.29f, -0.42f), new(-0.14f, 0.34f, -0.43f), 0.014f, BodyKit.Black);
        kit.Box(new(0f, 0.437f, -0.04f), new(0.09f, 0.025f, 0.09f), BodyKit.Black);
        Bumpers(kit, frame, 0.13f, 0.46f, BodyKit.Black);
        Mirrors(kit, 0.255f, 0.315f, 0.06f, p.Accent);
        // The light pod: four lamps on a bar across the nose.
        kit.Box(new(0f, 0.245f, 0.485f), new(0.36f, 0.05f, 0.03f), BodyKit.Black);
        // The lamps' faces reach 0.506, beyond half the Length, 0.47. The end capsule stops at
        // 0.47, so the pod is for looks only and can poke into whatever the car touches.
        BodyKit.LampPair(kit.Head, 0.05f, 0.245f, 0.502f, new(0.06f, 0.038f, 0.008f));
        BodyKit.LampPair(kit.Head, 0.13f, 0.245f, 0.502f, new(0.06f, 0.038f, 0.008f));
        BodyKit.LampPair(kit.Head, 0.165f, 0.19f, 0.472f, new(0.06f, 0.03f, 0.01f));
        BodyKit.LampPair(kit.Tail, 0.17f, 0.235f, -0.472f, new(0.065f, 0.035f, 0.01f));
        return Finish(car, frame, kit, spokes: 6);
    }

    private static CarModel Van(CarProfile car)
    {
        // ColliderTop is the load box's roof at 0.545, while RoofTop at 0.6 takes in the parcels
        // on the rack. The body box therefore leaves the parcels out.
        var frame = new CarFrame(Length: 1.06f, Width: 0.5f, BodyBottom: 0.1f, ColliderTop: 0.545f, RoofTop: 0.6f,
            FrontAxle: 0.35f, RearAxle: -0.33f, TrackHalf: 0.222f, FrontWheelRadius: 0.1f, RearWheelRadius: 0.1f, WheelWidth: 0.08f,
            RoofZ: -0.15f, RoofWidth: 0.32f, RoofLength: 0.5f);
        var p = car.Paint;
        var kit = new BodyKit { RoofColour = p.Accent };
        // The stations at 0.01 and 0.015 part the load box from the cab. The roof line runs on
        // unchanged, but the third value drops from 0.52 to 0.34, which makes room for the side
        // glass.
        kit.Loft(
        [
            new(-0.53f, 0.12f, 0.50f, 0.50f, 0.235f, 0.225f),
            new(-0.52f, 0.10f, 0.52f, 0.545f, 0.25f, 0.225f, Trim.Roof),
            new(0.01f, 0.10f, 0.52f, 0.545f, 0.25f, 0.225f, Trim.Roof),
            new(0.015f, 0.10f, 0.34f, 0.545f, 0.25f, 0.225f, Trim.SideGlass | Trim.Roof),
            new(0.17f, 0.10f, 0.34f, 0.545f, 0.25f, 0.225f, Trim.Windows),
            new(0.34f, 0.10f, 0.335f, 0.345f, 0.25f, 0.23f),
            new(0.50f, 0.11f, 0.30f, 0.30f, 0.245f, 0.22f),
            new(0.53f, 0.13f, 0.27f, 0.27f, 0.235f, 0.21f),
        ], p.Body);
        var parcel = Color.Hex("#b8864e");
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // A white band and a parcel on each side of the load box.
            kit.Box(new(s * 0.2515f, 0.43f, -0.25f), new(0.004f, 0.045f, 0.52f), p.Accent);
            kit.Box(new(s * 0.2515f, 0.29f, -0.26f), new(0.004f, 0.11f, 0.13f), parcel);
            // The tape's face is at 0.2545 and the parcel's at 0.2535, so it shows as a thin strip
            // on top.
            kit.Box(new(s * 0.2535f, 0.29f, -0.26f), new(0.002f, 0.11f, 0.014f), p.Accent);
            kit.Bar(new(s * 0.17f, 0.555f, -0.46f), new(s * 0.17f, 0.555f, -0.02f), 0.014f, p.Trim);
        }
        kit.Bar(new(-0.17f, 0.555f, -0.42f), new(0.17f, 0.555f, -0.42f), 0.014f, p.Trim);
        kit.Bar(new(-0.17f, 0.555f, -0.06f), new(0.17f, 0.555f, -0.06f), 0.014f, p.Trim);
        // The three roof parcels differ in height but share one underside: 0.585 - 0.025, 0.58 -
        // 0.02 and 0.575 - 0.015 all give 0.56, just below the top of the rack bars at 0.562. When
        // a parcel's height changes, its centre has to change by half as much.
        kit.Box(new(0.05f, 0.585f, -0.3f), new(0.14f, 0.05f, 0.12f), parcel);
        kit.Box(new(-0.07f, 0.58f, -0.13f), new(0.12f, 0.04f, 0.14f), Color.Hex("#d9b27c"));
        kit.Box(new(-0.08f, 0.575f, -0.33f), new(0.1f, 0.03f, 0.1f), Color.Hex("#9c6d3e"));
        // Rear doors: split line and two small windows.
        kit.Box(new(0f, 0.31f, -0.532f), new(0.006f, 0.38f, 0.004f), BodyKit.Black);
        kit.Box(new(0.1f, 0.42f, -0.532f), new(0.15f, 0.09f, 0.004f), BodyKit.Glass);
        kit.Box(new(-0.1f, 0.42f, -0.532f), new(0.15f, 0.09f, 0.004f), BodyKit.Glass);
        Bumpers(kit, frame, 0.14f, 0.48f, Color.Hex("#3a3d44"));
        kit.Box(new(0f, 0.2f, 0.532f), new(0.24f, 0.05f, 0.008f), BodyKit.Grille);
        Mirrors(kit, 0.265f, 0.38f, 0.14f, p.Trim);
        BodyKit.LampPair(kit.Head, 0.17f, 0.245f, 0.532f, new(0.08f, 0.04f, 0.01f));
        BodyKit.LampPair(kit.Tail, 0.215f, 0.3f, -0.533f, new(0.03f, 0.1f, 0.01f));
        return Finish(car, frame, kit, spokes: 5);
    }

    private static CarModel SingleSeater(CarProfile car)
    {
        // As the wheels stand outside the slim body, Width is measured over them: 0.205 + 0.045 =
        // 0.25 on each side. ColliderTop follows the shell's highest point, 0.27, and leaves out
        // the rear wing.
        var frame = new CarFrame(Length: 1.0f, Width: 0.5f, BodyBottom: 0.075f, ColliderTop: 0.27f, RoofTop: 0.33f,
            FrontAxle: 0.33f, RearAxle: -0.29f, TrackHalf: 0.205f, FrontWheelRadius: 0.085f, RearWheelRadius: 0.1f, WheelWidth: 0.09f,
            RoofZ: -0.1f, RoofWidth: 0.16f, RoofLength: 0.3f);
        var p = car.Paint;
        var kit = new BodyKit();
        kit.Loft(
        [
            new(-0.44f, 0.10f, 0.20f, 0.20f, 0.07f, 0.06f),
            new(-0.36f, 0.08f, 0.22f, 0.24f, 0.10f, 0.06f),
            new(-0.16f, 0.075f, 0.20f, 0.27f, 0.10f, 0.05f),
            new(-0.07f, 0.075f, 0.20f, 0.215f, 0.10f, 0.07f, Trim.TopDark),
            new(0.08f, 0.075f, 0.20f, 0.215f, 0.09f, 0.07f),
            new(0.30f, 0.085f, 0.17f, 0.18f, 0.06f, 0.05f),
            new(0.47f, 0.10f, 0.13f, 0.13f, 0.035f, 0.03f),
            new(0.50f, 0.11f, 0.12f, 0.12f, 0.025f, 0.02f),
        ], p.Body);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Sidepods with their intakes.
            kit.Box(new(s * 0.14f, 0.13f, -0.1f), new(0.1f, 0.09f, 0.32f), p.Body);
            kit.Box(new(s * 0.14f, 0.135f, 0.062f), new(0.08f, 0.06f, 0.008f), BodyKit.Black);
            // Wing end plates and the suspension arms out to the wheels.
            kit.Box(new(s * 0.24f, 0.11f, 0.47f), new(0.008f, 0.05f, 0.09f), p.Accent);
            // The plates stand at the ends of the wings added after the loop: 0.18 is half the
            // rear wing's 0.36, and 0.24 in front is half of 0.48.
            kit.Box(new(s * 0.18f, 0.3f, -0.44f), new(0.008f, 0.08f, 0.1f), p.Accent);
            // The arms use the axle positions 0.33 and -0.29 as plain numbers, so they don't
            // follow a change to the frame. They belong to the shell and stay still while the
            // wheels steer and spin.
            kit.Bar(new(s * 0.05f, 0.12f, 0.33f), new(s * 0.17f, 0.09f, 0.33f), 0.01f, BodyKit.Black);
            kit.Bar(new(s * 0.09f, 0.12f, -0.29f), new(s * 0.16f, 0.1f, -0.29f), 0.01f, BodyKit.Black);
        }
        kit.Box(new(0f, 0.09f, 0.47f), new(0.48f, 0.012f, 0.08f), p.Accent);
        kit.Box(new(0f, 0.305f, -0.44f), new(0.36f, 0.012f, 0.08f), p.Accent);
        kit.Box(new(0f, 0.33f, -0.455f), new(0.36f, 0.01f, 0.05f), p.Body);
        kit.Bar(new(0f, 0.2f, -0.41f), new(0f, 0.3f, -0.44f), 0.012f, BodyKit.Black);
        kit.Box(new(0f, 0.292f, -0.17f), new(0.06f, 0.05f, 0.12f), p.Body);
        kit.Box(new(0f, 0.298f, -0.108f), new(0.045f, 0.03f, 0.008f), BodyKit.Black);
        Driver(kit, new(0f, 0.255f, -0.04f), 0.045f, p.Trim);
        BodyKit.LampPair(kit.Head, 0.045f, 0.135f, 0.43f, new(0.02f, 0.01f, 0.04f));
        // A single lamp on the centre line can't come from LampPair, so the box goes straight into
        // the builder. AddBox takes no colour, which is why it is set first.
        kit.Tail.Color = Color.White;
        kit.Tail.AddBox(new(0f, 0.14f, -0.445f), new(0.04f, 0.025f, 0.01f));
        return Finish(car, frame, kit, spokes: 5);
    }

    private static CarModel Muscle(CarProfile car)
    {
        // The rear radius, 0.108, differs from the front one, so this car gets a separate rear
        // wheel mesh and a rear wheel holder offset 0.008 larger than the front.
        var frame = new CarFrame(Length: 1.08f, Width: 0.52f, BodyBottom: 0.085f, ColliderTop: 0.38f, RoofTop: 0.40f,
            FrontAxle: 0.34f, RearAxle: -0.33f, TrackHalf: 0.227f, FrontWheelRadius: 0.1f, RearWheelRadius: 0.108f, WheelWidth: 0.09f,
            RoofZ: -0.06f, RoofWidth: 0.3f, RoofLength: 0.22f);
        var p = car.Paint;
        var kit = new BodyKit
        {
            Stripes = ([-0.42f, -0.14f, 0.14f, 0.42f], [p.Body, p.Accent, p.Body, p.Accent]),
        };
        kit.Loft(
        [
            new(-0.54f, 0.11f, 0.25f, 0.25f, 0.245f, 0.24f),
            new(-0.52f, 0.085f, 0.285f, 0.295f, 0.26f, 0.245f, Trim.Striped),
            new(-0.40f, 0.085f, 0.29f, 0.295f, 0.26f, 0.24f, Trim.TopGlass),
            new(-0.14f, 0.085f, 0.29f, 0.395f, 0.26f, 0.18f, Trim.SideGlass | Trim.Striped),
            new(0.03f, 0.085f, 0.295f, 0.395f, 0.26f, 0.18f, Trim.Windows),
            new(0.16f, 0.085f, 0.30f, 0.30f, 0.26f, 0.235f, Trim.Striped),
            new(0.50f, 0.09f, 0.29f, 0.29f, 0.255f, 0.235f),
            new(0.54f, 0.11f, 0.25f, 0.25f, 0.24f, 0.22f),
        ], p.Body);
        kit.Box(new(0f, 0.318f, 0.3f), new(0.14f, 0.04f, 0.16f), BodyKit.Black);
        // The scoop ends at z 0.38 and this strip reaches 0.385, so the chrome shows on its front
        // face.
        kit.Box(new(0f, 0.325f, 0.382f), new(0.1f, 0.022f, 0.006f), BodyKit.Chrome);
        kit.Box(new(0f, 0.305f, -0.525f), new(0.46f, 0.02f, 0.03f), p.Body);
        Bumpers(kit, frame, 0.13f, 0.5f, BodyKit.Chrome);
        kit.Box(new(0f, 0.2f, 0.542f), new(0.4f, 0.06f, 0.01f), BodyKit.Grille);
        BodyKit.CylinderZ(kit.Shell, new(0.16f, 0.1f, -0.55f), 0.018f, 0.05f, BodyKit.Chrome, 8);
        BodyKit.CylinderZ(kit.Shell, new(-0.16f, 0.1f, -0.55f), 0.018f, 0.05f, BodyKit.Chrome, 8);
        Skirts(kit, 0.261f, 0.1f, 0.56f, BodyKit.Black);
        Mirrors(kit, 0.275f, 0.31f, 0.06f, BodyKit.Chrome);
        BodyKit.CylinderZ(kit.Head, new(0.19f, 0.215f, 0.543f), 0.026f, 0.012f, Color.White, 10);
        BodyKit.CylinderZ(kit.Head, new(-0.19f, 0.215f, 0.543f), 0.026f, 0.012f, Color.White, 10);
        BodyKit.LampPair(kit.Tail, 0.13f, 0.22f, -0.542f, new(0.16f, 0.03f, 0.01f));
        return Finish(car, frame, kit, spokes: 5);
    }

    private static CarModel Micro(CarProfile car)
    {
        var frame = new CarFrame(Length: 0.70f, Width: 0.42f, BodyBottom: 0.075f, ColliderTop: 0.39f, RoofTop: 0.40f,
            FrontAxle: 0.22f, RearAxle: -0.22f, TrackHalf: 0.187f, FrontWheelRadius: 0.08f, RearWheelRadius: 0.08f, WheelWidth: 0.07f,
            RoofZ: -0.1f, RoofWidth: 0.24f, RoofLength: 0.26f);
        var p = car.Paint;
        // The roof colour has to be on the kit before Loft, which is where the stations flagged
        // Roof are handed over.
        var kit = new BodyKit { RoofColour = p.Accent };
        kit.Loft(
        [
            new(-0.35f, 0.10f, 0.20f, 0.20f, 0.19f, 0.18f),
            new(-0.335f, 0.08f, 0.24f, 0.29f, 0.205f, 0.17f, Trim.TopGlass),
            new(-0.30f, 0.075f, 0.25f, 0.37f, 0.21f, 0.165f, Trim.SideGlass | Trim.Roof),
            new(-0.22f, 0.075f, 0.25f, 0.40f, 0.21f, 0.16f, Trim.SideGlass | Trim.Roof),
            new(0.02f, 0.075f, 0.25f, 0.40f, 0.21f, 0.16f, Trim.Windows),
            new(0.17f, 0.075f, 0.255f, 0.27f, 0.21f, 0.18f),
            new(0.32f, 0.085f, 0.23f, 0.23f, 0.205f, 0.18f),
            new(0.35f, 0.11f, 0.19f, 0.19f, 0.19f, 0.17f),
        ], p.Body);
        Bumpers(kit, frame, 0.115f, 0.38f, BodyKit.Chrome);
        Skirts(kit, 0.211f, 0.095f, 0.34f, p.Accent);
        kit.Sphere(new(0.215f, 0.28f, 0.04f), 0.018f, p.Accent);
        kit.Sphere(new(-0.215f, 0.28f, 0.04f), 0.018f, p.Accent);
        // The aerial stands on the left only, so it is written once, outside any mirrored pair.
        kit.Bar(new(-0.1f, 0.4f, -0.24f), new(-0.1f, 0.47f, -0.26f), 0.006f, BodyKit.Black);
        BodyKit.CylinderZ(kit.Head, new(0.12f, 0.2f, 0.343f), 0.032f, 0.02f, Color.White, 12);
        BodyKit.CylinderZ(kit.Head, new(-0.12f, 0.2f, 0.343f), 0.032f, 0.02f, Color.White, 12);
        BodyKit.CylinderZ(kit.Tail, new(0.13f, 0.185f, -0.353f), 0.022f, 0.01f, Color.White, 10);
        BodyKit.CylinderZ(kit.Tail, new(-0.13f, 0.185f, -0.353f), 0.022f, 0.01f, Color.White, 10);
        return Finish(car, frame, kit, spokes: 4);
    }

    // ---- shared details -------------------------------------------------------------------

    private static void Bumpers(BodyKit kit, CarFrame frame, float height, float width, Color colour)
    {
        // The bar is 0.03 deep, so its outer face ends 0.007 beyond half the Length: for 0.92 that
        // is 0.452 + 0.015 = 0.467. The tail uses the same z negated, so the loft has to reach
        // equally far both ways for the two bumpers to sit alike.
        float z = frame.Length * 0.5f - 0.008f;
        kit.Box(new(0f, height, z), new(width, 0.045f, 0.03f), colour);
        kit.Box(new(0f, height, -z), new(width, 0.045f, 0.03f), colour);
    }

    /// <summary>
    /// The strips are only 0.004 thick and centred on x, so x has to be the shell's half width plus
    /// a little. With 0.231 on a half width of 0.23 the outer face is at 0.233; an x more than
    /// 0.002 below the half width would bury it.
    /// </summary>
    private static void Skirts(BodyKit kit, float x, float height, float length, Color colour)
    {
        kit.Box(new(x, height, 0f), new(0.004f, 0.025f, length), colour);
        kit.Box(new(-x, height, 0f), new(0.004f, 0.025f, length), colour);
    }

    private static void Mirrors(BodyKit kit, float x, float height, float z, Color colour)
    {
        kit.Box(new(x, height, z), new(0.03f, 0.025f, 0.035f), colour);
        kit.Box(new(-x, height, z), new(0.03f, 0.025f, 0.035f), colour);
    }

    /// <summary>A helmeted driver's head with a dark visor facing forward.</summary>
    private static void Driver(BodyKit kit, Vector3 head, float radius, Color helmet)
    {
        kit.Sphere(head, radius, helmet);
        // The visor scales with the head: it starts half a radius ahead of the centre and ends one
        // radius ahead, level with the front of the helmet. The helmet curves away towards the
        // sides, so the flat box stands clear of it there.
        kit.Box(head + new Vector3(0f, 0.005f, radius * 0.75f), new(radius * 1.3f, radius * 0.5f, radius * 0.5f), BodyKit.Glass);
    }

    /// <summary>
    /// Comes last in every style method, because the meshes are built from what the kit holds at
    /// this point and parts added afterwards would be missing.
    /// </summary>
    private static CarModel Finish(CarProfile car, CarFrame frame, BodyKit kit, int spokes)
    {
        var front = BodyKit.Wheel(car.Name + " front wheel", frame.FrontWheelRadius, frame.WheelWidth, car.Paint.Rim, spokes);
        // Exact comparison works here because both radii are typed constants: 0.095 and 0.095
        // match, 0.12 and 0.135 don't. On a match both axles share one mesh object, so changing it
        // for the front would change the rear as well.
        var rear = frame.RearWheelRadius == frame.FrontWheelRadius
            ? front
            : BodyKit.Wheel(car.Name + " rear wheel", frame.RearWheelRadius, frame.WheelWidth, car.Paint.Rim, spokes);
        return new CarModel(frame, kit.Shell.Build(car.Name + " body"), kit.Head.Build(car.Name + " head lights"),
            kit.Tail.Build(car.Name + " tail lights"), front, rear);
    }
}
