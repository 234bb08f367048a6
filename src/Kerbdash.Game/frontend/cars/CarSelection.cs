// Plain public fields on purpose: the menu scene wires these directly.
#pragma warning disable CA1051

using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Frontend.Cars;

/// <summary>One grid slot of the car page: its car index and the pivot its display car stands on.</summary>
public sealed class _ListOfCars
{
    public int currentCarSelection;
    public GameObject? pivotToSpawnCar;
}

/// <summary>
/// The car page's slots: the car each grid slot will drive, shown as an inert display model on the slot's
/// pivot, stepped with the on-screen arrows, the keys bound to Left and Right, or a pad's steering stick;
/// each change is stored at once for the next race. Computer slots get a fresh random car each time the
/// page opens.
/// </summary>
public sealed class CarSelection : Component
{
    public List<_ListOfCars> ListOfCars = [];
    public InventoryCar? inventoryItemCar;

    /// <summary>The page; stepping by keys and sticks works only while it shows.</summary>
    public GameObject? parentMenu;

    public bool b_DisplayCarName;

    /// <summary>The lock display of player 1's car, kept on the car slot 0 shows.</summary>
    public CarLock? carLock;

    /// <summary>Random source for the computer slots; a fixed seed in tests.</summary>
    public SeededRandom random = new((ulong)Environment.TickCount64);

    public List<bool> l_gamepadActivateJoystick = [];

    /// <summary>
    /// The page's car arrows and its confirm spot. Player 1's keys, stick and D-pad step the car only
    /// while the menu's selection rests on one of them (or on nothing): elsewhere on the page the same
    /// keys move the selection, and doing both at once walked a keyboard player onto the buttons with
    /// the wrong car.
    /// </summary>
    public List<GameObject> carControls = [];

    // The D-pad has its own latch: the stick's comes back every frame the stick is centred.
    private readonly bool[] dpadLatch = new bool[2];

    /// <summary>Raised when a slot shows a car: slot, catalogue index, the display model (null without a pivot).</summary>
    public event Action<int, int, GameObject?>? CarShown;

    private EventSystem? eventSystem;

    // The selection as this page saw it at the end of the last frame: a key that carries the selection
    // onto the car's controls this frame (Right from Back) has done its work and must not also step the car.
    private GameObject? seenSelection;
    private long seenFrame = -10;

    // Axis names of the first two pads, built once: the stick is read every frame.
    private static readonly string[][] AxisNames =
        [.. Enumerable.Range(0, 2).Select(j => Enumerable.Range(1, GamepadLayout.AxisCount).Select(a => InputBinding.PadAxisName(j, a)).ToArray())];

    private static readonly string[] SteeringActions = ["Left", "Right"];

    private InputSystem? Input => Host.GetSystem<InputSystem>();

    protected override void Start()
    {
        var events = Find(RaceNames.EventSystem);
        eventSystem = events?.GetComponent<EventSystem>();
        if (events is null || eventSystem is null)
            Log.Info("Kavo Creator : You need an EventSystem gameObject on your scene");
        // Stepping reads the Left and Right bindings; on a first run no race has written them yet.
        if (!Prefs.HasKey(PrefsKeys.FirstBindingKey))
        {
            foreach (var (key, value) in DefaultInputsValues.BuiltIn)
                Prefs.SetString(key, value);
        }
        updateInputs();
    }

    public void updateInputs()
    {
        l_gamepadActivateJoystick.Clear();
        int pads = Input?.ConnectedPadCount ?? 0;
        for (int i = 0; i < Math.Max(pads, 2); i++)
            l_gamepadActivateJoystick.Add(false);
    }

    public void initCarSelection()
    {
        if (ListOfCars.Count == 0)
            return;
        Restore(0);
        LoadNewCar(0);
        var r = new int[ListOfCars.Count];
        for (int s = 0; s < r.Length; s++)
            r[s] = random.Range(0, Math.Max(1, CarsOf(s)));
        int players = Prefs.GetInt(PrefsKeys.HowManyPlayers);
        for (int s = 1; s < ListOfCars.Count; s++)
        {
            if (s == 1 && players == 2)
            {
                // With no choice of their own, player 2 starts on the car after player 1's: on a split
                // screen two cars of one colour cannot be told apart.
                if (Prefs.HasKey(PrefsKeys.Player_CarLastSelection(1)))
                    Restore(1);
                else
                    ListOfCars[1].currentCarSelection = (ListOfCars[0].currentCarSelection + 1) % Math.Max(1, CarsOf(1));
                LoadNewCar(1);
            }
            else if (s == 1 && players == 1)
            {
                ListOfCars[1].currentCarSelection = r[0];
                LoadNewCar(1);
            }
            else if (s >= 2)
            {
                ListOfCars[s].currentCarSelection = r[s];
                LoadNewCar(s);
            }
        }
    }

    public void initCarSelectionFromTrackSelection()
    {
        for (int s = 0; s < ListOfCars.Count; s++)
        {
            if (ListOfCars[s].pivotToSpawnCar is not { } pivot || pivot.Transform.ChildCount > 0)
                continue;
            ListOfCars[s].currentCarSelection = Prefs.GetInt(PrefsKeys.Player_CarLastSelection(s));
            LoadNewCar(s);
        }
    }

    public void LoadNewCar(int slot)
    {
        var entry = ListOfCars[slot];
        Prefs.SetInt(PrefsKeys.Player_CarLastSelection(slot), entry.currentCarSelection);
        if (slot == 0 && carLock is not null && entry.currentCarSelection is >= 0 and <= 8 && CarLock.carNumber != entry.currentCarSelection)
        {
            // The lock display follows what slot 0 shows, whichever control stepped it: a video watched
            // now unlocks the car on screen.
            CarLock.carNumber = entry.currentCarSelection;
            Prefs.SetInt(PrefsKeys.CarNumberPref, CarLock.carNumber);
            carLock.Refresh();
        }
        if (entry.pivotToSpawnCar is not { } pivot)
        {
            CarShown?.Invoke(slot, entry.currentCarSelection, null);
            return;
        }
        for (int i = pivot.Transform.ChildCount - 1; i >= 0; i--)
            pivot.Transform.GetChild(i).GameObject.Destroy();
        var cars = slot < (inventoryItemCar?.inventoryItem.Count ?? 0) ? inventoryItemCar!.inventoryItem[slot].Cars : null;
        var template = cars is not null && (uint)entry.currentCarSelection < (uint)cars.Count ? cars[entry.currentCarSelection] : null;
        if (template is null)
        {
            Log.Info("Kavo Creator : You need to add a car on slot " + entry.currentCarSelection.ToString(CultureInfo.InvariantCulture) + " for player " + (slot + 1).ToString(CultureInfo.InvariantCulture)
                + ". GameObject ''CheckCarSelection'' on the Hierarchy (Hierarchy: Canvas_MainMenu -> CheckCarSelection)");
            CarShown?.Invoke(slot, entry.currentCarSelection, null);
            return;
        }
        var car = Host.Instantiate(template, pivot.Transform);
        car.Name = car.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        CarLineup.MakeInert(car);
        if (car.GetComponent<CarController>()?.pivotCarSelection is { } carPivot)
        {
            carPivot.Transform.SetParent(pivot.Transform, worldPositionStays: true);
            car.Transform.SetParent(carPivot.Transform, worldPositionStays: true);
            carPivot.Transform.LocalPosition = Vector3.Zero;
            carPivot.Transform.Rotation = pivot.Transform.Rotation;
        }
        Prefs.SetString(PrefsKeys.Player_Car(slot), car.Name);
        CarShown?.Invoke(slot, entry.currentCarSelection, car);
    }

    public void lastCar(int slot)
    {
        var entry = ListOfCars[slot];
        entry.currentCarSelection = entry.currentCarSelection - 1 < 0 ? CarsOf(slot) - 1 : entry.currentCarSelection - 1;
        LoadNewCar(slot);
    }

    public void NextCar(int slot)
    {
        var entry = ListOfCars[slot];
        entry.currentCarSelection = (entry.currentCarSelection + 1) % Math.Max(1, CarsOf(slot));
        LoadNewCar(slot);
    }

    protected override void Update()
    {
        // Under a playing sponsor reel the keys are the reel's: stepping would change the car its reward goes to.
        if (parentMenu is not { ActiveInHierarchy: true } || Input is not { } input || Services.SponsorReelAds.IsPlaying(Host))
            return;
        int players = Prefs.GetInt(PrefsKeys.HowManyPlayers);
        bool playerOne = Time.FrameCount - seenFrame == 1 ? OnCarControls(seenSelection) : SelectionOnCarControls();
        Step(input, players, playerOne);
        seenSelection = eventSystem?.CurrentSelectedGameObject;
        seenFrame = Time.FrameCount;
    }

    private void Step(InputSystem input, int players, bool playerOne)
    {
        StickStepping(input, players, playerOne);
        if (!input.AnyKeyDown)
            return;
        var key = FindTheKeyCodeUpdate();
        if (key == KeyCode.None)
            return;
        string name = KeyCodes.Name(key);
        for (int p = 0; p < 2 && p < ListOfCars.Count; p++)
        {
            if (p == 1 && players != 2)
                break;
            if (p == 0 && !playerOne)
                continue;
            int n = p + 1;
            string left = Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Desktop, "Left"));
            string right = Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Desktop, "Right"));
            if (name == left || (p == 0 && left != "LeftArrow" && name == "LeftArrow"))
                lastCar(p);
            if (name == right || (p == 0 && right != "RightArrow" && name == "RightArrow"))
                NextCar(p);
            if (name == Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Pad, "Left")))
                lastCar(p);
            if (name == Prefs.GetString(PrefsKeys.Binding(n, PrefsKeys.Pad, "Right")))
                NextCar(p);
        }
    }

    /// <summary>The key that went down this frame, when it is one the page steps with; none otherwise.</summary>
    public KeyCode FindTheKeyCodeUpdate()
    {
        var key = Input?.FirstKeyDown() ?? KeyCode.None;
        if (key == KeyCode.None)
            return key;
        string name = KeyCodes.Name(key);
        foreach (string action in SteeringActions)
        {
            for (int p = 1; p <= 2; p++)
            {
                if (name == Prefs.GetString(PrefsKeys.Binding(p, PrefsKeys.Desktop, action)))
                    return key;
            }
        }
        foreach (string action in SteeringActions)
        {
            for (int p = 1; p <= 2; p++)
            {
                if (name == Prefs.GetString(PrefsKeys.Binding(p, PrefsKeys.Pad, action)))
                    return key;
            }
        }
        return key is KeyCode.LeftArrow or KeyCode.RightArrow ? key : KeyCode.None;
    }

    /// <summary>True while player 1's steering steps the car: the selection is on the car arrows, or nowhere.</summary>
    public bool SelectionOnCarControls() => OnCarControls(eventSystem?.CurrentSelectedGameObject);

    private bool OnCarControls(GameObject? selected) => selected is null || carControls.Count == 0 || carControls.Contains(selected);

    private void StickStepping(InputSystem input, int players, bool playerOne)
    {
        string leftP1 = Prefs.GetString(PrefsKeys.Binding(1, PrefsKeys.Pad, "Left"));
        string leftP2 = Prefs.GetString(PrefsKeys.Binding(2, PrefsKeys.Pad, "Left"));
        // Pad 1 steps slot 0, pad 2 slot 1 (only when a second player has it); a third pad never steps.
        for (int j = 0; j < 2 && j < ListOfCars.Count; j++)
        {
            if (!input.IsPadConnected(j) || (j == 1 && players != 2))
                continue;
            while (l_gamepadActivateJoystick.Count <= j)
                l_gamepadActivateJoystick.Add(false);
            if (j == 0 && !playerOne)
            {
                // Moving the selection, perhaps onto the car's controls: it steps only once it has come back.
                if (MathF.Abs(input.GetPadAxis(j, GamepadAxis.DPadX)) >= 0.5f)
                    dpadLatch[j] = true;
                if (MathF.Abs(input.GetPadAxis(j, GamepadAxis.LeftStickX)) > 0.5f)
                    l_gamepadActivateJoystick[j] = true;
                continue;
            }
            float dpad = input.GetPadAxis(j, GamepadAxis.DPadX);
            if (MathF.Abs(dpad) < 0.5f)
                dpadLatch[j] = false;
            else if (!dpadLatch[j])
            {
                dpadLatch[j] = true;
                if (dpad > 0f)
                    NextCar(j);
                else
                    lastCar(j);
            }
            string right = Prefs.GetString(PrefsKeys.Binding(j + 1, PrefsKeys.Pad, "Right"));
            string left = Prefs.GetString(PrefsKeys.Binding(j + 1, PrefsKeys.Pad, "Left"));
            for (int a = 1; a <= GamepadLayout.AxisCount; a++)
            {
                if (a == (int)GamepadAxis.DPadX)
                    continue;
                string axis = AxisNames[j][a - 1];
                float value = input.GetPadAxis(j, (GamepadAxis)a);
                if (value > 0.5f && !l_gamepadActivateJoystick[j] && right == axis)
                {
                    l_gamepadActivateJoystick[j] = true;
                    NextCar(j);
                }
                else if (value < -0.5f && !l_gamepadActivateJoystick[j] && left == axis)
                {
                    l_gamepadActivateJoystick[j] = true;
                    lastCar(j);
                }
                else if (value is > -0.5f and < 0.5f && l_gamepadActivateJoystick[j] && (axis == leftP1 || axis == leftP2))
                {
                    l_gamepadActivateJoystick[j] = false;
                }
            }
        }
    }

    private int CarsOf(int slot) => slot < (inventoryItemCar?.inventoryItem.Count ?? 0) ? inventoryItemCar!.inventoryItem[slot].Cars.Count : 0;

    private void Restore(int slot)
    {
        string key = PrefsKeys.Player_CarLastSelection(slot);
        if (!Prefs.HasKey(key))
            return;
        int stored = Prefs.GetInt(key);
        if (stored >= 0 && stored < CarsOf(slot))
        {
            ListOfCars[slot].currentCarSelection = stored;
            return;
        }
        Prefs.SetInt(key, 0);
        ListOfCars[slot].currentCarSelection = 0;
    }
}
