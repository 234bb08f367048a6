using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Ai;

/// <summary>Puts the AI's parts on a freshly built track: the difficulty table and the re-aiming volumes.</summary>
public static class AiSetup
{
    /// <summary>Adds the difficulty table to "Game_Manager" and a <see cref="TriggersAI"/> with its values to every "TriggerAI" volume.</summary>
    public static void Dress(BuiltTrack built)
    {
        ArgumentNullException.ThrowIfNull(built);
        if (built.GameManager.GetComponent<DifficultyManager>() is null)
            built.GameManager.AddComponent(new DifficultyManager { difficulties = DifficultyTable.Create() });
        foreach (var (trigger, spec) in built.AiTriggers)
        {
            if (trigger.GetComponent<TriggersAI>() is not null)
                continue;
            trigger.AddComponent(new TriggersAI
            {
                l_allowRandomValue = [.. spec.AllowRandom],
                l_targetsValues = [.. spec.Offsets],
                successRate_BestTargetPos = [.. spec.SuccessRates],
            });
        }
    }
}
