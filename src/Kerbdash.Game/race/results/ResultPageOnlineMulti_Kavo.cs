// Plain public fields on purpose: the page's builder wires these and the online race manager reads them.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Race.Results;

/// <summary>One row of the online result page: place, name, time and points.</summary>
public sealed class OnlineResult_Kavo : Component
{
    /// <summary>
    /// MakeRow skips a cell that is null, so a row may leave some of them out.
    /// </summary>
    public Text? txtPos;
    public Text? txtName;
    public Text? txtTime;
    public Text? txtPoints;
}

/// <summary>
/// The online result page, page 14 of a race scene: the rows as the master announces them, then (the master's
/// buttons, everybody's view) the running totals and the choice of the next track.
/// </summary>
public sealed class ResultPageOnlineMulti_Kavo : Component
{
    public const string ObjectName = "ResultMultiObjRef";
    /// <summary>
    /// The index into the menu's page list under which the builder hangs this page.
    /// </summary>
    public const int PageNumber = 14;

    /// <summary>
    /// Filled on first use by Update or the Manager property; NetManager holds what Awake found and
    /// serves as its fallback.
    /// </summary>
    public GameManager_Kavo_Net? gameManager_Kavo_Net;
    public GameObject? btnRestart;
    public GameObject? btnScore;
    public GameObject? btnLeaveGame;
    public GameObject? btnAccessNewTrack;
    public GameObject? txtWaitingForOtherPlayers;
    public GameObject? gPanelSore;
    public GameObject? gPanelTrackSelection;
    public RawImage? ImTrackSelection;
    public Text? txtTrackSelection;
    public Text? txtTime;
    public GameObject? btnPreviousTrack;
    public GameObject? btnNextTrack;
    public GameObject? btnRandomTrack;

    /// <summary>Makes one row under <see cref="resultScrollView"/>.</summary>
    public Func<GameObject, OnlineResult_Kavo>? OnlineResult;

    /// <summary>
    /// Parent of the race rows and of the totals; while it or OnlineResult is null no row is made.
    /// </summary>
    public GameObject? resultScrollView;
    public Game_Manager? gManager;
    /// <summary>
    /// The race's rows. Whether this list is empty also tells Kavo_TotalOnlineScore if the change
    /// to totals is still to be made.
    /// </summary>
    public List<OnlineResult_Kavo> _OnlineResultList = [];
    public List<OnlineResult_Kavo> _TotalOnlineResultList = [];
    /// <summary>
    /// The place written on the latest row. It counts calls, so rows must be announced in finishing
    /// order and totals in order of standing.
    /// </summary>
    public int _counter;
    public GameManager_Kavo_Net? NetManager;
    public objStamp? objStamp_01;
    public objStamp? objStamp_02;
    /// <summary>
    /// Set when this computer's player gets a row, so the finish stamp comes down once.
    /// </summary>
    public bool b_ScoreDisplayer;
    public EventSystem? eventSystem;

    /// <summary>
    /// Rows can be announced before this runs, so making them relies on nothing that is looked up
    /// here. An object that isn't found leaves its field null, which the other methods check for.
    /// </summary>
    protected override void Awake()
    {
        btnRestart?.SetActive(false);
        btnLeaveGame?.SetActive(false);
        btnScore?.SetActive(false);
        btnAccessNewTrack?.SetActive(false);
        txtWaitingForOtherPlayers?.SetActive(true);
        gManager = Find(RaceNames.GameManager)?.GetComponent<Game_Manager>();
        NetManager = Find(RaceNames.GmNet)?.GetComponent<GameManager_Kavo_Net>();
        eventSystem = Find(RaceNames.EventSystem)?.GetComponent<EventSystem>();
    }

    protected override void Update()
    {
        // The manager may not be there yet when Awake runs, so the search goes on until it is
        // found.
        gameManager_Kavo_Net ??= Find(RaceNames.GmNet)?.GetComponent<GameManager_Kavo_Net>();
        // From here on only the master's page goes on, and only until the Race button is shown,
        // which ends the choice between the other two buttons.
        if (gameManager_Kavo_Net is not { } manager || btnRestart is not { ActiveSelf: false } || btnScore is null || !manager.b_IsMasterClient
            || gManager is not { b_initDone: true })
            return;
        // AllTrue answers true for an empty list, so without RosterBuilt the race would count as
        // over before any car was listed.
        bool allHome = manager.RosterBuilt && AllTrue(manager.tmpCarRaceEndedList);
        bool newTrackShown = btnAccessNewTrack is { ActiveSelf: true };
        // Once the totals have been asked for, newTrackShown and b_TotalScoreDisplayed keep the
        // button from coming back.
        if (allHome && !newTrackShown && !btnScore.ActiveInHierarchy && !manager.b_TotalScoreDisplayed)
        {
            manager.initTrackImageInGame();
            btnScore.SetActive(true);
            txtWaitingForOtherPlayers?.SetActive(false);
            Focus(btnScore);
        }
        else if ((!allHome || newTrackShown) && btnScore.ActiveSelf && newTrackShown)
        {
            // Both buttons stand on the same spot, so Total score gives way to Next track.
            btnScore.SetActive(false);
        }
    }

    // The master's buttons

    public void OnClickButtonTotalScorOnline()
    {
        // Turning on Next track here also makes newTrackShown true in Update, which would
        // otherwise offer Total score again on the next frame.
        btnScore?.SetActive(false);
        btnAccessNewTrack?.SetActive(true);
        btnRestart?.SetActive(false);
        btnLeaveGame?.SetActive(true);
        txtWaitingForOtherPlayers?.SetActive(false);
        PlayStamp(objStamp_02);
        var manager = Manager;
        manager?.displayOnlineTotalScore();
        manager?.totalScoreAllClient();
        Focus(btnAccessNewTrack);
    }

    public void OnClickButtonTrackSelection()
    {
        // The card lies over the table's place, so the table goes first. Showing the Race button
        // also stops Update at its guard.
        gPanelSore?.SetActive(false);
        gPanelTrackSelection?.SetActive(true);
        btnScore?.SetActive(false);
        btnAccessNewTrack?.SetActive(false);
        btnRestart?.SetActive(true);
        btnLeaveGame?.SetActive(true);
        txtWaitingForOtherPlayers?.SetActive(false);
        Manager?.TrackSelectionAllClientExceptMaster();
        // The button just pressed is now off, so the focus has to move to one that is showing.
        Focus(btnNextTrack);
    }

    /// <summary>
    /// This and the four methods below only pass the click on; without a manager they do nothing.
    /// </summary>
    public void OnClickButtonLoadNewTrack() => Manager?.NewRaceButtonClicked();

    public void ShowNextTrack() => Manager?.nextTrackImage();

    public void ShowPreviousTrack() => Manager?.previousTrackImage();

    public void ShowRandomTrack() => Manager?.randomTrackImage();

    public void OnClickLeaveGame() => Manager?.LeaveRoom();

    // Called by the online race manager

    public void TotalScorOnlineAllClient()
    {
        // The view without the master's buttons: Leave is the one turned on, so it takes the
        // focus.
        btnLeaveGame?.SetActive(true);
        txtWaitingForOtherPlayers?.SetActive(false);
        PlayStamp(objStamp_02);
        Focus(btnLeaveGame);
    }

    public void TrackSelectionAllClientExceptMaster()
    {
        // The same card as the master's, without the arrows, since only the master picks the
        // track.
        gPanelSore?.SetActive(false);
        gPanelTrackSelection?.SetActive(true);
        btnPreviousTrack?.SetActive(false);
        btnRandomTrack?.SetActive(false);
        btnNextTrack?.SetActive(false);
    }

    public void Kavo_InstantiateOnlineScore(string name, string time, string points)
    {
        // The player is recognised by name alone, so the first row with a matching name brings
        // down the stamp.
        if (!b_ScoreDisplayer && carListNet_Kavo.Of(Host) is { } carList && name == carList.playerNameThisComputer)
        {
            b_ScoreDisplayer = true;
            PlayStamp(objStamp_01);
        }
        // Raised before use, so the first row reads 1. It goes up even if MakeRow then returns
        // null.
        _counter++;
        var row = MakeRow(_counter.ToString(CultureInfo.InvariantCulture), name, time, points);
        if (row is not null)
            _OnlineResultList.Add(row);
    }

    public void Kavo_TotalOnlineScore(string name, string score)
    {
        // The first total finds the race's rows still listed, clears them away and starts again at
        // 1; later calls find the list empty and count on. After four race rows, four totals read
        // 1, 2, 3, 4 and not 5 to 8.
        if (_OnlineResultList.Count > 0)
        {
            // Totals carry no time, so the heading goes blank along with the cells below it.
            if (txtTime is not null)
                txtTime.Value = "";
            foreach (var row in _OnlineResultList)
            {
                row.GameObject.SetActive(false);
                row.GameObject.Destroy();
            }
            // Cleared after the loop, since changing a list while foreach walks it throws.
            _OnlineResultList.Clear();
            _counter = 1;
        }
        else
        {
            _counter++;
        }
        var total = MakeRow(_counter.ToString(CultureInfo.InvariantCulture), name, "", score);
        if (total is not null)
            _TotalOnlineResultList.Add(total);
    }

    /// <summary>Moves the keyboard and pad focus.</summary>
    public void Kavo_SetSelectedGameobject(GameObject? target) => Focus(target);

    /// <summary>The waiting line says who the room is still waiting for, or went on without.</summary>
    public void ShowWaiting(string words)
    {
        if (txtWaitingForOtherPlayers?.GetComponent<Text>() is { } text)
            text.Value = words;
    }

    /// <summary>The rows on show, as (place, name, time, points).</summary>
    public IEnumerable<(string Pos, string Name, string Time, string Points)> Rows(bool totals) =>
        (totals ? _TotalOnlineResultList : _OnlineResultList).Select(r => (r.txtPos?.Value ?? "", r.txtName?.Value ?? "", r.txtTime?.Value ?? "", r.txtPoints?.Value ?? ""));

    /// <summary>
    /// Lets a click work even if Update has not found the manager yet, and remembers the result in
    /// the field Update reads. Still null when the scene has no such object.
    /// </summary>
    private GameManager_Kavo_Net? Manager => gameManager_Kavo_Net ??= NetManager ?? Find(RaceNames.GmNet)?.GetComponent<GameManager_Kavo_Net>();

    /// <summary>
    /// Returns null when the page is not wired for rows, and the callers then add nothing to their
    /// lists.
    /// </summary>
    private OnlineResult_Kavo? MakeRow(string pos, string name, string time, string points)
    {
        if (OnlineResult is null || resultScrollView is null)
            return null;
        var row = OnlineResult(resultScrollView);
        if (row.txtPos is not null)
            row.txtPos.Value = pos;
        if (row.txtName is not null)
            row.txtName.Value = name;
        if (row.txtTime is not null)
            row.txtTime.Value = time;
        if (row.txtPoints is not null)
            row.txtPoints.Value = points;
        return row;
    }

    private static void PlayStamp(objStamp? stamp)
    {
        if (stamp is null)
            return;
        // Must come before the check below, which can only be true once the stamp itself is on.
        stamp.GameObject.SetActive(true);
        // A row that comes in before the page shows (the master saw the car home first) stamps it at rest.
        if (stamp.GameObject.ActiveInHierarchy)
            stamp.AP_LogoAnimation();
    }

    private void Focus(GameObject? target)
    {
        // Before Awake has found the event system, a request for focus is dropped, not kept for
        // later.
        if (target is null || eventSystem is null)
            return;
        eventSystem.SetSelectedGameObject(target);
        if (eventSystem.InputModule is { } module)
            module.SubmitAxisName = "Submit";
    }

    /// <summary>
    /// Stops at the first false. An empty list gives true, so a caller must know that the list has
    /// been filled.
    /// </summary>
    private static bool AllTrue(List<bool> flags)
    {
        foreach (bool flag in flags)
        {
            if (!flag)
                return false;
        }
        return true;
    }
}
