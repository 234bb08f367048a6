using System.Diagnostics;
using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;

namespace Kerbdash.Commands;

/// <summary>
/// Races, as fast as the machine allows and before the window shows anything, up to one of the screens a race ends
/// on, pressing the buttons a player would press on the way. The window then opens on that screen.
/// </summary>
internal static class ResultScreens
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    public static void RaceTo(EngineHost host, string screen, GameData data)
    {
        // A store that never saw the menu has no leaderboards yet: give the tracks the menu's first-run tables.
        var table = data.MainMenu;
        for (int i = 0; i < table.SceneName.Count; i++)
        {
            if (!host.Prefs.HasKey(PrefsKeys.Lead(table.SceneName[i])))
                LocalLeaderboard.WriteDefaultTable(host.Prefs, table.SceneName[i], table.LeadName[i].Names, table.LeadName[i].Score, host.Log);
        }
        ToResultPage(host);
        switch (screen)
        {
            case "name":
                TypeName(host);
                break;
            case "leaderboard":
                TypeName(host);
                Leaderboard(host)?.Validate();
                break;
            case "standings":
                Standings(host);
                break;
            case "transition":
                Standings(host);
                Board(host)?.btn_NextTrack?.Press();
                break;
            case "final":
                Standings(host);
                while (championshipM.instance is { IsComplete: false } manager)
                {
                    manager.AsynchronousLoad();
                    WaitForLoad(host, manager);
                    ToResultPage(host);
                    Standings(host);
                }
                break;
        }
        // The stamps land and the pages settle.
        host.RunSteps(90);
    }

    private static void ToResultPage(EngineHost host)
    {
        var clock = Stopwatch.StartNew();
        while (Game_Manager.instance is not { ResultShown: true } && clock.Elapsed < Timeout)
        {
            host.RunSteps(1);
            if (Game_Manager.instance is null)
                Thread.Sleep(1); // the track is still loading in the background
        }
    }

    private static void Standings(EngineHost host)
    {
        if (Board(host) is not { } board)
            return;
        var clock = Stopwatch.StartNew();
        while (board.objStamp_01 is { b_AnimationEnded: false } && clock.Elapsed < Timeout)
            host.RunSteps(1);
        board.Kavo_NextTrackOrRestartChampionship();
    }

    private static void WaitForLoad(EngineHost host, championshipM manager)
    {
        var clock = Stopwatch.StartNew();
        while (manager.IsLoading && clock.Elapsed < Timeout)
        {
            host.RunSteps(1);
            Thread.Sleep(1);
        }
    }

    private static void TypeName(EngineHost host)
    {
        if (Leaderboard(host) is not { } entry)
            return;
        while (entry.PlayerName() != "-")
            entry.SupprLetter();
        foreach (char c in "ACE")
            entry.TypeCharacter(c);
    }

    private static TimeResult? Board(EngineHost host) => host.Find("Result_Championship")?.GetComponent<TimeResult>();

    private static LeaderboardSystem? Leaderboard(EngineHost host) => Game_Manager.instance?.leaderboard as LeaderboardSystem;
}
