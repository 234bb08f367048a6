namespace Kerbdash.Game.Services;

/// <summary>The leaderboard identifier as the game-services console issued it.</summary>
public static class GameServicesIds
{
    // 18 letters, digits and dashes, as the console's identifiers run; our own server takes any name for its board.
    public const string leaderboard_leaderboard = "kerbdash-online-pt";
}
