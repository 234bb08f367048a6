/*
 * Gives the menu an IChampionshipMenu for one host, whichever component supplies it. Find tries
 * the static championshipM.instance first, then the object named RaceNames.ChampionshipManager,
 * and wraps a championshipM in Adapter, which holds no state and forwards to the manager.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Championship;

/// <summary>Finds the championship manager the menu talks to.</summary>
public static class ChampionshipMenus
{
    public static IChampionshipMenu? Find(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The static instance may be destroyed or sit in another host's scene, so it counts only
        // when alive and owned by this host.
        if (championshipM.instance is { IsDestroyed: false } manager && manager.GameObject.Scene?.Host == host)
            return new Adapter(manager);
        if (host.Find(RaceNames.ChampionshipManager) is not { } obj)
            return null;
        foreach (var component in obj.Components)
        {
            if (component is IChampionshipMenu menu)
                return menu;
            if (component is championshipM found)
                return new Adapter(found);
        }
        return null;
    }

    private sealed class Adapter(championshipM manager) : IChampionshipMenu
    {
        public int CurrentSelectedChampionship
        {
            get => manager.currentSelectedChampionship;
            set => manager.currentSelectedChampionship = value;
        }

        /// <summary>
        /// The manager answers whether a championship is open, the menu asks whether it is locked,
        /// hence the negation.
        /// </summary>
        public bool IsLocked(int index) => !manager.IsOpen(index);

        public void ResetRun() => manager.ResetRunningTotals();

        public void LoadCurrentTrack() => manager.Kavo_LoadASceneWhenPlayIsPressed_MainMenu();
    }
}
