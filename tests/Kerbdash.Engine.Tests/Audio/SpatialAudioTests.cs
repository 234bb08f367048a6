/*
 * Checks how distance and direction turn into the volume and pan sent to the device. The tests
 * place listeners and a source, run a frame and read the mix of the single voice. Where
 * MinDistance is not set, the expected volumes rest on its default of 1, so a sound 4 away is
 * heard at 0.25.
 */
using System.Numerics;
using Kerbdash.Engine.Audio;

namespace Kerbdash.Engine.Tests.Audio;

public class SpatialAudioTests
{
    /// <summary>
    /// The minimum is 2 and the maximum 200. Logarithmic divides the minimum by the distance, 2 /
    /// 20 = 0.1, and drops to 0 at the maximum, where the division alone would give 0.01. Linear
    /// falls evenly between the two: (200 - 101) / (200 - 2) = 0.5. Nearer than the minimum, both
    /// stay at 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 20f, 0.1f)]
    [InlineData(AudioRolloff.Logarithmic, 100f, 0.02f)]
    [InlineData(AudioRolloff.Logarithmic, 200f, 0f)]
    [InlineData(AudioRolloff.Linear, 2f, 1f)]
    [InlineData(AudioRolloff.Linear, 101f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 200f, 0f)]
    public void Positional_volume_falls_with_distance(AudioRolloff rolloff, float distance, float expected)
    {
        using var f = new AudioFixture();
        f.Listener(Vector3.Zero);
        var source = f.Source(AudioFixture.Clip("car", 5.0), new Vector3(0, 0, distance), s =>
        {
            s.SpatialBlend = 1f;
            s.Rolloff = rolloff;
            s.MinDistance = 2f;
            s.MaxDistance = 200f;
        });
        source.Play();
        f.Frames();
        Assert.Equal(expected, f.Only("car").Mix.Volume, 4);
    }

    /// <summary>
    /// At distance 10 the positional volume is 0.1, and the blend weighs it against the flat 1:
    /// 0.75 * 1 + 0.25 * 0.1 = 0.775.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.775f)]
    [InlineData(1f, 0.1f)]
    public void Spatial_blend_mixes_flat_and_positional(float blend, float expected)
    {
        using var f = new AudioFixture();
        f.Listener(Vector3.Zero);
        f.Source(AudioFixture.Clip("car", 5.0), new Vector3(0, 0, 10), s => { s.SpatialBlend = blend; s.PlayOnAwake = true; });
        f.Frames();
        Assert.Equal(expected, f.Only("car").Mix.Volume, 4);
    }

    /// <summary>
    /// Pan is 0.8 times the sideways part of the direction to the source, so a sound fully to one
    /// side stops at 0.8. At 45 degrees that part is 0.7071, which gives 0.5657.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 0.8f)]     // to the right
    [InlineData(-10f, 0f, 0f, -0.8f)]   // to the left
    [InlineData(0f, 0f, 10f, 0f)]       // straight ahead
    [InlineData(10f, 0f, 0f, -0.8f, 180f)] // the listener turned round: right is now left
    [InlineData(5f, 0f, 5f, 0.5657f)]   // ahead and to the right
    public void Positional_sounds_pan_to_the_listeners_side(float x, float y, float z, float pan, float yaw = 0f)
    {
        using var f = new AudioFixture();
        f.Listener(Vector3.Zero, yaw);
        f.Source(AudioFixture.Clip("car", 5.0), new Vector3(x, y, z), s => { s.SpatialBlend = 1f; s.MaxDistance = 1000f; s.PlayOnAwake = true; });
        f.Frames();
        Assert.Equal(pan, f.Only("car").Mix.Pan, 3);
    }

    [Fact]
    public void A_moving_sound_is_updated_as_it_goes()
    {
        using var f = new AudioFixture();
        f.Listener(Vector3.Zero);
        var car = f.Source(AudioFixture.Clip("car", 5.0), new Vector3(0, 0, 1), s => { s.SpatialBlend = 1f; s.PlayOnAwake = true; });
        f.Frames();
        car.Transform.Position = new Vector3(0, 0, 4);
        f.Frames();
        Assert.Equal(0.25f, f.Only("car").Mix.Volume, 4);
        f.Frames(); // nothing moved: nothing is sent
        // The first frame sends a start, the move from 1 to 4 sends the one update, and the third
        // frame adds none.
        Assert.Single(f.Device.Commands, c => c.Kind == AudioCommandKind.Update);
    }

    [Fact]
    public void With_two_listeners_each_sound_is_heard_from_the_nearer()
    {
        using var f = new AudioFixture();
        f.Listener(new Vector3(0, 0, 0));
        f.Listener(new Vector3(100, 0, 0));
        // The source is 96 from the first listener and 4 from the second. The volume of 1 / 4 and
        // the pan to the left both belong to the second; the first would hear it faintly on the
        // right.
        f.Source(AudioFixture.Clip("car", 5.0), new Vector3(96, 0, 0), s => { s.SpatialBlend = 1f; s.PlayOnAwake = true; });
        f.Frames();
        var voice = f.Only("car");
        Assert.Equal(0.25f, voice.Mix.Volume, 4);
        Assert.Equal(-0.8f, voice.Mix.Pan, 3);
    }

    [Fact]
    public void With_no_listener_a_positional_sound_plays_flat()
    {
        using var f = new AudioFixture();
        f.Source(AudioFixture.Clip("car", 5.0), new Vector3(50, 0, 0), s => { s.SpatialBlend = 1f; s.Volume = 0.6f; s.PlayOnAwake = true; });
        f.Frames();
        // With nobody to measure from, distance and direction drop out: the source's own volume, a
        // centred pan and normal pitch remain, even at a full spatial blend.
        Assert.Equal(new VoiceMix(0.6f, 0f, 1f), f.Only("car").Mix);
    }
}
