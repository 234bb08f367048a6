namespace Kerbdash.Game.Frontend.Championship;

/// <summary>The championship manager as the main menu sees it.</summary>
public interface IChampionshipMenu
{
    /// <summary>Index of the championship being played.</summary>
    int CurrentSelectedChampionship { get; set; }

    /// <summary>True when championship <paramref name="index"/> is still locked.</summary>
    bool IsLocked(int index);

    /// <summary>A fresh run: back to the first track, no points yet.</summary>
    void ResetRun();

    /// <summary>Loads the current track of the chosen championship.</summary>
    void LoadCurrentTrack();
}
