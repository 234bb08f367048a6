// Plain public fields on purpose: the lobby's builder wires these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// One member's place in the room's roster: the name, the picture of the member's car, the ready mark and, on
/// the member's own entry only, the car arrows and the ready toggle.
/// </summary>
public sealed class PlayerListEntry_Kavo_Custom : Component
{
    public Text? PlayerNameText;
    public Image? PlayerColorImage;
    public Button? PlayerReadyButton;
    public Image? PlayerReadyImage;
    public int ownerId;
    public bool isPlayerReady;
    public GameObject? btn_NextCar, btn_PreviousCar;
    public RawImage? rImage;
    public EventSystem? eventSystem;
    public Dictionary<string, NetValue> hashSelectedCar = new(StringComparer.Ordinal);

    /// <summary>The caption beside the ready toggle, hidden while the car on show is locked.</summary>
    public GameObject? ReadyText;

    /// <summary>The padlock over the own entry's picture.</summary>
    public GameObject? carLock;

    /// <summary>The name of the car on show.</summary>
    public Text? CarName { get; set; }

    /// <summary>The member's round trip to the server, as the member last shared it.</summary>
    public RoundTripBadge? RoundTripBadge { get; set; }

    private LobbyMainPanel_Kavo_Custom? lobby;

    public bool IsLocal => lobby?.Client is { } client && client.LocalActor == ownerId;

    public void Initialize(int playerId, string playerName)
    {
        ownerId = playerId;
        if (PlayerNameText is not null)
            PlayerNameText.Value = playerName;
        initRendererTexture();
    }

    protected override void Start()
    {
        lobby = Find(LobbyMainPanel_Kavo_Custom.MainPanelName)?.GetComponent<LobbyMainPanel_Kavo_Custom>();
        eventSystem = Find(RaceNames.EventSystem)?.GetComponent<EventSystem>();
        if (IsLocal)
        {
            SetPlayerReady(false);
            lobby!.Client!.SetScore(0);
            if (eventSystem is not null && PlayerReadyButton is not null)
                eventSystem.SetSelectedGameObject(PlayerReadyButton.GameObject);
            PlayerReadyButton?.OnClick.AddListener(ToggleReady);
            // The way out of the room finds the own toggle and mark by these.
            if (PlayerReadyButton is not null)
                PlayerReadyButton.GameObject.Tag = DisableJustCheck.ReadyButtonTag;
            if (PlayerReadyImage is not null)
                PlayerReadyImage.GameObject.Tag = DisableJustCheck.ReadyImageTag;
            // The page's lock display follows the own entry's car.
            if (Find(LobbyMainPanel_Kavo_Custom.MainPanelName)?.GetComponent<CarLockOnline>() is { } carLockOnline)
            {
                carLockOnline.ReadyButton = PlayerReadyButton;
                carLockOnline.ReadyImage = PlayerReadyImage;
                carLockOnline.ReadyText = ReadyText;
                carLockOnline.carLock = carLock;
                carLockOnline.Refresh(stepRight: false);
            }
        }
        else
        {
            PlayerReadyButton?.GameObject.SetActive(false);
            ReadyText?.SetActive(false);
            carLock?.SetActive(false);
            foreach (var arrow in (ReadOnlySpan<GameObject?>)[btn_NextCar, btn_PreviousCar])
            {
                if (arrow is null)
                    continue;
                if (arrow.GetComponent<Image>() is { } image)
                    image.Enabled = false;
                if (arrow.GetComponent<Button>() is { } button)
                    button.Enabled = false;
                // The arrow's chevron goes with its face: nothing on another member's entry looks pressable.
                arrow.SetActive(false);
            }
        }
    }

    /// <summary>Shows the camera of this member's roster position (1-based, in the service's list) in the picture.</summary>
    public void initRendererTexture()
    {
        var players = lobby?.Client?.Players ?? Find(LobbyMainPanel_Kavo_Custom.MainPanelName)?.GetComponent<LobbyMainPanel_Kavo_Custom>()?.Client?.Players;
        if (players is null)
            return;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].ActorNumber == ownerId)
            {
                ShowCamera(i + 1);
                return;
            }
        }
    }

    /// <summary>Shows the picture of the display car on stand <paramref name="position"/> (1-based).</summary>
    public void ShowCamera(int position)
    {
        if (rImage is not null && Find("Cam_Car_" + position.ToString(CultureInfo.InvariantCulture))?.GetComponent<Camera>() is { } camera)
            rImage.Texture = camera.TargetTexture;
    }

    public void SetPlayerReady(bool playerReady)
    {
        if (PlayerReadyButton?.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } caption)
            caption.Value = "";
        PlayerReadyImage?.GameObject.SetActive(playerReady);
    }

    public void NextCar() => StepCar(forward: true);

    public void PreviousCar() => StepCar(forward: false);

    public void LoadNewCar(int playerNumber, int actorNumber)
    {
        if (Find(LobbyMainPanel_Kavo_Custom.PivotName(playerNumber)) is not null)
            lobby?.callRPCLoadNewCar(actorNumber, carListNet_Kavo.Of(Host)?.selectedCar ?? 0);
        else
            Log.Info("Spawn point doesn't exist: playerNumber: " + playerNumber.ToString(CultureInfo.InvariantCulture));
    }

    public void SetSelectedGameObject_btn_NextCar() => Focus(btn_NextCar);

    public void SetSelectedGameObject_btn_PreviousCar() => Focus(btn_PreviousCar);

    public void SetSelectedGameObject_btn_PlayerReady() => Focus(PlayerReadyButton?.GameObject);

    /// <summary>The player numbers changed: nothing on the entry depends on them.</summary>
    public static void OnPlayerNumberingChanged()
    {
    }

    protected override void OnEnable()
    {
        if (lobby?.Client is { } client)
            client.PlayerNumbersChanged += OnPlayerNumberingChanged;
    }

    protected override void OnDisable()
    {
        if (lobby?.Client is { } client)
            client.PlayerNumbersChanged -= OnPlayerNumberingChanged;
    }

    private void ToggleReady()
    {
        if (lobby?.Client is not { } client)
            return;
        isPlayerReady = !isPlayerReady;
        SetPlayerReady(isPlayerReady);
        hashSelectedCar.Clear();
        hashSelectedCar[NetPlayerInfo.PLAYER_READY] = isPlayerReady;
        client.SetLocalPlayerProperties(hashSelectedCar);
        if (client.IsMasterClient)
            lobby.LocalPlayerPropertiesUpdated();
    }

    private void StepCar(bool forward)
    {
        // Another member's arrows are switched off; a press from code on them must not move this player's car either.
        if (!IsLocal || carListNet_Kavo.Of(Host) is not { } carList || lobby?.Client is not { } client)
            return;
        if (forward)
            carList.changeSelectedCar(ownerId);
        else
            carList.changeSelectedCarPrevious(ownerId);
        var players = client.Players;
        int position = -1;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].ActorNumber == ownerId)
                position = i;
        }
        if (position < 0)
            return;
        hashSelectedCar.Clear();
        hashSelectedCar[GameProtocol.SelectedCar] = carList.selectedCar;
        client.SetPlayerProperties(players[position].ActorNumber, hashSelectedCar);
        LoadNewCar(position, players[position].ActorNumber);
    }

    private void Focus(GameObject? target)
    {
        if (eventSystem is not null && target is not null)
            eventSystem.SetSelectedGameObject(target);
    }
}
