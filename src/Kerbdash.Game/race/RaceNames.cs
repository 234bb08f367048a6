namespace Kerbdash.Game.Race;

/// <summary>The scene-object names and tags the race components find each other by.</summary>
public static class RaceNames
{
    public const string GameManager = "Game_Manager";
    public const string StartLine = "StartLine_lapCounter";
    public const string TrackPath = "Track_Path";
    public const string CanvasMainMenu = "Canvas_MainMenu";
    public const string ChampionshipManager = "championshipManager";
    public const string EventSystem = "EventSystem";
    public const string GmNet = "GM_Net";

    public const string CarTag = "Car";
    public const string TriggerAITag = "TriggerAI";
    public const string CarCameraTag = "CarCamera";
    public const string ParticleSystemTag = "ParticleSystem";

    /// <summary>Start marker of a 1-based grid slot: "Start_Position_0" + slot, as the tracks spell it.</summary>
    public static string StartPosition(int slot) => "Start_Position_0" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The marker the single car of a time trial starts on.</summary>
    public const string TimeTrialStart = "Start_Position_04";
}
