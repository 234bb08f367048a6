// Plain public fields on purpose: the lobby and the online race wire and read these directly.
#pragma warning disable CA1051, CA2211

using System.Runtime.CompilerServices;
using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Data;

namespace Kerbdash.Game.Online;

/// <summary>One nick name's running total of online points since the last login.</summary>
public sealed class _PlayerList
{
    public string _NickName = "";
    public int _Score;
}

/// <summary>
/// The online set-up that lives for the whole run: the car and track lists, the room size, the points table,
/// the running totals and the car this player picked. The first one made stays; a lobby built again finds it.
/// </summary>
/// <remarks>
/// A car index means the same car on every member and in every list: the online screens resolve it against
/// <see cref="OnlineCars"/>, the inventory's first entry, which offers the nine cars of the catalogue in
/// catalogue order. Resolving it against the entry of an actor number or roster position instead would give
/// another car on the grid slots that offer the catalogue turned, and no car at all to actors past the
/// inventory's end, which the service hands out as members come and go.
/// </remarks>
public sealed class carListNet_Kavo : Component
{
    public static carListNet_Kavo? instance;

    public List<_PlayerList> _Players = [];
    public InventoryCar? inventoryCar;
    public inventoryOnlineTracks? inventoryOnlineTracks;
    public List<int> scoreTable = [];
    public int selectedCar;
    public string playerNameThisComputer = "";
    public int maxPlayerByRoom = 4;
    public int maxCPU = 4;
    public int HowManyCarsInCurrentRace;

    /// <summary>The one car list every online car index is resolved against.</summary>
    public IReadOnlyList<Template> OnlineCars =>
        inventoryCar is { inventoryItem.Count: > 0 } cars ? cars.inventoryItem[0].Cars : [];

    // One per run; tests run several game hosts in one process, so the run is the host.
    private static readonly ConditionalWeakTable<EngineHost, carListNet_Kavo> PerHost = new();

    protected override void Awake()
    {
        if (Of(Host) is { } live && live != this)
        {
            GameObject.Destroy();
            return;
        }
        PerHost.AddOrUpdate(Host, this);
        instance = this;
        Host.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The live instance of <paramref name="host"/>'s run, or null before the lobby first opens.</summary>
    public static carListNet_Kavo? Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return PerHost.TryGetValue(host, out var live) && !live.IsDestroyed ? live : null;
    }

    public void changeSelectedCar(int id)
    {
        _ = id;
        selectedCar = (selectedCar + 1) % Math.Max(1, OnlineCars.Count);
    }

    public void changeSelectedCarPrevious(int id)
    {
        _ = id;
        selectedCar = selectedCar - 1 < 0 ? OnlineCars.Count - 1 : selectedCar - 1;
    }

    public void Kavo_AddToPlayerScore(string nickName, int points)
    {
        foreach (var player in _Players)
        {
            if (player._NickName == nickName)
            {
                player._Score += points;
                return;
            }
        }
        _Players.Add(new _PlayerList { _NickName = nickName, _Score = points });
    }

    public void Kavo_ResetPlayersScores() => _Players = [];
}
