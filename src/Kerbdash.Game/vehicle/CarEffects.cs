/*
 * Add equips one car from the measurements in its CarFrame: some components go straight on the
 * root, two switches go on the sensor, and Child builds the flame and lamp objects under the root.
 * Flames and lamp start switched off. No state is kept between calls, so a second call for the
 * same car would build a second set of flames and another lamp.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Props;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// The car parts of the track's gameplay and effects: knocks between cars, skid marks, the rocket
/// launcher, the boost flames and the head lamp, and on the "PlayerCar" sensor the boost-flame
/// switch and the road-light switch.
/// </summary>
internal static class CarEffects
{
    /// <summary>Flames grow out of the exhaust and shrink away.</summary>
    private static readonly Curve FlameSize = new(new CurveKey(0f, 0.6f), new CurveKey(0.25f, 1f), new CurveKey(1f, 0.1f));

    public static void Add(GameObject root, GameObject sensor, CarFrame f)
    {
        root.AddComponent<impact>();
        root.AddComponent<Kavo_Skid>();
        root.AddComponent<ContactEffects>();
        root.AddComponent(new CarLamps { CarLength = f.Length });
        root.AddComponent<RocketLauncher>();

        // Local +Z is the car's front, so minus half the length is the tail: a length of 1 gives z
        // = -0.5.
        var flames = Child(root, "BoostFlames", new Vector3(0f, f.BodyBottom + 0.06f, -f.Length * 0.5f));
        // The flames hang under the root, not the sensor, so this component reaches them only
        // through the list filled in the loop.
        var switcher = sensor.AddComponent<StopParticle>();
        for (int side = -1; side <= 1; side += 2)
        {
            var flame = Child(flames, side < 0 ? "Flame_L" : "Flame_R", new Vector3(side * f.Width * 0.22f, 0f, 0f));
            // At 70 particles a second living at most 0.22 s, about 15 are alive at once, well
            // under the cap of 48.
            flame.AddComponent(new ParticleSystem
            {
                PlayOnAwake = false,
                Looping = false,
                Duration = 1f,
                EmissionRate = 70f,
                MinLifetime = 0.12f,
                MaxLifetime = 0.22f,
                MinSpeed = 0.8f,
                MaxSpeed = 1.4f,
                MinSize = 0.07f,
                MaxSize = 0.12f,
                Direction = -Vector3.UnitZ,
                SpreadAngle = 12f,
                InheritVelocity = 1f,
                StartColor = Color.Hex("#ffb347"),
                ColorOverLife = Gradient.Between(Color.Hex("#fff2c0"), Color.Hex("#ff4a10").WithAlpha(0f)),
                SizeOverLife = FlameSize,
                Blend = BlendMode.Additive,
                MaxParticles = 48,
            });
            switcher.boostParticles.Add(flame);
        }
        sensor.AddComponent<LightManager>();

        var lamp = Child(root, "HeadLamp", new Vector3(0f, f.BodyBottom + 0.2f, f.Length * 0.5f + 0.35f));
        // Only the Light is disabled; its object stays active for the HeadLight added next.
        lamp.AddComponent(new Light { Type = LightType.Point, Color = Color.Hex("#fff1cf"), Intensity = 1.4f, Range = 2.6f }).Enabled = false;
        lamp.AddComponent<HeadLight>();
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var child = new GameObject(name) { Layer = CarLayers.Car };
        // With worldPositionStays false the child keeps its local values, so it follows the
        // parent's position and rotation.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
