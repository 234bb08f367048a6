// Plain public fields on purpose: the lobby's builder wires these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>The status line at the top of the lobby: where the connection to the service stands.</summary>
public sealed class LobbyTopPanel_Kavo_Custom : Component
{
    public string connectionStatusMessage = "    Connection Status: ";
    public Text? ConnectionStatusText;

    private string shown = "";

    protected override void Update()
    {
        if (ConnectionStatusText is null)
            return;
        var state = OnlineService.Of(Host)?.Client?.State ?? ClientState.Disconnected;
        // The words are fixed strings: the text changes (and is built) only when the state does.
        string words = Words(state);
        if (ReferenceEquals(words, shown))
            return;
        shown = words;
        ConnectionStatusText.Value = connectionStatusMessage + words;
    }

    /// <summary>
    /// The connection state as a player reads it. The client's own state names ("ConnectedToMaster") are the
    /// service's vocabulary, not the player's: inside a room or at the room list, the player is simply online.
    /// </summary>
    public static string Words(ClientState state) => state switch
    {
        ClientState.Disconnected => "Offline",
        ClientState.Connecting => "Connecting...",
        ClientState.ConnectedToMaster => "Online",
        ClientState.JoinedLobby => "Online, browsing rooms",
        ClientState.Joining => "Joining a room...",
        ClientState.Joined => "In a room",
        ClientState.Leaving => "Leaving the room...",
        ClientState.Disconnecting => "Going offline...",
        _ => "Unknown",
    };
}
