using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Ai;

/// <summary>Puts the AI's parts on a track scene: the difficulty table and the re-aiming volumes.</summary>
public static class AiSetup
{
    /// <summary>Adds the difficulty table to "Game_Manager" and a <see cref="TriggersAI"/> with its values to every "TriggerAI" volume.</summary>
    public static void Dress(BuiltTrack built)
    {
        ArgumentNullException.ThrowIfNull(built);
        AddTable(built.GameManager);
        foreach (var (trigger, spec) in built.AiTriggers)
            AddTrigger(trigger, spec);
    }

    /// <summary>The same for a track scene that has already been built (its objects found by name).</summary>
    public static void Dress(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = scene.Host;
        if (host.Find(RaceNames.GameManager) is { } manager)
            AddTable(manager);
        if (host.Find("Track")?.GetComponent<TrackInfo>() is not { Layout: { } layout })
            return;
        // The layout keeps the track file's metres; the scene is in game units.
        foreach (var (volume, spec) in layout.AiTriggers)
        {
            if (host.Find(volume.Marker.Name) is { } trigger)
                AddTrigger(trigger, spec with { Offsets = [.. spec.Offsets.Select(TrackScale.ToUnits)] });
        }
    }

    private static void AddTable(GameObject manager)
    {
        if (manager.GetComponent<DifficultyManager>() is null)
            manager.AddComponent(new DifficultyManager { difficulties = DifficultyTable.Create() });
    }

    private static void AddTrigger(GameObject trigger, AiTriggerSpec spec)
    {
        if (trigger.GetComponent<TriggersAI>() is not null)
            return;
        trigger.AddComponent(new TriggersAI
        {
            l_allowRandomValue = [.. spec.AllowRandom],
            l_targetsValues = [.. spec.Offsets],
            successRate_BestTargetPos = [.. spec.SuccessRates],
        });
    }
}
