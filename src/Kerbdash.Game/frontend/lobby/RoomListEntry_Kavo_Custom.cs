// Plain public fields on purpose: the lobby's builder wires these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>One line of the room list: the room's name, how full it is, and the press that joins it.</summary>
public sealed class RoomListEntry_Kavo_Custom : Component
{
    public Text? RoomNameText;
    public Text? RoomPlayersText;
    public Button? JoinRoomButton;
    public string roomName = "";
    public EventSystem? eventSystem;

    protected override void Awake()
    {
        eventSystem = Find(RaceNames.EventSystem)?.GetComponent<EventSystem>();
        JoinRoomButton?.OnClick.AddListener(Join);
    }

    public void Initialize(string name, byte currentPlayers, byte maxPlayers)
    {
        roomName = name;
        if (RoomNameText is not null)
            RoomNameText.Value = name;
        if (RoomPlayersText is not null)
            RoomPlayersText.Value = currentPlayers.ToString(CultureInfo.InvariantCulture) + " / " + maxPlayers.ToString(CultureInfo.InvariantCulture);
    }

    public void SetSelectedGameObject_btn_JoinRoomButton()
    {
        if (eventSystem is not null && JoinRoomButton is not null)
            eventSystem.SetSelectedGameObject(JoinRoomButton.GameObject);
    }

    private void Join()
    {
        if (Find(LobbyMainPanel_Kavo_Custom.MainPanelName)?.GetComponent<LobbyMainPanel_Kavo_Custom>()?.Client is not { } client)
            return;
        if (client.InLobby)
            client.LeaveLobby();
        client.JoinRoom(roomName);
    }
}
