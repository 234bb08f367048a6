using Kerbdash.Engine.Core;
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// The room's free places beside the roster, one card each up to the room's size: a room of two out of four
/// says it is waiting for two more rather than ending in empty space.
/// </summary>
public sealed class OpenPlaces : Component
{
    /// <summary>One card per roster place, in roster order, each the size of an entry and where it would stand.</summary>
    public List<GameObject> Places { get; } = [];

    protected override void Update()
    {
        var client = OnlineService.Of(Host)?.Client;
        int members = client?.Players.Count ?? 0;
        int size = client?.Room?.MaxPlayers ?? 0;
        for (int i = 0; i < Places.Count; i++)
        {
            bool open = i >= members && i < size;
            if (Places[i].ActiveSelf != open)
                Places[i].SetActive(open);
        }
    }
}
