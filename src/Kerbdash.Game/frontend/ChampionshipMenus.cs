// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend;

/// <summary>Finds the championship manager the menu talks to.</summary>
public static class ChampionshipMenus
{
    public static IChampionshipMenu? Find(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Find(RaceNames.ChampionshipManager) is not { } obj)
            return null;
        foreach (var component in obj.Components)
        {
            if (component is IChampionshipMenu menu)
                return menu;
        }
        return null;
    }
}

/// <summary>
/// The menu's own stand-in on "championshipManager" while the game has no fuller championship
/// manager: it knows which championships are open from the stored state, starts a run on the first
/// track and gives the race the track's difficulty. It survives scene loads, as the manager does.
/// </summary>
public sealed class MenuChampionshipRun : Component, IChampionshipMenu, IChampionshipRace
{
    public championshipInventory? _championshipInventory;

    public List<bool> listChampionshipState = [];

    public int currentSelectedChampionship;

    public int currentTrackInTheList;

    public List<int> listScore = [];

    public int CurrentSelectedChampionship
    {
        get => currentSelectedChampionship;
        set => currentSelectedChampionship = value;
    }

    protected override void Awake()
    {
        Host.DontDestroyOnLoad(GameObject);
        var unlocks = new List<bool>();
        foreach (var championship in _championshipInventory?.listOfChampionship ?? [])
            unlocks.Add(championship.UnlockChampionship);
        listChampionshipState = ChampionshipState.Load(Prefs, unlocks, Log);
    }

    public bool IsLocked(int index) => index < 0 || index >= listChampionshipState.Count || !listChampionshipState[index];

    public void ResetRun()
    {
        currentTrackInTheList = 0;
        listScore.Clear();
    }

    public void LoadCurrentTrack() => StartCoroutine(AsynchronousLoad());

    public bool TryCurrentTrackDifficulty(out int difficulty)
    {
        difficulty = 0;
        if (Current() is not { } championship || currentTrackInTheList >= championship.AI_Difficulty.Count)
            return false;
        difficulty = championship.AI_Difficulty[currentTrackInTheList];
        return true;
    }

    public IEnumerator AsynchronousLoad()
    {
        yield return WaitForEndOfFrame.Instance;
        if (Current() is { } championship && currentTrackInTheList < championship.scenesName.Count)
            SceneLoads.Begin(Host, championship.scenesName[currentTrackInTheList]);
        else
            Log.Error($"Kavo Creator : championship {currentSelectedChampionship} has no track {currentTrackInTheList}");
    }

    private _Championship? Current() =>
        _championshipInventory is { } asset && (uint)currentSelectedChampionship < (uint)asset.listOfChampionship.Count
            ? asset.listOfChampionship[currentSelectedChampionship]
            : null;
}
