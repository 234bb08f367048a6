// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Input;

/// <summary>
/// The players' own Validate and Pause pad buttons in the menus and the race: Validate presses the
/// selected widget, Pause (or the P key) opens the pause page.
/// </summary>
public sealed class CheckForInputs : Component
{
    /// <summary>The menu scene's object name; track scenes use the same.</summary>
    public const string ObjectName = "Check_GamepadInputs";

    public EventSystem? eventSystem;
    public List<string> l_gamepadNames = [];
    public string inputValidateJoystick1 = "";
    public string inputValidateJoystick2 = "";
    public string inputPauseJoystick1 = "";
    public string inputPauseJoystick2 = "";

    /// <summary>The race's result page; may be unset.</summary>
    public GameObject? obj_Result;

    /// <summary>The time-trial name-entry page; may be unset.</summary>
    public GameObject? obj_SaveYourScore;

    private InputSystem? input;

    protected override void Start()
    {
        var holder = Find(RaceNames.EventSystem);
        eventSystem = holder?.GetComponent<EventSystem>();
        if (eventSystem is null)
            Log.Error("Kavo Creator : You need an EventSystem gameObject on your scene");
        updateInputs();
    }

    /// <summary>Reads the four pad bindings again (after a remap).</summary>
    public void updateInputs()
    {
        inputValidateJoystick1 = Prefs.GetString(PrefsKeys.Binding(1, PrefsKeys.Pad, "Validate"));
        inputValidateJoystick2 = Prefs.GetString(PrefsKeys.Binding(2, PrefsKeys.Pad, "Validate"));
        inputPauseJoystick1 = Prefs.GetString(PrefsKeys.Binding(1, PrefsKeys.Pad, "Pause"));
        inputPauseJoystick2 = Prefs.GetString(PrefsKeys.Binding(2, PrefsKeys.Pad, "Pause"));
    }

    protected override void Update()
    {
        input ??= Host.GetSystem<InputSystem>();
        if (input is null || !input.AnyKeyDown)
            return;
        var selected = eventSystem?.CurrentSelectedGameObject;

        KeyCode validate = FindTheKeyCodeUpdate();
        if (selected is not null && selected.CompareTag(GameObject.Untagged) && validate != KeyCode.None && KeyCodes.Name(validate).Contains("Button", StringComparison.Ordinal))
        {
            Validate(selected, validate);
            return;
        }

        KeyCode pause = FindThePauseKeyCodeUpdate();
        if (pause == KeyCode.None)
            return;
        bool onPauseButton = selected is not null && selected.CompareTag("btn_Pause");
        bool asked = (selected is null || onPauseButton)
            && (pause == KeyCode.P || KeyCodes.Name(pause).Contains("Button", StringComparison.Ordinal));
        if (!asked)
            return;
        bool neitherSet = obj_Result is null && obj_SaveYourScore is null;
        bool bothHidden = obj_Result is not null && obj_SaveYourScore is not null && !obj_Result.ActiveInHierarchy && !obj_SaveYourScore.ActiveInHierarchy;
        if (neitherSet || bothHidden)
            F_OpenMenu();
    }

    /// <summary>The first pad button, in key-code order, that went down this frame and is a player's Validate.</summary>
    public KeyCode FindTheKeyCodeUpdate() => FirstDown(inputValidateJoystick1, inputValidateJoystick2, alsoP: false);

    /// <summary>The same for a player's Pause, or the P key.</summary>
    public KeyCode FindThePauseKeyCodeUpdate() => FirstDown(inputPauseJoystick1, inputPauseJoystick2, alsoP: true);

    /// <summary>Opens the pause page (and, offline, freezes the race).</summary>
    public void F_OpenMenu()
    {
        updateInputs();
        var pages = Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>();
        PauseMenu.Open(Host, pages, eventSystem);
    }

    private void Validate(GameObject selected, KeyCode pressed)
    {
        // The dispatcher's own submit already takes this press (pad A is its submit button): pressing
        // again here would press the widget twice.
        var module = eventSystem?.InputModule;
        if (module is not null && eventSystem!.SendNavigationEvents && input!.GetButtonDown(module.SubmitAxisName))
            return;
        if (!KeyCodes.TryGetPadButton(pressed, out int slot, out _) || !input!.IsPadConnected(slot))
            return;
        RebuildPadNames();
        if (eventSystem is not null)
            eventSystem.SendNavigationEvents = false;
        try
        {
            if (selected.Name == "Mute")
                Press(selected);
            else
                selected.GetComponent<Button>()?.Press();
        }
        finally
        {
            if (eventSystem is not null)
                eventSystem.SendNavigationEvents = true;
        }
    }

    /// <summary>The mute switch is a toggle, not a button: flip it.</summary>
    private static void Press(GameObject mute)
    {
        if (mute.GetComponent<Toggle>() is { } toggle)
            toggle.IsOn = !toggle.IsOn;
        else
            mute.GetComponent<Button>()?.Press();
    }

    private void RebuildPadNames()
    {
        l_gamepadNames.Clear();
        for (int j = 0; j < GamepadLayout.MaxPads; j++)
        {
            if (input!.IsPadConnected(j))
                l_gamepadNames.Add(input.GetPadName(j) + " : " + j.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private KeyCode FirstDown(string first, string second, bool alsoP)
    {
        for (var code = input!.FirstKeyDown(); code != KeyCode.None; code = input.FirstKeyDown(code))
        {
            string name = KeyCodes.Name(code);
            if ((first.Length > 0 && name == first) || (second.Length > 0 && name == second) || (alsoP && code == KeyCode.P))
                return code;
        }
        return KeyCode.None;
    }
}
