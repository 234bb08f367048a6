/*
 * Builds track 1 in an EngineHost and checks what AiSetup.Dress adds for the computer drivers: a
 * DifficultyManager on the game manager and a TriggersAI on each trigger volume. Dressing happens
 * either inside the scene builder's callback or on the finished scene after a frame, and both must
 * end the same. The callback also hands out the BuiltTrack that the checks read.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Tests.Ai;

public class AiSetupTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_track_gets_the_difficulty_table_and_a_trigger_on_every_volume_in_game_units(bool whileBuilding)
    {
        using var host = new EngineHost(new Log(new RecordingLogSink()));
        BuiltTrack? built = null;
        host.Scenes.Add(TrackSceneBuilder.Definition(TrackCatalog.DefaultDirectory, 1, b =>
        {
            built = b;
            if (whileBuilding)
                AiSetup.Dress(b);
        }));
        Assert.True(host.Scenes.LoadScene("1"));
        host.Frame(0.02);
        Assert.NotNull(built);
        if (!whileBuilding)
            AiSetup.Dress(built.Scene);
        // A second dressing finds everything in place.
        AiSetup.Dress(built.Scene);

        // Single fails on two components as well as on none, so it also proves that the repeated
        // dressing added nothing.
        var table = Assert.Single(built.GameManager.GetComponents<DifficultyManager>());
        Assert.Equal(3, table.difficulties.Count);
        Assert.NotEmpty(built.AiTriggers);
        for (int i = 0; i < built.AiTriggers.Count; i++)
        {
            var (trigger, spec) = built.AiTriggers[i];
            var ai = Assert.Single(trigger.GetComponents<TriggersAI>());
            // The layout keeps the file's metres; the volumes aim in game units.
            Assert.Equal(built.Layout.AiTriggers[i].Spec.Offsets.Select(TrackScale.ToUnits), ai.l_targetsValues);
            // The spec stored beside the trigger is already in game units, so it must match
            // without conversion.
            Assert.Equal(spec.Offsets, ai.l_targetsValues);
            Assert.Equal(spec.SuccessRates, ai.successRate_BestTargetPos);
            Assert.Equal(spec.AllowRandom, ai.l_allowRandomValue);
        }
    }
}
