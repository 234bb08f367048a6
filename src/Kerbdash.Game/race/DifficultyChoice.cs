using Kerbdash.Engine.Storage;

namespace Kerbdash.Game.Race;

/// <summary>The computer cars' level the player chose, read one way by the menu's labels and by the race.</summary>
public static class DifficultyChoice
{
    /// <summary>How many levels there are: Easy, Medium, Expert.</summary>
    public const int Levels = 3;

    /// <summary>
    /// The stored level. A value outside the three (a hand-edited or damaged store) reads as Easy, the
    /// level the menu has always shown for it, so the race drives what the player saw.
    /// </summary>
    public static int Read(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int stored = prefs.GetInt(PrefsKeys.DifficultyChoise);
        return (uint)stored < Levels ? stored : 0;
    }
}
