/*
 * Checks how a stored difficulty level and a car's random draws end up as speed, steering and aim
 * offsets on computer cars. Each fixture test sets up a table or a car, runs one step so that the
 * components take their values, and then reads the car's controller, its CarAI and its target.
 * Table stores the chosen level and creates the DifficultyManager, while Level and Chances build
 * the rows it holds. Column 0 of a row belongs to grid slot 2, so column = slot - 2. The last test
 * reads the game's own table instead.
 */
using System.Numerics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Ai;

/// <summary>How the difficulty table and the three draws shape each computer car.</summary>
public class DifficultyTests
{
    [Theory]
    [InlineData(2, 0.3f)]
    [InlineData(3, 0.2f)]
    [InlineData(4, 0.1f)]
    public void Each_computer_slot_takes_its_own_column_of_the_stored_level(int slot, float speedOffset)
    {
        using var f = new AiFixture();
        // The first two levels hold one zero column each, so a non-zero offset can only come from
        // level 2. Slot 3, for example, reads column 1 and gets 0.2.
        Table(f, level: 2, Level(0f), Level(0f), Level(0.3f, 0.2f, 0.1f));
        var ai = f.Place(slot, Vector3.Zero);
        f.Host.RunSteps(1);
        Assert.Equal(speedOffset, ai.carController!.offsetSpeedDifficultyManager);
        // Every chance 100: the car aims at the path itself, at its own speed limit and turning rate.
        Assert.Equal(0f, ai.carController.randomSpeedOffset);
        Assert.Equal(0f, ai.offsetRandomEulerAngle);
        Assert.Equal(Vector3.Zero, ai.Target!.Transform.LocalPosition);
    }

    [Fact]
    public void Player_ones_slot_never_takes_computer_values()
    {
        using var f = new AiFixture();
        // The columns hold 0.5, so a lookup made for slot 1 by mistake would show up as something
        // other than 0.
        Table(f, level: 0, Level(0.5f, 0.5f, 0.5f));
        var ai = f.Place(1, Vector3.Zero);
        f.Host.RunSteps(1);
        Assert.Equal(0f, ai.carController!.offsetSpeedDifficultyManager);
    }

    /// <summary>
    /// Levels of three columns cover slots 2 to 4, so slot 5 asks for a missing column 3; two
    /// levels have indices 0 and 1, so level 2 is missing as a whole. Each case must log one line
    /// and change nothing on the car.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "no addGlobalSpeedOffset for grid slot 5")]
    [InlineData(2, 2, "no level 2")]   // Expert asked of a table with two levels
    public void A_table_without_the_cars_entry_says_so_and_leaves_the_template_values(int level, int slot, string message)
    {
        using var f = new AiFixture();
        Table(f, level, Level(0.1f, 0.1f, 0.1f), Level(0.2f, 0.2f, 0.2f));
        var ai = f.Place(slot, Vector3.Zero);
        f.Host.RunSteps(1);
        Assert.Equal(1, f.Lines(message));
        Assert.Equal(0f, ai.carController!.offsetSpeedDifficultyManager);
        Assert.Equal(100, ai.successRate_BestTargetPos);
    }

    [Fact]
    public void A_chance_of_zero_still_comes_up_about_once_in_a_hundred_and_one()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        f.Host.RunSteps(1);
        int hits = 0;
        for (int i = 0; i < 101_000; i++)
            hits += ai.Chance(0) ? 1 : 0;
        // One hit in 101 over 101,000 tries gives about 1000 hits. The spread is roughly 31, so a
        // band of 150 either way leaves room for any ordinary run of the generator.
        Assert.InRange(hits, 850, 1150);
        Assert.True(ai.Chance(100));
    }

    [Fact]
    public void Offsets_drawn_stay_within_their_ranges()
    {
        using var f = new AiFixture();
        var row = Level(0f, 0f, 0f, 0f, 0f, 0f, 0f);
        // With every chance at 0 nearly all draws miss, and a miss is what produces an offset; at
        // 100 the offsets would stay 0 and the ranges would go untested.
        Chances(row, 0);
        Table(f, level: 1, Level(0f), row);
        // Range(2, 7) yields slots 2 to 8, which matches the seven columns of the row.
        var cars = Enumerable.Range(2, 7).Select(slot => f.Place(slot, new Vector3(slot * 3f, 0f, 0f))).ToList();
        f.Host.RunSteps(1);
        foreach (var ai in cars)
        {
            for (int draw = 0; draw < 50; draw++)
            {
                ai.F_RandomCarValues();
                Assert.InRange(ai.Target!.Transform.LocalPosition.X, -0.15f, 0.15f);
                // The row supplies only the lower bound for speed and rotation, so the upper
                // bounds are read from the car itself.
                Assert.InRange(ai.carController!.randomSpeedOffset, -0.15f, ai.offsetSpeedMax);
                Assert.InRange(ai.offsetRandomEulerAngle, -10f, ai.offsetRandomEulerAngleMax);
            }
        }
    }

    [Fact]
    public void The_draws_replay_for_the_same_seed_and_slot_and_differ_between_slots()
    {
        // Every call builds its own host, so equal sequences come from the seed and slot and not
        // from state left by an earlier run.
        float[] first = Draws(slot: 3), again = Draws(slot: 3), other = Draws(slot: 4);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void No_draws_are_made_while_random_values_are_off()
    {
        using var f = new AiFixture();
        var row = Level(0f, 0f, 0f);
        Chances(row, 0);
        Table(f, level: 0, row);
        var ai = f.Place(2, Vector3.Zero);
        // This must be set before the first step, because that step already makes draws. The
        // chances of 0 ensure that a draw made anyway would almost surely move a value off zero.
        ai.allowRandomValues = false;
        f.Host.RunSteps(1);
        Assert.Equal(Vector3.Zero, ai.Target!.Transform.LocalPosition);
        Assert.Equal(0f, ai.carController!.randomSpeedOffset);
    }

    [Fact]
    public void The_games_table_orders_the_levels_by_pace_for_every_slot()
    {
        var table = DifficultyTable.Create();
        Assert.Equal(3, table.Count);
        // Asking for the last slot index is enough to show that every list in the level is long
        // enough for all slots.
        foreach (var level in table)
            Assert.Null(level.MissingList(DifficultyTable.Slots - 1));
        for (int slot = 0; slot < DifficultyTable.Slots; slot++)
        {
            Assert.True(table[0].addGlobalSpeedOffset[slot] < table[1].addGlobalSpeedOffset[slot]);
            Assert.True(table[1].addGlobalSpeedOffset[slot] < table[2].addGlobalSpeedOffset[slot]);
        }
    }

    /// <summary>
    /// Collects ten rounds of three values, 30 in all: the target's sideways offset, the speed
    /// offset and the steering angle offset.
    /// </summary>
    private static float[] Draws(int slot)
    {
        using var f = new AiFixture();
        var row = Level(0f, 0f, 0f, 0f, 0f, 0f, 0f);
        // A chance of 50 mixes hits and misses, so the sequence depends on the outcome of each
        // chance as well as on the size of the offsets.
        Chances(row, 50);
        Table(f, level: 0, row);
        var ai = f.Place(slot, Vector3.Zero);
        f.Host.RunSteps(1);
        var values = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            ai.F_RandomCarValues();
            values.Add(ai.Target!.Transform.LocalPosition.X);
            values.Add(ai.carController!.randomSpeedOffset);
            values.Add(ai.offsetRandomEulerAngle);
        }
        return [.. values];
    }

    /// <summary>
    /// Call this before the step in which the cars take their values. The level is an index into
    /// the given rows and is not checked here, which lets a test ask for one that does not exist.
    /// </summary>
    private static void Table(AiFixture f, int level, params _difficulties[] levels)
    {
        f.Host.Prefs.SetInt(PrefsKeys.DifficultyChoise, level);
        f.Host.CreateObject(RaceNames.GameManager).AddComponent(new DifficultyManager { difficulties = [.. levels] });
    }

    /// <summary>A level whose every chance is 100 and whose ranges are the driver's defaults, one entry per speed offset given.</summary>
    private static _difficulties Level(params float[] speedOffsets)
    {
        // All lists grow together, so one index means the same slot in each of them; Level(0f)
        // therefore serves slot 2 alone.
        var row = new _difficulties();
        foreach (float offset in speedOffsets)
        {
            row.addGlobalSpeedOffset.Add(offset);
            row.waypointSuccesRate.Add(100);
            row.waypointMinTarget.Add(-0.15f);
            row.waypointMaxTarget.Add(0.15f);
            row.speedSuccesRate.Add(100);
            row.speedOffset.Add(-0.15f);
            row.rotationSuccesRate.Add(100);
            row.rotationOffset.Add(-10f);
        }
        return row;
    }

    /// <summary>
    /// Overwrites the three chance lists of the given row in place. It relies on their being as
    /// long as the speed offsets, as Level builds them.
    /// </summary>
    private static void Chances(_difficulties row, int chance)
    {
        for (int i = 0; i < row.addGlobalSpeedOffset.Count; i++)
        {
            row.waypointSuccesRate[i] = chance;
            row.speedSuccesRate[i] = chance;
            row.rotationSuccesRate[i] = chance;
        }
    }
}
