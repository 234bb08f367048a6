// Plain public fields on purpose: the lobby's builder wires these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Online;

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
        var state = OnlineService.Of(Host)?.Client?.State ?? Net.Client.ClientState.Disconnected;
        // The enum's names are fixed strings: the text changes (and is built) only when the state does.
        string name = StateNames[(int)state];
        if (ReferenceEquals(name, shown))
            return;
        shown = name;
        ConnectionStatusText.Value = connectionStatusMessage + name;
    }

    private static readonly string[] StateNames = Enum.GetNames<Net.Client.ClientState>();
}
