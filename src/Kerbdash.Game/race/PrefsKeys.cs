using System.Globalization;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Game.Race;

/// <summary>
/// Every key the game keeps in the Prefs store. The spellings are saved data: "DifficultyChoise" and
/// "chamionnshipState" are misspelt on purpose, because players' stores already hold them that way.
/// </summary>
public static class PrefsKeys
{
    public const string Which_GameMode = "Which_GameMode";
    public const string HowManyPlayers = "HowManyPlayers";
    public const string DifficultyChoise = "DifficultyChoise";
    public const string WeAreOnTrack = "WeAreOnTrack";
    public const string CarNumberPref = "CarNumberPref";
    public const string CarNumberOnline = "CarNumberOnline";
    public const string OnlinePoint = "OnlinePoint";
    public const string LastTimeTrialPlayer = "LastTimeTrialPlayer";
    public const string CurrentScore = "CurrentScore";
    public const string LastTableLoaded = "LastTableLoaded";
    public const string chamionnshipState = "chamionnshipState";

    /// <summary>
    /// The championship being raced, so a game quit between two races picks it up again: championship, next track
    /// and every car's running total. Removed when the player leaves the championship for the menu or restarts it.
    /// </summary>
    public const string ChampionshipProgress = "ChampionshipProgress";
    public const string GlobalVolume = "GlobalVolume";
    public const string MyPlayerName = "MyPlayerName";
    public const string LastOnlineTrack = "LastOnlineTrack";

    /// <summary>0: the race camera holds still (no shake over rough ground or on landings); absent or 1 shakes.</summary>
    public const string CameraShake = "CameraShake";

    /// <summary>1: the on-screen driving buttons show from the start, not only once the screen is touched.</summary>
    public const string MobileButtons = "MobileButtons";

    /// <summary>The value a "_Lock" key must hold, exactly, for its track to be open.</summary>
    public const string Unlocked = "Unlocked";

    /// <summary>Device part of a binding key: the keyboard.</summary>
    public const string Desktop = "Desktop";

    /// <summary>Device part of a binding key: a gamepad.</summary>
    public const string Pad = "Pad";

    /// <summary>The nine binding actions in the order every binding list uses ("Break" is the braking action).</summary>
    public static IReadOnlyList<string> BindingActions { get; } =
        ["Left", "Right", "Acceleration", "Break", "Other", "Respawn", "Validate", "Back", "Pause"];

    /// <summary>
    /// The 36 binding keys: player 1 keyboard, player 1 gamepad, player 2 keyboard, player 2 gamepad,
    /// nine actions each in <see cref="BindingActions"/> order. Built once so input code can read them every frame.
    /// </summary>
    public static IReadOnlyList<string> BindingKeys { get; } = BuildBindingKeys();

    /// <summary>The key whose absence marks the first race: the defaults of all 36 bindings are written then.</summary>
    public static string FirstBindingKey => BindingKeys[0];

    public static string Player_CarLastSelection(int slot) => "Player_" + Number(slot) + "_CarLastSelection";

    public static string Player_Car(int slot) => "Player_" + Number(slot) + "_Car";

    /// <summary>"Car" + n + "Ad"; car n's video is watched when the key holds n itself.</summary>
    public static string CarAd(int car) => "Car" + Number(car) + "Ad";

    public static string TotalPoints(int track) => TotalPoints(Number(track));

    public static string TotalPoints(string sceneName) => "TotalPoints" + sceneName;

    public static string PlayerPosition(int track) => PlayerPosition(Number(track));

    public static string PlayerPosition(string sceneName) => "PlayerPosition" + sceneName;

    public static string Lock(int track) => Lock(Number(track));

    public static string Lock(string sceneName) => sceneName + "_Lock";

    public static string Lead(int track) => Lead(Number(track));

    public static string Lead(string sceneName) => sceneName + "_Lead";

    /// <summary>
    /// One binding key, "PP_" + player + "_" + device + "_" + action. Known combinations come from the
    /// prebuilt table, so this does not allocate for them.
    /// </summary>
    public static string Binding(int player, string device, string action)
    {
        int index = BindingIndex(player, device, action);
        return index >= 0 ? BindingKeys[index] : "PP_" + Number(player) + "_" + device + "_" + action;
    }

    /// <summary>Position of a binding in <see cref="BindingKeys"/>, or -1 when it is not one of the 36.</summary>
    public static int BindingIndex(int player, string device, string action)
    {
        if (player is not (1 or 2))
            return -1;
        int deviceIndex = device == Desktop ? 0 : device == Pad ? 1 : -1;
        if (deviceIndex < 0)
            return -1;
        for (int a = 0; a < BindingActions.Count; a++)
        {
            if (BindingActions[a] == action)
                return ((player - 1) * 2 + deviceIndex) * BindingActions.Count + a;
        }
        return -1;
    }

    private static string[] BuildBindingKeys()
    {
        string[] actions = ["Left", "Right", "Acceleration", "Break", "Other", "Respawn", "Validate", "Back", "Pause"];
        var keys = new string[2 * 2 * actions.Length];
        int i = 0;
        for (int player = 1; player <= 2; player++)
        {
            foreach (string device in (string[])[Desktop, Pad])
            {
                foreach (string action in actions)
                    keys[i++] = "PP_" + Number(player) + "_" + device + "_" + action;
            }
        }
        return keys;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The values "Which_GameMode" takes, and the one way the game reads which of them is chosen.</summary>
public static class GameModes
{
    public const string Arcade = "Arcade";
    public const string TimeTrial = "TimeTrial";
    public const string Championship = "Championship";
    public const string OnlineMultiPlayer = "OnlineMultiPlayer";

    // Asked of the store at every call and never kept: the menus change the mode while the pages that read it stay
    // alive, and a race scene must see the mode chosen just before it loaded. A value the game does not know comes
    // back as it is stored, and is none of the modes below.
    public static string Read(Prefs prefs) => prefs.GetString(PrefsKeys.Which_GameMode);

    public static bool IsOnline(Prefs prefs) => Read(prefs) == OnlineMultiPlayer;

    public static bool IsTimeTrial(Prefs prefs) => Read(prefs) == TimeTrial;

    public static bool IsChampionship(Prefs prefs) => Read(prefs) == Championship;
}
