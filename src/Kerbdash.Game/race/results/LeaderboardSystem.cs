// Plain public fields on purpose: the scenes wire these directly.
#pragma warning disable CA1051

using System.Globalization;
using System.Text;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race.Results;

/// <summary>
/// The time trial's name entry and the track's local leaderboard: the player builds a name of up to five characters
/// from a turning character wheel (or types it), and the time joins the board, which shows sorted by time with the new
/// entry picked out. The name is kept for the next entry.
/// </summary>
public sealed class LeaderboardSystem : Component, ILeaderboardScreen
{
    public EventSystem? eventSystem;

    public UiInputModule? standaloneInputModule;

    public int MaxLetter = 5;

    /// <summary>The character wheel in order; an empty entry is a space.</summary>
    public string[] arrChara = [];

    /// <summary>The visible window onto the wheel.</summary>
    public Text[] txt_Center = [];

    /// <summary>The name being composed.</summary>
    public Text? txt_PlayerName;

    /// <summary>Which visible slot holds the character that is added.</summary>
    public int OffsetLetter = 4;

    /// <summary>Wheel index shown in slot 0.</summary>
    public int cmpt;

    /// <summary>Starting wheel index; below 0 means the last entry.</summary>
    public int StartChara;

    /// <summary>Shows the time to be entered.</summary>
    public Text? txt_Leaderboard_Score;

    public GameObject? obj_PauseButton;

    public GameObject? obj_PanelLeaderboard;

    /// <summary>Leaderboard title: the track's display name.</summary>
    public Text? txt_OnLeaderboard_LCD_Name;

    public Text? txt_OnLeaderboard_Name;

    public Text? txt_OnLeaderboard_Position;

    public Text? txt_OnLeaderboard_Score;

    public Text? txt_OnLeaderboard_Loop;

    public int MaxScoreDisplay = 50;

    /// <summary>A new time below the lines shown moves the window down to it, so it is always on the board.</summary>
    public bool b_KeepHighlightInView;

    /// <summary>The track's display name for the board's title.</summary>
    public string trackDisplayName = "";

    /// <summary>
    /// Nobody at the keyboard (a race run without a window): the entry is validated as soon as it opens, with the
    /// name it starts with.
    /// </summary>
    public bool b_ValidateAtOnce;

    /// <summary>Run after a time was stored (the scene shows the leaderboard then).</summary>
    public UiEvent OnValidated { get; } = new();

    /// <summary>The name being composed ("-" for none yet).</summary>
    public string ComposedName { get; private set; } = "-";

    /// <summary>The last time stored, and where it sits on the board.</summary>
    public LeaderboardAddition? LastAddition { get; private set; }

    private bool initialised;
    private bool validated;

    /// <summary>Colour of the new entry's lines on the board.</summary>
    public const string HighlightColor = "#FF8A2E";

    protected override void Start() => Init();

    protected override void Update()
    {
        if (!initialised || validated)
            return;
        // Typing works as well as the wheel: a character of the wheel is added, Backspace takes one off.
        if (Host.GetSystem<InputSystem>() is not { } input)
            return;
        foreach (char typed in input.TypedCharacters)
            TypeCharacter(typed);
        if (input.GetKeyDown(KeyCode.Backspace))
            SupprLetter();
    }

    private void Init()
    {
        if (initialised)
            return;
        initialised = true;
        if (Find(RaceNames.EventSystem) is { } events)
        {
            eventSystem ??= events.GetComponent<EventSystem>();
            standaloneInputModule ??= events.GetComponent<UiInputModule>();
        }
        else if (eventSystem is null)
        {
            Log.Info("Info : An EventSystem is needed");
        }
        cmpt = StartChara < 0 ? Math.Max(arrChara.Length - 1, 0) : StartChara;
        Display_Letter();
        ComposedName = LocalLeaderboard.StoredPlayerName(Prefs);
        ShowName();
    }

    public void Display_Next_Letter()
    {
        if (arrChara.Length == 0)
            return;
        cmpt = (cmpt + 1) % arrChara.Length;
        Display_Letter();
    }

    public void Display_Last_Letter()
    {
        if (arrChara.Length == 0)
            return;
        cmpt -= 1;
        if (cmpt < 0)
            cmpt = arrChara.Length - 1;
        Display_Letter();
    }

    public void Display_Letter()
    {
        if (arrChara.Length == 0)
            return;
        for (int i = 0; i < txt_Center.Length; i++)
        {
            if (txt_Center[i] is { } slot)
                slot.Value = arrChara[Wrap(i + cmpt)];
        }
    }

    /// <summary>The character the wheel offers now (a space for an empty entry).</summary>
    public string SelectedCharacter => arrChara.Length == 0 ? "" : arrChara[Wrap(cmpt + OffsetLetter)] is { Length: > 0 } c ? c : " ";

    public void AddLetter()
    {
        if (validated || arrChara.Length == 0 || ComposedName.Length >= MaxLetter && ComposedName != "-")
            return;
        if (ComposedName == "-")
            ComposedName = "";
        ComposedName += SelectedCharacter;
        ShowName();
    }

    public void SupprLetter()
    {
        if (validated)
            return;
        ComposedName = ComposedName.Length < 2 ? "-" : ComposedName[..^1];
        ShowName();
    }

    /// <summary>Turns the wheel to the typed character and adds it; characters the wheel lacks are ignored.</summary>
    public void TypeCharacter(char typed)
    {
        string wanted = char.ToUpperInvariant(typed).ToString();
        for (int i = 0; i < arrChara.Length; i++)
        {
            if (arrChara[i].Length > 0 && string.Equals(arrChara[i], wanted, StringComparison.OrdinalIgnoreCase))
            {
                cmpt = Wrap(i - OffsetLetter);
                Display_Letter();
                AddLetter();
                return;
            }
        }
    }

    /// <summary>Shows the time to enter; validates at once when nobody is at the controls.</summary>
    public void InitPlayerScore()
    {
        Init();
        validated = false; // a new time to enter
        if (txt_Leaderboard_Score is not null)
            txt_Leaderboard_Score.Value = F_Timer(PlayerScore() * 0.001f);
        if (b_ValidateAtOnce)
            Validate();
    }

    /// <summary>Stores the time under the composed name; once per entry, so a double press cannot store it twice.</summary>
    public void Validate()
    {
        if (validated)
            return;
        Init();
        validated = true;
        string scene = Host.Scenes.ActiveSceneName;
        LastAddition = LocalLeaderboard.Validate(Prefs, scene, ComposedName, Log);
        UpdateLeaderboard(scene, trackDisplayName, LastAddition.Value.Index);
        OnValidated.Invoke();
    }

    /// <summary>The active track's board (in a race scene), with the last stored time picked out.</summary>
    public void UpdateLeaderboard() => UpdateLeaderboard(Host.Scenes.ActiveSceneName, trackDisplayName, LastAddition?.Index ?? -1);

    /// <summary>
    /// Fills the board's columns with the fastest <see cref="MaxScoreDisplay"/> entries of a track;
    /// <paramref name="highlight"/> is the index, fastest first, of the entry to pick out (-1 for none).
    /// </summary>
    public void UpdateLeaderboard(string sceneName, string displayName, int highlight = -1)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        LocalLeaderboard board = LocalLeaderboard.Load(Prefs, sceneName, Log);
        if (txt_OnLeaderboard_LCD_Name is not null)
            txt_OnLeaderboard_LCD_Name.Value = displayName ?? "";
        var position = new StringBuilder();
        var name = new StringBuilder();
        var score = new StringBuilder();
        var loop = new StringBuilder();
        IReadOnlyList<PlayerScoreCompare> sorted = board.Sorted;
        int shown = Math.Min(Math.Max(MaxScoreDisplay, 0), sorted.Count);
        int first = b_KeepHighlightInView && highlight >= shown ? Math.Min(highlight - shown + 1, sorted.Count - shown) : 0;
        for (int i = first; i < first + shown; i++)
        {
            string color = i == highlight ? HighlightColor + "FF" : "#FFFFFFFF";
            Line(position, color, (i + 1).ToString(CultureInfo.InvariantCulture));
            Line(name, color, i == highlight ? sorted[i].name + "  <color=#2FD8FFFF>NEW</color>" : sorted[i].name);
            Line(score, color, F_Timer(sorted[i].ScoreMilliseconds * 0.001f));
            Line(loop, color, sorted[i]._loop);
        }
        SetText(txt_OnLeaderboard_Position, position.ToString());
        SetText(txt_OnLeaderboard_Name, name.ToString());
        SetText(txt_OnLeaderboard_Score, score.ToString());
        SetText(txt_OnLeaderboard_Loop, loop.ToString());
    }

    /// <summary>MM:SS:mmm, minutes always in two digits at least.</summary>
    public static string F_Timer(float seconds) => TimeTexts.Leaderboard(seconds);

    public string PlayerName() => ComposedName;

    public int PlayerScore() => Prefs.GetInt(PrefsKeys.CurrentScore);

    private static void Line(StringBuilder column, string color, string text) =>
        column.Append("<color=").Append(color).Append('>').Append(text).Append('\n').Append("</color>");

    private int Wrap(int index)
    {
        int n = arrChara.Length;
        return ((index % n) + n) % n;
    }

    private void ShowName() => SetText(txt_PlayerName, ComposedName);

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }
}
