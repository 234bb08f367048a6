using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Online;

/// <summary>The player property names of the online screens and the colour of each player number.</summary>
public static class NetPlayerInfo
{
    public const string PLAYER_LIVES = GameProtocol.PlayerLives;
    public const string PLAYER_READY = GameProtocol.IsPlayerReady;
    public const string PLAYER_LOADED_LEVEL = GameProtocol.PlayerLoadedLevel;

    public static Color GetColor(int colorChoice) => colorChoice switch
    {
        0 => Color.Red,
        1 => Color.Green,
        2 => Color.Blue,
        3 => Color.Yellow,
        4 => new Color(0f, 1f, 1f),
        5 => Color.Gray,
        6 => new Color(1f, 0f, 1f),
        7 => Color.White,
        _ => Color.Black,
    };
}
