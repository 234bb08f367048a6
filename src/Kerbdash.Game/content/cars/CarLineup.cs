using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Content.Cars;

/// <summary>
/// A showroom of the nine cars side by side on painted bays, each turned three-quarters to the
/// camera: the picture for judging whether the cars look good and tell apart. The cars are made
/// inert as on the car-selection stand (kinematic body, controller and AI off, sounds muted).
/// </summary>
public static class CarLineup
{
    public const float Spacing = 0.78f;

    public static IReadOnlyList<GameObject> Build(EngineHost host) => Build(host, front: true);

    /// <summary>The line-up seen from the front (or, with <paramref name="front"/> false, from behind, to judge the tails).</summary>
    public static IReadOnlyList<GameObject> Build(EngineHost host, bool front)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.CreateObject("Environment").AddComponent(new SceneEnvironment
        {
            Settings = new EnvironmentSettings
            {
                SkyTop = Color.Hex("#3d7bd0"),
                SkyHorizon = Color.Hex("#d6e8f4"),
                SkyBottom = Color.Hex("#9fb0a8"),
                SkyCurve = 2f,
                SunGlow = 0.8f,
                AmbientSky = new Color(0.58f, 0.62f, 0.72f),
                AmbientGround = new Color(0.36f, 0.34f, 0.3f),
                FogColor = Color.Hex("#d6e8f4"),
                FogStart = 30f,
                FogEnd = 160f,
            },
        });
        var sun = host.CreateObject("Sun");
        sun.Transform.Rotation = QuaternionMath.Euler(48f, front ? 150f : -30f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.86f), Intensity = 1f });

        int count = CarCatalog.Templates.Count;
        float half = (count - 1) * 0.5f * Spacing;
        BuildFloor(host, count, half);

        var cars = new List<GameObject>(count);
        for (int i = 0; i < count; i++)
        {
            var rotation = QuaternionMath.Euler(0f, front ? 205f : 25f, 0f);
            var car = host.Instantiate(CarCatalog.Templates[i], new Vector3(-half + i * Spacing, 0f, 0f), rotation);
            MakeInert(car);
            cars.Add(car);
        }

        var rig = host.CreateObject("Camera");
        rig.AddComponent(new Camera { FieldOfView = 30f, NearClip = 0.1f, FarClip = 300f });
        var eye = new Vector3(0.3f, 1.5f, front ? -5.3f : 5.3f);
        rig.Transform.Position = eye;
        rig.Transform.LookAt(new Vector3(0.2f, 0.3f, 0.6f));
        return cars;
    }

    /// <summary>
    /// Each car on its own, seen close in one cell of a three-by-three grid of views, three-quarters from
    /// the front (or from behind): the picture for judging details.
    /// </summary>
    public static IReadOnlyList<GameObject> BuildCloseups(EngineHost host, bool front)
    {
        ArgumentNullException.ThrowIfNull(host);
        var cars = Build(host, front);
        host.Find("Camera")?.Destroy();
        for (int i = 0; i < cars.Count; i++)
        {
            // Spread the cars out so each view shows one, all facing the same way.
            var car = cars[i];
            car.Transform.SetPositionAndRotation(new Vector3((i % 3 - 1) * 8f, 0f, (i / 3) * 8f - 26f), Quaternion.Identity);
            var rig = host.CreateObject("Camera " + i);
            int column = i % 3, row = 2 - i / 3;
            rig.AddComponent(new Camera { FieldOfView = 30f, NearClip = 0.05f, FarClip = 200f, Rect = new UiRect(column / 3f, row / 3f, 1f / 3f, 1f / 3f) });
            var at = car.Transform.Position + new Vector3(0f, 0.17f, 0f);
            rig.Transform.Position = car.Transform.TransformPoint(front ? new Vector3(-1.25f, 0.8f, 1.85f) : new Vector3(1.25f, 0.8f, -1.85f));
            rig.Transform.LookAt(at);
        }
        return cars;
    }

    /// <summary>What the car-selection stand does to a display car: nothing in it moves or sounds.</summary>
    public static void MakeInert(GameObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (car.GetComponent<RigidBody>() is { } body) body.IsKinematic = true;
        if (car.GetComponent<CarController>() is { } controller)
        {
            controller.Enabled = false;
            foreach (var source in (ReadOnlySpan<AudioSource?>)[controller.audio_, controller.objSkid_Sound, controller.obj_CarImpact_Sound])
            {
                if (source is not null) source.Mute = true;
            }
        }
        if (car.GetComponent<CarAI>() is { } ai) ai.Enabled = false;
    }

    private static void BuildFloor(EngineHost host, int count, float half)
    {
        var b = new MeshBuilder();
        var grass = Color.Hex("#5a8f40");
        b.Color = grass;
        b.AddPlane(new Vector3(0f, -0.02f, 0f), new Vector2(200f, 200f), 40, 40, color: p =>
        {
            float n = MathX.PerlinNoise(p.X * 0.15f + 50f, p.Z * 0.15f + 50f);
            return Color.Lerp(Color.Hex("#4f8436"), Color.Hex("#6a9e48"), n);
        });
        // The pad: dark asphalt with a kerb-striped front edge and white bay lines between the cars.
        b.Color = Color.Hex("#50535b");
        b.AddBox(new Vector3(0f, -0.01f, 0f), new Vector3(half * 2f + 1.6f, 0.02f, 2.6f));
        for (int i = 0; i <= count; i++)
        {
            b.Color = Color.Hex("#eeeeea");
            b.AddBox(new Vector3(-half - Spacing * 0.5f + i * Spacing, 0.001f, 0f), new Vector3(0.035f, 0.002f, 1.5f));
        }
        for (int k = 0; k < 24; k++)
        {
            b.Color = (k & 1) == 0 ? Color.Hex("#d6302a") : Color.Hex("#f2f2ee");
            float width = (half * 2f + 1.6f) / 24f;
            float x = -half - 0.8f + (k + 0.5f) * width;
            b.AddBox(new Vector3(x, 0.005f, -1.33f), new Vector3(width, 0.03f, 0.1f));
            b.AddBox(new Vector3(x, 0.005f, 1.33f), new Vector3(width, 0.03f, 0.1f));
        }
        // A tree line and a low wall behind the pad, so the cars stand in a place rather than on a plain.
        var random = new SeededRandom(9);
        for (int k = 0; k < 70; k++)
        {
            float x = random.Range(-22f, 22f), z = random.Range(8f, 24f);
            float size = random.Range(0.7f, 1.4f);
            b.Color = Color.Hex("#6b4a2f");
            b.AddCylinder(new Vector3(x, 0f, z), 0.08f * size, 0.5f * size, 6);
            b.Color = Color.Lerp(Color.Hex("#2f6b3a"), Color.Hex("#4f8f3c"), random.Value);
            if ((k & 1) == 0) b.AddCone(new Vector3(x, 0.35f * size, z), 0.55f * size, 1.6f * size, 7);
            else b.AddSphere(new Vector3(x, 0.85f * size, z), 0.6f * size, 7, 5);
        }
        for (int k = -12; k <= 12; k++)
        {
            b.Color = (k & 1) == 0 ? Color.Hex("#e9ecef") : Color.Hex("#2f6fd0");
            b.AddBox(new Vector3(k * 0.6f, 0.12f, 2.2f), new Vector3(0.6f, 0.24f, 0.12f));
        }
        var floor = host.CreateObject("Floor");
        MeshRenderer.AddTo(floor, b.Build("Line-up floor"), new Material("Line-up floor"));
    }
}
