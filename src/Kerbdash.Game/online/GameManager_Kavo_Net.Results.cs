using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;
using Kerbdash.Game.Vehicle;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Online;

/// <summary>One finish as the master scored it: who, in which place, how fast and for how many points.</summary>
/// <param name="Actor">The owner's actor number; 0 for a computer car.</param>
/// <param name="Place">0 for the first car home.</param>
public sealed record OnlineFinishScore(string NickName, int Actor, int Place, int Milliseconds, int Points);

// The results: the master scores every finish and every member shows the same rows; once every human car is home
// the master shows the running totals and picks the next track.
public sealed partial class GameManager_Kavo_Net
{
    /// <summary>The name and points of a computer car's row.</summary>
    public const string CpuName = "CPU";
    public const string CpuPoints = " ";

    private readonly HashSet<string> givenUp = new(StringComparer.Ordinal);
    private bool ownPointsCounted;

    /// <summary>
    /// On the master, each finish it scores, as it scores it: the one place where a record of who earned what in
    /// the room (a server's account, a leaderboard) can take the master's word for it.
    /// </summary>
    public event Action<OnlineFinishScore>? FinishScored;

    /// <summary>A result row arrived (name, time text, points text), on every member.</summary>
    public event Action<string, string, string>? RowShown;

    /// <summary>A total-score row arrived (name, total), on every member.</summary>
    public event Action<string, string>? TotalShown;

    /// <summary>The lap counter saw <paramref name="car"/> finish in <paramref name="duration"/> ms of race time.</summary>
    public void WinProcessOnlineMultiplayer(GameObject car, int duration)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (client is null || NetChildOf(car)?.GetComponent<NetView>() is not { } view || car.GetComponent<CarController>() is not { } controller)
            return;
        string ms = duration.ToString(CultureInfo.InvariantCulture);
        bool human = !IsComputerCar(controller, view);
        if (human && (view.IsMine || client.IsMasterClient))
        {
            KavoMultiDisplayResult();
            if (client.Find(view.OwnerActor) is not { } owner)
                return;
            if (view.IsMine)
                gameManager?.canvas_MainMenu?.GoToOtherPageWithHisNumber(ResultPageOnlineMulti_Kavo.PageNumber);
            // A straggler the room has gone on without, or a finish after the totals, has no place left to take.
            if (!client.IsMasterClient || givenUp.Contains(owner.NickName) || b_TotalScoreDisplayed)
                return;
            var carList = carListNet_Kavo.Of(Host);
            var table = carList?.scoreTable;
            int place = HowManyCarFinishTheRace;
            int points = table is not null && place < table.Count ? table[place] : 0;
            calls?.Send(ViewId, GameProtocol.DisplayScoreMultiOnline, owner.NickName, ms, points.ToString(CultureInfo.InvariantCulture));
            carList?.Kavo_AddToPlayerScore(owner.NickName, points);
            MarkFinished(owner.NickName);
            if (double.IsNaN(firstHumanHome))
            {
                firstHumanHome = Time.TimeSinceStartDouble;
                firstHumanSeconds = duration / 1000f;
            }
            // The server's points board believes a player's reported total only up to what a room's master credited.
            if (points > 0)
                client.AwardPoints(owner.ActorNumber, points);
            FinishScored?.Invoke(new OnlineFinishScore(owner.NickName, owner.ActorNumber, place, duration, points));
            return;
        }
        if (b_TotalScoreDisplayed)
            return;
        if (client.IsMasterClient)
        {
            int place = HowManyCarFinishTheRace;
            calls?.Send(ViewId, GameProtocol.DisplayScoreMultiOnline, CpuName, ms, CpuPoints);
            FinishScored?.Invoke(new OnlineFinishScore(CpuName, 0, place, duration, 0));
        }
        calls?.Send(ViewId, GameProtocol.StopAIOtherPlayers, car.Name);
    }

    /// <summary>The result page of the scene, looked up once.</summary>
    public ResultPageOnlineMulti_Kavo? Find_Page_Result_Multi()
    {
        KavoMultiDisplayResult();
        return resultMultiObjRef;
    }

    public void KavoMultiDisplayResult()
    {
        if (resultMultiObjRef is null or { IsDestroyed: true })
            resultMultiObjRef = Find(ResultPageOnlineMulti_Kavo.ObjectName)?.GetComponent<ResultPageOnlineMulti_Kavo>();
    }

    public void DisplayScoreMultiOnline(string name, string duration, string points)
    {
        KavoMultiDisplayResult();
        string time = F_Timer(duration);
        resultMultiObjRef?.Kavo_InstantiateOnlineScore(name, time, points);
        HowManyCarFinishTheRace++;
        // Each device keeps the points its own player earned: the master only announces them.
        if (!ownPointsCounted && carListNet_Kavo.Of(Host) is { playerNameThisComputer.Length: > 0 } carList && name == carList.playerNameThisComputer
            && int.TryParse(points, NumberStyles.Integer, CultureInfo.InvariantCulture, out int earned))
        {
            ownPointsCounted = true;
            if (earned > 0)
                Prefs.SetInt(PrefsKeys.OnlinePoint, Prefs.GetInt(PrefsKeys.OnlinePoint) + earned);
        }
        RowShown?.Invoke(name, time, points);
    }

    /// <summary>A duration in whole milliseconds, as decimal text, written MM:SS:mmm; text that is no number comes back as it is.</summary>
    public static string F_Timer(string ms)
    {
        ArgumentNullException.ThrowIfNull(ms);
        if (!int.TryParse(ms, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            return ms;
        int minutes = value / 60000;
        int seconds = value / 1000 - minutes * 60;
        int thousandths = value % 1000;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:000}", minutes, seconds, thousandths);
    }

    /// <summary>The running totals, highest first, to every member (the master sends them).</summary>
    public void displayOnlineTotalScore()
    {
        b_TotalScoreDisplayed = true;
        if (carListNet_Kavo.Of(Host) is not { } carList || client is not { IsMasterClient: true })
            return;
        // Highest first; equal totals stay in the order the players first scored.
        var entries = new List<_PlayerList>(carList._Players);
        var order = entries.Select((p, i) => (p, i)).OrderByDescending(e => e.p._Score).ThenBy(e => e.i).Select(e => e.p).ToList();
        foreach (var entry in order)
            calls?.Send(ViewId, GameProtocol.RPCDisplayOnlineTotalScore, entry._NickName, entry._Score.ToString(CultureInfo.InvariantCulture));
    }

    public void RPCDisplayOnlineTotalScore(string name, string score)
    {
        b_TotalScoreDisplayed = true;
        KavoMultiDisplayResult();
        resultMultiObjRef?.Kavo_TotalOnlineScore(name, score);
        TotalShown?.Invoke(name, score);
    }

    public void totalScoreAllClient() => calls?.Send(ViewId, GameProtocol.RPCTotalScoreAllClient);

    public void TrackSelectionAllClientExceptMaster() => calls?.Send(ViewId, GameProtocol.RPCTrackSelectionAllClientExceptMaster);

    /// <summary>The master shows everybody the track it last chose, or the first.</summary>
    public void initTrackImageInGame()
    {
        currentSelectedTrack = Prefs.HasKey(PrefsKeys.LastOnlineTrack) ? Prefs.GetInt(PrefsKeys.LastOnlineTrack) : 0;
        int n = TrackCount;
        if (n > 0 && (uint)currentSelectedTrack >= (uint)n)
            currentSelectedTrack = 0;
        ChooseTrack(currentSelectedTrack);
    }

    public void nextTrackImage()
    {
        int n = TrackCount;
        if (n > 0)
            ChooseTrack((currentSelectedTrack + 1) % n);
    }

    public void previousTrackImage()
    {
        int n = TrackCount;
        if (n > 0)
            ChooseTrack(currentSelectedTrack - 1 < 0 ? n - 1 : currentSelectedTrack - 1);
    }

    public void randomTrackImage()
    {
        int n = TrackCount;
        if (n > 0)
            ChooseTrack(random.Range(0, n));
    }

    public void UpdateSelectedTrack(int i)
    {
        var tracks = carListNet_Kavo.Of(Host)?.inventoryOnlineTracks;
        if (tracks is null)
            return;
        if (currentTrack_Image is not null && (uint)i < (uint)tracks.MultiPlayerTrackImageList.Count)
            currentTrack_Image.Texture = tracks.MultiPlayerTrackImageList[i];
        if (currentTrack_Name is not null && (uint)i < (uint)tracks.MultiPlayerTrackDisplayedNameList.Count)
            currentTrack_Name.Value = tracks.MultiPlayerTrackDisplayedNameList[i];
    }

    public void NewRaceButtonClicked() => calls?.Send(ViewId, GameProtocol.RPCNewTrack);

    /// <summary>Loads the chosen track: only the master's load goes through, and the room follows it.</summary>
    public void RPCNewTrack()
    {
        var tracks = carListNet_Kavo.Of(Host)?.inventoryOnlineTracks;
        if (tracks is null || (uint)currentSelectedTrack >= (uint)tracks.MultiPlayerTrackNameList.Count || client is not { IsMasterClient: true })
            return;
        client.LoadScene(tracks.MultiPlayerTrackNameList[currentSelectedTrack]);
    }

    /// <summary>The human cars still racing when the master's wait ran out: the room goes on, and says without whom.</summary>
    public void GiveUpOnStragglers()
    {
        for (int i = 0; i < tmpCarRaceEndedList.Count && i < tmpCarNickNameList.Count; i++)
        {
            if (!tmpCarRaceEndedList[i])
                calls?.Send(ViewId, GameProtocol.RPCDidNotFinish, tmpCarNickNameList[i]);
        }
        firstHumanHome = double.NaN;
    }

    public void RPCDidNotFinish(string nick)
    {
        givenUp.Add(nick);
        MarkFinished(nick);
        Straggle(nick, " did not finish");
        KavoMultiDisplayResult();
        resultMultiObjRef?.ShowWaiting(nick + " did not finish");
        // The straggler sees the page the others see, whatever its car is doing.
        if (carListNet_Kavo.Of(Host) is { } carList && nick == carList.playerNameThisComputer)
            gameManager?.canvas_MainMenu?.GoToOtherPageWithHisNumber(ResultPageOnlineMulti_Kavo.PageNumber);
    }

    private void MarkFinished(string nick)
    {
        for (int i = 0; i < tmpCarNickNameList.Count && i < tmpCarRaceEndedList.Count; i++)
        {
            if (tmpCarNickNameList[i] == nick)
                tmpCarRaceEndedList[i] = true;
        }
    }

    private void ChooseTrack(int index)
    {
        currentSelectedTrack = index;
        Prefs.SetInt(PrefsKeys.LastOnlineTrack, index);
        calls?.Send(ViewId, GameProtocol.RPCUpdateSelectedTrackInGame, index);
    }

    private int TrackCount => carListNet_Kavo.Of(Host)?.inventoryOnlineTracks?.MultiPlayerTrackImageList.Count ?? 0;

    private void RegisterResults()
    {
        calls?.Register(GameProtocol.DisplayScoreMultiOnline, OnDisplayScore, NetValueKind.String, NetValueKind.String, NetValueKind.String);
        calls?.Register(GameProtocol.RPCDisplayOnlineTotalScore, OnTotalScore, NetValueKind.String, NetValueKind.String);
        calls?.Register(GameProtocol.RPCTotalScoreAllClient, OnTotalScoreAllClient);
        calls?.Register(GameProtocol.RPCTrackSelectionAllClientExceptMaster, OnTrackSelection);
        calls?.Register(GameProtocol.RPCUpdateSelectedTrackInGame, OnUpdateSelectedTrack, NetValueKind.Int);
        calls?.Register(GameProtocol.RPCNewTrack, OnNewTrack);
        calls?.Register(GameProtocol.RPCDidNotFinish, OnDidNotFinish, NetValueKind.String);
    }

    private void UnregisterResults()
    {
        calls?.Unregister(GameProtocol.DisplayScoreMultiOnline, OnDisplayScore);
        calls?.Unregister(GameProtocol.RPCDisplayOnlineTotalScore, OnTotalScore);
        calls?.Unregister(GameProtocol.RPCTotalScoreAllClient, OnTotalScoreAllClient);
        calls?.Unregister(GameProtocol.RPCTrackSelectionAllClientExceptMaster, OnTrackSelection);
        calls?.Unregister(GameProtocol.RPCUpdateSelectedTrackInGame, OnUpdateSelectedTrack);
        calls?.Unregister(GameProtocol.RPCNewTrack, OnNewTrack);
        calls?.Unregister(GameProtocol.RPCDidNotFinish, OnDidNotFinish);
    }

    private void OnDisplayScore(RpcCall call) => DisplayScoreMultiOnline(call.Arguments[0].AsString(), call.Arguments[1].AsString(), call.Arguments[2].AsString());

    private void OnTotalScore(RpcCall call) => RPCDisplayOnlineTotalScore(call.Arguments[0].AsString(), call.Arguments[1].AsString());

    private void OnTotalScoreAllClient(RpcCall call)
    {
        KavoMultiDisplayResult();
        resultMultiObjRef?.TotalScorOnlineAllClient();
    }

    private void OnTrackSelection(RpcCall call)
    {
        KavoMultiDisplayResult();
        resultMultiObjRef?.TrackSelectionAllClientExceptMaster();
    }

    private void OnUpdateSelectedTrack(RpcCall call) => UpdateSelectedTrack(call.Arguments[0].AsInt());

    private void OnNewTrack(RpcCall call) => RPCNewTrack();

    private void OnDidNotFinish(RpcCall call) => RPCDidNotFinish(call.Arguments[0].AsString());
}
