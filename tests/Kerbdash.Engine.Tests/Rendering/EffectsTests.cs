/*
 * Tests the particle system and the ribbon by advancing a render fixture frame by frame and
 * reading back counts. Particle tests build emitters with Emitter and pass time with Run; ribbon
 * tests move the object between frames, since points are laid by distance travelled. What reaches
 * the screen is read from the quad batches recorded for the main camera, where each number is the
 * quads in one batch.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Both lifetimes are 1 s, so every particle lives equally long and the expected count is the
    /// rate times the emitting time, up to one second's worth.
    /// </summary>
    private static ParticleSystem Emitter(RenderFixture f, float rate = 50f, bool looping = true) =>
        f.Host.CreateObject("fx").AddComponent(new ParticleSystem
        {
            EmissionRate = rate, MinLifetime = 1f, MaxLifetime = 1f, Looping = looping, Duration = 0.5f, MaxParticles = 500,
            ColorOverLife = Gradient.Constant(Color.White),
        });

    private static void Run(RenderFixture f, float seconds)
    {
        // The small margin absorbs rounding in the summed time: 0.5 s must give ten frames, and a
        // sum falling just short of 0.5 would otherwise add an eleventh.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.05f) f.Frame(0.05f);
    }

    [Fact]
    public void It_emits_at_its_rate_and_particles_die_at_the_end_of_their_life()
    {
        using var f = new RenderFixture();
        var fx = Emitter(f, rate: 40f);

        Run(f, 0.5f);
        Assert.InRange(fx.ParticleCount, 19, 21);
        Run(f, 1.5f);
        Assert.InRange(fx.ParticleCount, 39, 41); // a second's worth alive, the first ones gone
    }

    [Fact]
    public void Pause_freezes_it_play_resumes_and_stop_lets_the_particles_live_out_their_life()
    {
        using var f = new RenderFixture();
        var fx = Emitter(f);
        Run(f, 0.4f);
        int alive = fx.ParticleCount;

        fx.Pause();
        // Twice the lifetime, so particles that went on ageing while paused would all be gone.
        Run(f, 2f);
        Assert.Equal(alive, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        Assert.True(fx.IsPaused);

        fx.Play();
        // Only 0.6 s of unpaused time has passed by the end, less than a lifetime, so nothing has
        // died and the count can only grow.
        Run(f, 0.2f);
        Assert.True(fx.ParticleCount > alive);

        fx.Stop();
        Assert.True(fx.IsPlaying); // still showing what it emitted
        Assert.False(fx.IsEmitting);
        Run(f, 1.1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Stop_with_clear_empties_it_at_once_and_a_one_shot_ends_by_itself()
    {
        using var f = new RenderFixture();
        var looping = Emitter(f);
        var once = Emitter(f, looping: false);
        Run(f, 0.3f);

        looping.Stop(clear: true);
        Assert.Equal(0, looping.ParticleCount);
        Assert.False(looping.IsPlaying);

        // The one-shot stops emitting at 0.5 s and its last particle dies about a second later,
        // well within the 2.3 s run in all.
        Run(f, 2f);
        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.ParticleCount);
    }

    [Fact]
    public void The_pool_never_grows_past_its_size_and_quality_scales_the_rate()
    {
        var quality = new QualitySettings();
        using var f = new RenderFixture(quality);
        var crowded = Emitter(f, rate: 1000f);
        crowded.MaxParticles = 30;
        quality.SetLevel(0); // Low: a quarter of the particles
        // A quarter of 40 a second gives 5 particles in half a second. The crowded emitter,
        // thinned alike, would still make 125, far over its pool of 30.
        var thinned = Emitter(f, rate: 40f);

        Run(f, 0.5f);

        Assert.Equal(30, crowded.ParticleCount);
        Assert.InRange(thinned.ParticleCount, 4, 6);
    }

    [Fact]
    public void Particles_of_the_same_look_are_drawn_in_one_batch_per_camera()
    {
        using var f = new RenderFixture();
        for (int i = 0; i < 3; i++) Emitter(f).Transform.Position = new Vector3(i, 0f, 10f);
        f.Host.CreateObject("sparks").AddComponent(new ParticleSystem { EmissionRate = 50f, Blend = BlendMode.Additive }).Transform.Position = new Vector3(0f, 0f, 10f);

        Run(f, 0.3f);

        var batches = f.Backend.View("Main Camera").QuadBatches;
        Assert.Equal(2, batches.Count);
        // Three emitters at 50 a second for 0.3 s give 15 quads each, 45 in one batch; the
        // additive one has a different look and needs its own.
        Assert.Equal(3 * 15, batches[0]);
    }
}

public class RibbonTests
{
    [Fact]
    public void A_point_is_laid_every_so_many_metres_and_old_ones_fade_out()
    {
        using var f = new RenderFixture();
        var trail = f.Host.CreateObject("trail").AddComponent(new Ribbon { MinVertexDistance = 1f, Lifetime = 1f });

        for (int i = 0; i <= 10; i++)
        {
            trail.Transform.Position = new Vector3(0f, 0f, i * 0.5f);
            f.Frame(0.05f);
        }
        // The eleven frames take 0.55 s, less than the 1 s lifetime, so none of the six points has
        // faded yet.
        Assert.Equal(6, trail.PointCount); // 0, 1, 2 ... 5 m

        trail.Emitting = false;
        for (int i = 0; i < 25; i++) f.Frame(0.05f);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Turning_emission_off_and_on_leaves_separate_pieces_with_no_band_between()
    {
        using var f = new RenderFixture();
        // A lifetime of 0 keeps points from fading, so the final count includes the first piece.
        var skid = f.Host.CreateObject("skid").AddComponent(new Ribbon { MinVertexDistance = 1f, Lifetime = 0f });
        void Drive(float from, float to)
        {
            for (float z = from; z <= to + 1e-3f; z += 1f)
            {
                skid.Transform.Position = new Vector3(0f, 0f, z);
                f.Frame();
            }
        }

        Drive(5f, 8f);       // 4 points, 3 bands
        skid.Emitting = false;
        Drive(9f, 12f);      // nothing laid
        skid.Emitting = true;
        Drive(13f, 15f);     // 3 points, 2 bands, none back to the first piece

        Assert.Equal(7, skid.PointCount);
        // Each piece has one band fewer than its points: 3 + 2 = 5. A band across the gap would
        // make it 6.
        Assert.Equal([5], f.Backend.View("Main Camera").QuadBatches);
    }

    [Fact]
    public void A_full_ribbon_drops_its_oldest_points()
    {
        using var f = new RenderFixture();
        var trail = f.Host.CreateObject("trail").AddComponent(new Ribbon { MinVertexDistance = 0.5f, Lifetime = 0f, MaxPoints = 4 });

        // Each move of 1 m exceeds the 0.5 m spacing, so ten points are laid in a ribbon that
        // holds four.
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 10f);
            f.Frame();
        }

        Assert.Equal(4, trail.PointCount);
        Assert.Equal([3], f.Backend.View("Main Camera").QuadBatches);
    }
}
