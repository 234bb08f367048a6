// Plain public fields on purpose: this is the designers' data model, set when the track is built.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Ai;

/// <summary>
/// The AI difficulty table on "Game_Manager": one row of values per difficulty level (0 easy,
/// 1 medium, 2 expert), each list holding one value per computer slot, starting at grid slot 2.
/// Each AI driver copies its own column when it starts.
/// </summary>
public sealed class DifficultyManager : Component
{
    /// <summary>The level the scene tools show; the drivers read the stored choice instead.</summary>
    public int selectedDifficulties;

    /// <summary>One entry per difficulty level.</summary>
    public List<_difficulties> difficulties = [];

    /// <summary>Scene tools: show the table.</summary>
    public bool b_ShowDifficulties;

    /// <summary>Scene tools: show each car's values.</summary>
    public bool b_ShowCars;

    /// <summary>
    /// Copies the column of grid slot <paramref name="playerNumber"/> (2 or more) of level
    /// <paramref name="level"/> into <paramref name="ai"/> and its controller; nothing is copied when
    /// the level or a list lacks that entry, and <paramref name="fault"/> says which.
    /// </summary>
    public bool TryApply(int level, int playerNumber, CarAI ai, out string? fault)
    {
        ArgumentNullException.ThrowIfNull(ai);
        if ((uint)level >= (uint)difficulties.Count)
        {
            fault = string.Create(CultureInfo.InvariantCulture, $"the difficulty table has no level {level} (it has {difficulties.Count})");
            return false;
        }
        int i = playerNumber - 2;
        if (difficulties[level].MissingList(i) is { } list)
        {
            fault = string.Create(CultureInfo.InvariantCulture, $"the difficulty table's level {level} has no {list} for grid slot {playerNumber}");
            return false;
        }
        var row = difficulties[level];
        if (ai.carController is { } car)
            car.offsetSpeedDifficultyManager = row.addGlobalSpeedOffset[i];
        ai.successRate_BestTargetPos = row.waypointSuccesRate[i];
        ai.TargetPosMin = row.waypointMinTarget[i];
        ai.TargetPosMax = row.waypointMaxTarget[i];
        ai.successRate_BestOffsetSpeed = row.speedSuccesRate[i];
        ai.offsetSpeedMin = row.speedOffset[i];
        ai.successRate_BestOffsetRandomEulerAngle = row.rotationSuccesRate[i];
        ai.offsetRandomEulerAngleMin = row.rotationOffset[i];
        fault = null;
        return true;
    }
}

/// <summary>One difficulty level: per computer slot (index 0 is grid slot 2), the values its driver takes.</summary>
public sealed class _difficulties
{
    /// <summary>Added to the car's speed limit.</summary>
    public List<float> addGlobalSpeedOffset = [];

    /// <summary>Chance (0..100) of aiming at the path itself.</summary>
    public List<int> waypointSuccesRate = [];

    /// <summary>Lower bound of the sideways aim offset.</summary>
    public List<float> waypointMinTarget = [];

    /// <summary>Upper bound of the sideways aim offset.</summary>
    public List<float> waypointMaxTarget = [];

    /// <summary>Chance (0..100) of no speed offset.</summary>
    public List<int> speedSuccesRate = [];

    /// <summary>Lower bound of the speed offset (the template keeps the upper one).</summary>
    public List<float> speedOffset = [];

    /// <summary>Chance (0..100) of no turning-rate offset.</summary>
    public List<int> rotationSuccesRate = [];

    /// <summary>Lower bound of the turning-rate offset, degrees per second (the template keeps the upper one).</summary>
    public List<float> rotationOffset = [];

    /// <summary>The name of the first list without an entry at <paramref name="index"/>, or null when all have one.</summary>
    public string? MissingList(int index)
    {
        if (index < 0) return nameof(addGlobalSpeedOffset);
        if (index >= addGlobalSpeedOffset.Count) return nameof(addGlobalSpeedOffset);
        if (index >= waypointSuccesRate.Count) return nameof(waypointSuccesRate);
        if (index >= waypointMinTarget.Count) return nameof(waypointMinTarget);
        if (index >= waypointMaxTarget.Count) return nameof(waypointMaxTarget);
        if (index >= speedSuccesRate.Count) return nameof(speedSuccesRate);
        if (index >= speedOffset.Count) return nameof(speedOffset);
        if (index >= rotationSuccesRate.Count) return nameof(rotationSuccesRate);
        if (index >= rotationOffset.Count) return nameof(rotationOffset);
        return null;
    }
}
