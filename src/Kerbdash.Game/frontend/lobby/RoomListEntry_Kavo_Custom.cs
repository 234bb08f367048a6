// Plain public fields on purpose: the lobby's builder wires these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// One line of the room list: the room's name, how full it is, and the press that joins it. A full room stays
/// listed (a place may open any moment) but says so, and a press tells the player rather than going to be turned
/// away by the server.
/// </summary>
public sealed class RoomListEntry_Kavo_Custom : Component
{
    public Text? RoomNameText;
    public Text? RoomPlayersText;
    public Button? JoinRoomButton;
    public string roomName = "";
    public EventSystem? eventSystem;

    /// <summary>The "FULL" tag, shown while every place is taken.</summary>
    public GameObject? FullMark;

    public bool IsFull { get; private set; }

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
        IsFull = maxPlayers > 0 && currentPlayers >= maxPlayers;
        FullMark?.SetActive(IsFull);
        if (RoomNameText is not null)
            RoomNameText.Color = IsFull ? UiPalette.TextMuted : UiPalette.Text;
        if (RoomPlayersText is not null)
            RoomPlayersText.Color = IsFull ? UiPalette.TextMuted : UiPalette.AccentBright;
    }

    public void SetSelectedGameObject_btn_JoinRoomButton()
    {
        if (eventSystem is not null && JoinRoomButton is not null)
            eventSystem.SetSelectedGameObject(JoinRoomButton.GameObject);
    }

    private void Join()
    {
        if (Find(LobbyMainPanel_Kavo_Custom.MainPanelName)?.GetComponent<LobbyMainPanel_Kavo_Custom>() is not { Client: { } client } lobby)
            return;
        if (IsFull)
        {
            lobby.ShowRoomFull(roomName);
            return;
        }
        if (client.InLobby)
            client.LeaveLobby();
        client.JoinRoom(roomName);
    }
}
