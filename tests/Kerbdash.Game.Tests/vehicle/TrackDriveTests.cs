namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>Cars driven flat out round shipped tracks: they stay on the road, on their wheels and on the ground.</summary>
public class TrackDriveTests
{
    [Theory]
    [InlineData(1, 8, false)] // the wide oval, the fastest car
    [InlineData(2, 0, true)] // hills and hairpins, a player on the arrow keys
    [InlineData(5, 8, false)] // dunes with jump ramps
    public void A_lap_at_full_speed_stays_on_the_road_and_on_the_ground(int track, int car, bool keyboard)
    {
        using var drive = new TrackDrive(track, car, keyboard);
        drive.Drive(150f, laps: 1f);

        Assert.True(drive.Laps >= 1f, $"only {drive.Laps:0.00} laps in 150 s");
        Assert.Equal(0, drive.Respawns);
        Assert.Equal(0, drive.WallHits);
        // Boost pads and jump lips lift the limit for a moment by their boost.
        var def = drive.Track.Definition;
        float boost = def.Boosts.Select(b => b.BoostForce).Concat(def.Jumps.Select(j => j.BoostForce)).DefaultIfEmpty(0f).Max();
        Assert.InRange(drive.FastestSpeed, drive.Car.MaxSpeed * 0.98f, (drive.Car.MaxSpeed + boost) * 1.05f);
        // Off the asphalt only where the road itself changes surface (sand and gravel stretches).
        Assert.True(drive.StepsOnRoad >= drive.Steps * (track == 5 ? 0.2f : 0.9f), $"on the road {drive.StepsOnRoad} of {drive.Steps} steps");
        Assert.True(drive.StepsAirborne <= drive.Steps * 0.02f, $"airborne {drive.StepsAirborne} of {drive.Steps} steps");
        Assert.True(drive.HighestOverGround < 0.6f, $"thrown {drive.HighestOverGround:0.00} over the ground");
        Assert.True(drive.LowestUp > 0.8f, $"tipped to {drive.LowestUp:0.00}");
        Assert.Equal(0, drive.Host.ErrorCount);
    }
}
