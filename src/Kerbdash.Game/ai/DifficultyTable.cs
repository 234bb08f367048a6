namespace Kerbdash.Game.Ai;

/// <summary>
/// The game's AI difficulty table: how the computer cars of each grid slot drive at each level.
/// Pace comes from the speed limit offset; the lower levels also wander off the line and turn less
/// sharply more often.
/// </summary>
public static class DifficultyTable
{
    /// <summary>Computer slots per level: grid slots 2 to 8.</summary>
    public const int Slots = 7;

    /// <summary>
    /// Speed limit offsets by level, slot 2 first. The computer cars drive models of every speed
    /// (3 to 3.95 units per second): at Medium the field averages the starter car's pace, so a
    /// newcomer in car 0 races in the middle of it; Easy is well below, Expert well above.
    /// </summary>
    private static readonly float[][] SpeedOffsets =
    [
        [-0.85f, -0.95f, -1.05f, -0.9f, -1f, -1.1f, -0.95f],
        [-0.35f, -0.5f, -0.65f, -0.4f, -0.55f, -0.7f, -0.45f],
        [0.1f, 0f, -0.1f, 0.05f, -0.05f, -0.15f, 0f],
    ];

    private static readonly int[] LineChances = [40, 70, 90];
    private static readonly float[] LineSpread = [0.15f, 0.12f, 0.08f];
    private static readonly int[] SpeedChances = [40, 60, 80];
    private static readonly float[] SlowerBy = [-0.15f, -0.1f, -0.05f];
    private static readonly int[] TurnChances = [40, 60, 80];
    private static readonly float[] TurnSlowerBy = [-10f, -6f, -3f];

    /// <summary>A fresh copy of the table.</summary>
    public static List<_difficulties> Create()
    {
        var levels = new List<_difficulties>(SpeedOffsets.Length);
        for (int level = 0; level < SpeedOffsets.Length; level++)
        {
            var row = new _difficulties();
            for (int slot = 0; slot < Slots; slot++)
            {
                row.addGlobalSpeedOffset.Add(SpeedOffsets[level][slot]);
                row.waypointSuccesRate.Add(LineChances[level]);
                row.waypointMinTarget.Add(-LineSpread[level]);
                row.waypointMaxTarget.Add(LineSpread[level]);
                row.speedSuccesRate.Add(SpeedChances[level]);
                row.speedOffset.Add(SlowerBy[level]);
                row.rotationSuccesRate.Add(TurnChances[level]);
                row.rotationOffset.Add(TurnSlowerBy[level]);
            }
            levels.Add(row);
        }
        return levels;
    }
}
