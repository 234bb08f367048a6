using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Online;

/// <summary>
/// The game's own protocol over the multiplayer service, as data: every remote call the online screens make, with
/// its arguments, its target and who may send it, and the one player property a member writes for another. The
/// server enforces exactly this table (the dedicated server and the one the game starts itself), so a peer cannot
/// make another member's screens jump or end a race it does not lead; <see cref="OnlineCalls"/> keeps the game's
/// own sends and handlers to it.
/// </summary>
public static class GameProtocol
{
    // The lobby's calls, on the lobby panel's view, all to every member.
    public const string RPCLoadNewCar = "RPCLoadNewCar";
    public const string RPCUpdateSelectedTrack = "RPCUpdateSelectedTrack";
    public const string DisplayLoadingScreen = "DisplayLoadingScreen";

    // The race manager's calls, on the view of GM_Net.
    public const string carUsingAI = "carUsingAI";
    public const string InitStartTime = "InitStartTime";
    public const string StopAIOtherPlayers = "StopAIOtherPlayers";

    // The online results' calls, on the view of GM_Net.
    public const string DisplayScoreMultiOnline = "DisplayScoreMultiOnline";
    public const string RPCDisplayOnlineTotalScore = "RPCDisplayOnlineTotalScore";
    public const string RPCTotalScoreAllClient = "RPCTotalScoreAllClient";
    public const string RPCTrackSelectionAllClientExceptMaster = "RPCTrackSelectionAllClientExceptMaster";
    public const string RPCUpdateSelectedTrackInGame = "RPCUpdateSelectedTrackInGame";
    public const string RPCNewTrack = "RPCNewTrack";

    /// <summary>The master went on without a car that never came home: every member says whose.</summary>
    public const string RPCDidNotFinish = "RPCDidNotFinish";

    // Player properties; each member writes its own, and only "SelectedCar" another's.
    public const string IsPlayerReady = "IsPlayerReady";
    public const string PlayerLoadedLevel = "PlayerLoadedLevel";
    public const string SelectedCar = "SelectedCar";
    public const string PlayerLives = "PlayerLives";

    /// <summary>The member's own round trip to the server in whole milliseconds, shared every few seconds.</summary>
    public const string RoundTripMs = "RoundTripMs";

    /// <summary>Written with "PlayerLoadedLevel": the room's "StartTime" the member saw as it loaded the track.</summary>
    public const string LoadedAfterStartTime = "LoadedAfterStartTime";

    /// <summary>
    /// Cars in the catalogue. Written out rather than read from it, so that the dedicated server, which enforces
    /// this table, builds no car to learn the number.
    /// </summary>
    public const int CarCount = 9;

    /// <summary>The room property the master writes when every member has loaded; the room countdown runs from it.</summary>
    public const string StartTime = "StartTime";

    private const NetValueKind Int = NetValueKind.Int;
    private const NetValueKind Float = NetValueKind.Float;
    private const NetValueKind Text = NetValueKind.String;

    public static IReadOnlyList<RpcRule> Calls { get; } =
    [
        // Every member re-sends the whole roster when somebody leaves, so anyone may place anyone's car.
        new(RPCLoadNewCar, [Int, Int], RpcSender.Anyone, RpcTarget.All),
        new(RPCUpdateSelectedTrack, [Int], RpcSender.MasterOnly, RpcTarget.All),
        new(DisplayLoadingScreen, [], RpcSender.MasterOnly, RpcTarget.All),

        // The view id travels as its decimal text, as the grid announcement always has.
        new(carUsingAI, [Text, Text], RpcSender.MasterOnly, RpcTarget.Others),
        new(InitStartTime, [Float], RpcSender.MasterOnly, RpcTarget.All),
        // Sent by whichever member sees a computer car finish that it does not score.
        new(StopAIOtherPlayers, [Text], RpcSender.Anyone, RpcTarget.Others),

        new(DisplayScoreMultiOnline, [Text, Text, Text], RpcSender.MasterOnly, RpcTarget.All),
        new(RPCDisplayOnlineTotalScore, [Text, Text], RpcSender.MasterOnly, RpcTarget.All),
        new(RPCTotalScoreAllClient, [], RpcSender.MasterOnly, RpcTarget.Others),
        new(RPCTrackSelectionAllClientExceptMaster, [], RpcSender.MasterOnly, RpcTarget.Others),
        new(RPCUpdateSelectedTrackInGame, [Int], RpcSender.MasterOnly, RpcTarget.All),
        new(RPCNewTrack, [], RpcSender.MasterOnly, RpcTarget.All),
        new(RPCDidNotFinish, [Text], RpcSender.MasterOnly, RpcTarget.All),
    ];

    /// <summary>
    /// A member that joins writes every member's car into its properties, and every member writes the newcomer's:
    /// a car index of the catalogue is the only thing one member may write for another.
    /// </summary>
    public static IReadOnlyList<ForeignPropertyRule> ForeignProperties { get; } =
    [
        new(SelectedCar, Int, 0, CarCount - 1),
    ];

    public static ProtocolTable Table { get; } = new(Calls, ForeignProperties);
}
