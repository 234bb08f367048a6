using Kerbdash.Engine.Physics;

namespace Kerbdash.Game.Content.Cars;

/// <summary>
/// The object layers cars rely on, and the ray masks built from them. Tracks put their road and
/// terrain on <see cref="Default"/>, their walls on <see cref="Wall"/> and every trigger volume
/// (checkpoints, AI triggers, respawn zones, the start line) on <see cref="IgnoreRaycast"/>, so
/// that no car ray stops on a volume it should drive through; a car's own volumes sit there or on
/// <see cref="CarSensor"/>.
/// </summary>
public static class CarLayers
{
    public const int Default = 0;

    /// <summary>Trigger volumes: sensed by contact, never seen by rays.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Car bodies and their solid colliders.</summary>
    public const int Car = 8;

    /// <summary>
    /// A car's zone sensor (the trigger the track's particle, lamp and respawn volumes recognise): it
    /// meets only those volumes, so it does not pair with every road and wall triangle under the car.
    /// </summary>
    public const int CarSensor = 9;

    /// <summary>Walls and barriers (the championship manager also moves every "Wall" object here).</summary>
    public const int Wall = 16;

    /// <summary>What the suspension, slope and landing rays may hit: the ground and walls, not cars (a car's own body would hold it up) nor volumes.</summary>
    public static LayerMask Suspension { get; } = LayerMask.All.Without(IgnoreRaycast).Without(Car).Without(CarSensor);

    /// <summary>
    /// What the AI's obstacle rays may hit: other cars only. On our narrow roads the side rays
    /// would see walls and roadside scenery nearly all the time and zig-zag the car off its line;
    /// the path keeps a computer car off the walls and the stall watch frees it when it is not.
    /// </summary>
    public static LayerMask AiObstacles { get; } = LayerMask.Of(Car);

    /// <summary>Sets the world's layer table for cars: the zone sensor meets the trigger volumes' layer and nothing else.</summary>
    public static void Configure(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        for (int layer = 0; layer < 32; layer++)
        {
            bool meets = layer == IgnoreRaycast;
            if (physics.GetLayerCollision(CarSensor, layer) != meets) physics.SetLayerCollision(CarSensor, layer, meets);
        }
    }
}
