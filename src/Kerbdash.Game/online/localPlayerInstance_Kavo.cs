// Plain public fields on purpose: the race manager reads the view and the car.
#pragma warning disable CA1051, CA2211

using Kerbdash.Engine.Core;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;
using Kerbdash.Net.Client;

namespace Kerbdash.Game.Online;

/// <summary>
/// On the "Net" child of every car made over the network: keeps the car controller told whether this member drives
/// it, and leaves the room when the master client changes, which ends the race for everybody.
/// </summary>
public sealed class localPlayerInstance_Kavo : Component
{
    /// <summary>The networked child of this member's own car.</summary>
    public static GameObject? LocalPlayerInstance;

    public NetView? _netView;

    public CarController? _carController;

    private IMultiplayerClient? client;
    private bool online;

    protected override void Awake()
    {
        _netView ??= GetComponent<NetView>();
        _carController ??= Transform.Parent?.GameObject.GetComponent<CarController>();
        if (_netView is { IsMine: true })
            LocalPlayerInstance = GameObject;
        online = GameModes.IsOnline(Prefs);
        client = _netView?.client;
        if (client is not null)
            client.MasterClientSwitched += OnMasterClientSwitched;
        Copy();
    }

    protected override void OnDestroy()
    {
        if (client is not null)
            client.MasterClientSwitched -= OnMasterClientSwitched;
        if (LocalPlayerInstance == GameObject)
            LocalPlayerInstance = null;
    }

    protected override void Update() => Copy();

    protected override void FixedUpdate() => Copy();

    private void Copy()
    {
        if (online && _carController is not null && _netView is not null)
            _carController.b_IsMine = _netView.IsMine;
    }

    private void OnMasterClientSwitched(NetPlayer newMaster)
    {
        Log.Info("OnMasterClientSwitched: " + newMaster);
        client?.LeaveRoom(mayComeBack: true);
    }
}
