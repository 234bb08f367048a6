// Plain public fields on purpose: the input page wires these directly.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Input;

/// <summary>One binding on the input page: a player's keyboard or pad entry for one action, its button and its value text.</summary>
public sealed class BindingCell
{
    /// <summary>1 or 2.</summary>
    public int Player;

    /// <summary>"Desktop" or "Pad".</summary>
    public string Device = PrefsKeys.Desktop;

    /// <summary>Index into the binding actions (Left … Pause).</summary>
    public int Action;

    public Button? Button;
    public Text? InputName;

    public bool IsPad => Device == PrefsKeys.Pad;
}

/// <summary>
/// The input page: shows both players' keyboard and pad bindings, captures a new key, pad button or pad
/// axis for the binding the player chose, refuses captures that would clash or make no sense with a
/// short message, restores the defaults, and stores every change under the 36 "PP_" keys at once, so
/// cars and menus use it straight away.
/// </summary>
public sealed class SetupInputs : Component
{
    public const string PressKey = "press key";
    public const string KeyIsAlreadyUsed = "Key is already used";
    public const string JoystickButtonNotAllowed = "Joystick button is not allowed";
    public const string MouseButtonNotAllowed = "Mouse button is not allowed";
    public const string InputCanceled = "Input canceled";
    public const string NeedJoystickButton = "You need to use a Joystick button";
    public const string NeedJoystick = "You need to use Joystick ";
    public const float MessageSeconds = 2f;

    public bool b_Enabled = true;
    public bool b_WaitForInputs;
    public string s_currentButtonToModify = "";

    /// <summary>Working copy of the bindings: player 1 then player 2, nine keyboard and nine pad strings each.</summary>
    public List<_ListOfInputs> ListOfInputs = [NewPlayer(), NewPlayer()];

    /// <summary>The page's binding cells.</summary>
    public List<BindingCell> Cells = [];

    /// <summary>Each player's message line (index 0 = player 1).</summary>
    public List<Text?> Info = [null, null];

    public DefaultInputsValues? defaultInputsValues;

    /// <summary>Raised after any binding was stored, so menu input that keeps its own copy reloads it.</summary>
    public static event Action? BindingsChanged;

    private EventSystem? eventSystem;
    private BindingCell? capturing;
    private Coroutine? message;
    private Text? messageLine;
    private readonly HashSet<string> reportedUnknown = [];

    private InputSystem? Input => Host.GetSystem<InputSystem>();

    /// <summary>
    /// A capture waits, or ended this frame or the last: the page's back button ignores Escape and the pad's
    /// back then, because they belong to the capture (to cancel it or to be refused).
    /// </summary>
    public bool Busy => b_WaitForInputs || Time.FrameCount - endedFrame <= 1;

    private long endedFrame = -10;
    private readonly bool[,] heldAtStart = new bool[2, GamepadLayout.AxisCount];

    /// <summary>The cell a capture waits for, or null.</summary>
    public BindingCell? Capturing => capturing;

    protected override void Start()
    {
        var events = Find("EventSystem");
        eventSystem = events?.GetComponent<EventSystem>();
        if (events is not null && eventSystem is null)
            Log.Info("Kavo Creator : You need an EventSystem gameObject on your scene");
        if (!Prefs.HasKey(PrefsKeys.FirstBindingKey))
            DefaultInputsParameters();
        else
            LoadInputsValues();
        foreach (var cell in Cells)
        {
            var c = cell;
            c.Button?.OnClick.AddListener(() => ChangeInput(c));
        }
        RefreshAll();
    }

    public void DefaultInputsParameters()
    {
        if (defaultInputsValues is not null)
            InputsData();
        else
            InputsNoData();
    }

    public void InputsData() => WriteDefaults(DefaultInputsValues.PairsOrBuiltIn(defaultInputsValues, Log));

    public void InputsNoData() => WriteDefaults(DefaultInputsValues.BuiltIn);

    /// <summary>Reads the 36 keys; a value that names no key or pad input shows as unbound and is reported once.</summary>
    public void LoadInputsValues()
    {
        for (int p = 0; p < 2; p++)
        {
            for (int a = 0; a < PrefsKeys.BindingActions.Count; a++)
            {
                ListOfInputs[p].Desktop[a] = Read(p + 1, PrefsKeys.Desktop, a);
                ListOfInputs[p].Gamepad[a] = Read(p + 1, PrefsKeys.Pad, a);
            }
        }
    }

    /// <summary>The page was opened: bindings read again, any capture and message gone.</summary>
    public void InitWhenButtonInputsIsPressed()
    {
        StopAllSequences();
        LoadInputsValues();
        RefreshAll();
    }

    public void EnableDisabled_SetupInput(bool enabled) => b_Enabled = enabled;

    /// <summary>Leaving the page: stops a capture (and its waiting state, so the menus navigate again) and clears the messages.</summary>
    public void StopAllSequences()
    {
        StopAllCoroutines();
        message = null;
        if (capturing is not null)
            Show(capturing);
        capturing = null;
        b_WaitForInputs = false;
        if (eventSystem is not null)
            eventSystem.SendNavigationEvents = true;
        foreach (var line in Info)
        {
            if (line is not null)
                line.Value = "";
        }
    }

    /// <summary>Starts waiting for the next input for <paramref name="cell"/>.</summary>
    public void ChangeInput(BindingCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (b_WaitForInputs || !b_Enabled)
            return;
        capturing = cell;
        s_currentButtonToModify = cell.Button?.Name ?? "";
        if (eventSystem is not null)
            eventSystem.SendNavigationEvents = false;
        b_WaitForInputs = true;
        RefreshAll();
        if (cell.InputName is not null)
            cell.InputName.Value = PressKey;
        // The key or button that opened the prompt must not become the new binding, nor a stick or
        // trigger that is already pushed home.
        if (Input is { } at)
        {
            for (int j = 0; j < 2; j++)
            {
                for (int a = 1; a <= GamepadLayout.AxisCount; a++)
                    heldAtStart[j, a - 1] = at.IsPadConnected(j) && MathF.Abs(at.GetPadAxis(j, (GamepadAxis)a)) == 1f;
            }
            at.ResetInputAxes();
        }
        StartCoroutine(cell.IsPad ? New_Input_Gamepad() : New_Input_Keyboard());
    }

    public IEnumerator New_Input_Keyboard()
    {
        yield return null;
        while (b_WaitForInputs)
        {
            var input = Input;
            var down = input?.FirstKeyDown() ?? KeyCode.None;
            if (down != KeyCode.None)
            {
                b_WaitForInputs = false;
                KeyboardCaptured(down);
                break;
            }
            yield return null;
        }
        EndCapture();
    }

    private void KeyboardCaptured(KeyCode key)
    {
        var cell = capturing!;
        string name = KeyCodes.Name(key);
        int usedBy = FindDesktopUse(name);
        if (usedBy >= 0)
        {
            Refuse(cell, KeyIsAlreadyUsed, Cell(usedBy / 9 + 1, PrefsKeys.Desktop, usedBy % 9));
            return;
        }
        if (KeyCodes.IsPadButton(key))
        {
            Refuse(cell, JoystickButtonNotAllowed);
            return;
        }
        if (KeyCodes.IsMouseButton(key))
        {
            Refuse(cell, MouseButtonNotAllowed);
            return;
        }
        if (key == KeyCode.Escape)
        {
            Refuse(cell, InputCanceled);
            return;
        }
        UpdatePrefsKeyboardInputs(name);
    }

    public void UpdatePrefsKeyboardInputs(string keyName)
    {
        if (capturing is not { IsPad: false } cell)
            return;
        Store(cell.Player, PrefsKeys.Desktop, cell.Action, keyName);
        BindingsStored();
    }

    public IEnumerator New_Input_Gamepad()
    {
        yield return null;
        while (b_WaitForInputs)
        {
            var input = Input;
            if (input is null)
                break;
            // Escape ends the wait even with no pad left to answer it.
            if (input.GetKey(KeyCode.Escape))
            {
                b_WaitForInputs = false;
                Refuse(capturing!, InputCanceled);
                break;
            }
            for (int j = 0; j < GamepadLayout.MaxPads && b_WaitForInputs; j++)
            {
                if (!input.IsPadConnected(j))
                    continue;
                // A D-pad press reads as a button and as a full D-pad axis at once: rows that take
                // buttons only hear the button first, so the D-pad can be bound there.
                if (capturing!.Action >= Respawn)
                    CapturePadButton(input, j);
                if (j < 2)
                {
                    for (int a = 1; a <= GamepadLayout.AxisCount && b_WaitForInputs; a++)
                    {
                        bool full = MathF.Abs(input.GetPadAxis(j, (GamepadAxis)a)) == 1f;
                        // A stick or trigger already pushed home when the wait began must come back first.
                        if (!full)
                            heldAtStart[j, a - 1] = false;
                        if (full && !heldAtStart[j, a - 1])
                        {
                            b_WaitForInputs = false;
                            UpdatePrefsGamepadInputs(InputBinding.PadAxisName(j, a), j);
                        }
                    }
                }
                CapturePadButton(input, j);
            }
            if (b_WaitForInputs && KeyCodes.IsMouseButton(input.FirstKeyHeld()))
                Message(capturing!.Player, MouseButtonNotAllowed);
            if (!b_WaitForInputs)
                break;
            yield return null;
        }
        EndCapture();
    }

    private void CapturePadButton(InputSystem input, int j)
    {
        for (int b = 0; b < GamepadLayout.ButtonCount && b_WaitForInputs; b++)
        {
            // Only a press made during the wait: the A that opened it is usually still held.
            if (input.GetKeyDown(KeyCodes.PadButton(j, b)))
            {
                b_WaitForInputs = false;
                UpdatePrefsGamepadInputs(InputBinding.PadButtonName(j, b), j);
            }
        }
    }

    /// <summary>Stores a captured pad input for the waiting cell; only pad j may bind player j + 1.</summary>
    public void UpdatePrefsGamepadInputs(string input, int gamepad)
    {
        if (capturing is not { IsPad: true } cell)
            return;
        ArgumentNullException.ThrowIfNull(input);
        if (gamepad != cell.Player - 1)
        {
            Refuse(cell, NeedJoystick + cell.Player.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        bool axis = input.Contains("Axis", StringComparison.Ordinal);
        if (axis && cell.Action >= Respawn)
        {
            Refuse(cell, NeedJoystickButton);
            return;
        }
        int mirror = axis ? cell.Action switch { Left => Right, Right => Left, _ => -1 } : -1;
        var pad = ListOfInputs[cell.Player - 1].Gamepad;
        for (int a = 0; a < pad.Count; a++)
        {
            if (a != cell.Action && a != mirror && pad[a] == input && input.Length > 0)
            {
                Refuse(cell, "Already used for " + PrefsKeys.BindingActions[a], Cell(cell.Player, PrefsKeys.Pad, a));
                return;
            }
        }
        Store(cell.Player, PrefsKeys.Pad, cell.Action, input);
        if (mirror >= 0)
            Store(cell.Player, PrefsKeys.Pad, mirror, input);
        BindingsStored();
    }

    /// <summary>Shows <paramref name="text"/> on a player's message line for two seconds; a newer message replaces any older one.</summary>
    public void NewTextInfo(Text? line, string text)
    {
        if (message is not null)
            StopCoroutine(message);
        if (messageLine is not null && messageLine != line)
            messageLine.Value = "";
        messageLine = line;
        message = line is null ? null : StartCoroutine(ShowMessage(line, text));
    }

    /// <summary>What the page shows for a stored value: "—" for unbound, pad inputs by their control ("Pad 1 A").</summary>
    public static string DisplayName(string value) => value.Length == 0 ? "—" : GamepadLayout.DescribeBinding(value);

    private IEnumerator ShowMessage(Text line, string text)
    {
        line.Value = text;
        yield return new WaitForSeconds(MessageSeconds);
        line.Value = "";
        if (messageLine == line)
            messageLine = null;
    }

    private const int Left = 0;
    private const int Right = 1;
    private const int Respawn = 5;

    private static _ListOfInputs NewPlayer() => new() { Desktop = [.. Enumerable.Repeat("", 9)], Gamepad = [.. Enumerable.Repeat("", 9)] };

    private string Read(int player, string device, int action)
    {
        string key = PrefsKeys.Binding(player, device, PrefsKeys.BindingActions[action]);
        string value = Prefs.GetString(key);
        if (InputBinding.TryParse(value, out _))
            return value;
        if (reportedUnknown.Add(key))
            Log.Warning($"Kavo Creator : \"{key}\" holds \"{value}\", which names no key or pad input; it is shown as unbound until it is set again");
        return "";
    }

    private void WriteDefaults(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        foreach (var (key, value) in pairs)
        {
            Prefs.SetString(key, value);
            int index = IndexOfKey(key);
            if (index >= 0)
                Entry(index / 18 + 1, index / 9 % 2 == 0 ? PrefsKeys.Desktop : PrefsKeys.Pad)[index % 9] = value;
        }
        RefreshAll();
        BindingsStored();
    }

    private static int IndexOfKey(string key)
    {
        for (int i = 0; i < PrefsKeys.BindingKeys.Count; i++)
        {
            if (PrefsKeys.BindingKeys[i] == key)
                return i;
        }
        return -1;
    }

    private List<string> Entry(int player, string device) =>
        device == PrefsKeys.Pad ? ListOfInputs[player - 1].Gamepad : ListOfInputs[player - 1].Desktop;

    private void Store(int player, string device, int action, string value)
    {
        Prefs.SetString(PrefsKeys.Binding(player, device, PrefsKeys.BindingActions[action]), value);
        Entry(player, device)[action] = value;
        if (Cell(player, device, action) is { } cell)
            Show(cell);
    }

    /// <summary>Which keyboard binding of either player already holds <paramref name="name"/>: player × 9 + action, or -1.</summary>
    private int FindDesktopUse(string name)
    {
        for (int p = 0; p < 2; p++)
        {
            for (int a = 0; a < 9; a++)
            {
                if (ListOfInputs[p].Desktop[a] == name)
                    return p * 9 + a;
            }
        }
        return -1;
    }

    private void Refuse(BindingCell cell, string text, BindingCell? clash = null)
    {
        b_WaitForInputs = false;
        Show(cell);
        Message(cell.Player, text);
        if (clash?.Button?.TargetGraphic is { } face)
            StartCoroutine(Flash(face));
    }

    // The binding that is in the way blinks for the message's time, so the clash is plain to see.
    private static IEnumerator Flash(Graphic face)
    {
        var normal = face.Color;
        for (int i = 0; i < 4; i++)
        {
            face.Color = UiPalette.Accent;
            yield return new WaitForSeconds(MessageSeconds / 8f);
            face.Color = normal;
            yield return new WaitForSeconds(MessageSeconds / 8f);
        }
    }

    private void Message(int player, string text) => NewTextInfo(Info.Count >= player ? Info[player - 1] : null, text);

    private void EndCapture()
    {
        endedFrame = Time.FrameCount;
        if (capturing is not null)
            Show(capturing);
        capturing = null;
        b_WaitForInputs = false;
        if (eventSystem is not null)
            eventSystem.SendNavigationEvents = true;
    }

    private void BindingsStored()
    {
        foreach (var obj in Host.FindGameObjectsWithTag("Car"))
            obj.GetComponent<CarController>()?.UpdateCarInputs();
        BindingsChanged?.Invoke();
    }

    private BindingCell? Cell(int player, string device, int action)
    {
        foreach (var cell in Cells)
        {
            if (cell.Player == player && cell.Device == device && cell.Action == action)
                return cell;
        }
        return null;
    }

    private void Show(BindingCell cell)
    {
        if (cell.InputName is not null)
            cell.InputName.Value = DisplayName(Entry(cell.Player, cell.Device)[cell.Action]);
    }

    private void RefreshAll()
    {
        foreach (var cell in Cells)
            Show(cell);
    }
}
