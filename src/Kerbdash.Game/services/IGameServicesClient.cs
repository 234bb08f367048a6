namespace Kerbdash.Game.Services;

/// <summary>Where the leaderboard screen stands.</summary>
public enum LeaderboardState
{
    /// <summary>Nothing asked yet.</summary>
    Idle,
    Loading,
    Ready,
    Unreachable,
}

/// <summary>One row of the leaderboard screen.</summary>
public readonly record struct LeaderboardRow(int Rank, string Name, int Points, bool Own);

/// <summary>What the leaderboard screen shows: the top rows, and the player's own rows when it ranks below them.</summary>
public sealed record LeaderboardView(LeaderboardState State, IReadOnlyList<LeaderboardRow> Top, IReadOnlyList<LeaderboardRow> Around, int OwnRank, int Accounts, string Problem)
{
    public static LeaderboardView Idle { get; } = new(LeaderboardState.Idle, [], [], 0, 0, "");

    public static LeaderboardView Loading { get; } = new(LeaderboardState.Loading, [], [], 0, 0, "");
}

/// <summary>
/// The game-services client the game holds: sign-in with a success result, a score report to a leaderboard, the
/// leaderboard screen and sign-out. Every callback comes on the game's thread.
/// </summary>
public interface IGameServicesClient
{
    bool DebugLogging { get; set; }

    bool IsAuthenticated { get; }

    /// <summary>Why the last sign-in failed, in a few words; "" while none has.</summary>
    string Problem { get; }

    /// <summary>What the leaderboard screen should show now.</summary>
    LeaderboardView Leaderboard { get; }

    /// <summary>Raised when the game asks for the leaderboard screen of an identifier.</summary>
    event Action<string>? LeaderboardShown;

    void Activate();

    void Authenticate(Action<bool> done);

    void ReportScore(long score, string leaderboard, Action<bool> done);

    void ShowLeaderboard(string leaderboard);

    /// <summary>Asks the board again for the screen, from the top.</summary>
    void RefreshLeaderboard(string leaderboard);

    void SignOut();
}

/// <summary>A game-services client that lives among the host's systems, where the menu's components find it.</summary>
public abstract class GameServicesSystem : Kerbdash.Engine.Core.EngineSystem, IGameServicesClient
{
    public abstract event Action<string>? LeaderboardShown;

    public abstract bool DebugLogging { get; set; }

    public abstract bool IsAuthenticated { get; }

    public abstract string Problem { get; }

    public abstract LeaderboardView Leaderboard { get; }

    public abstract void Activate();

    public abstract void Authenticate(Action<bool> done);

    public abstract void ReportScore(long score, string leaderboard, Action<bool> done);

    public abstract void ShowLeaderboard(string leaderboard);

    public abstract void RefreshLeaderboard(string leaderboard);

    public abstract void SignOut();
}
