// Plain public fields on purpose: the scenes set these directly and the race managers arm the countdown.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race;

/// <summary>
/// Holds the cars on the grid for a few seconds, one text and one sound per second, and starts
/// the race on its last step. Lives on "Game_Manager" next to the race manager.
/// </summary>
public sealed class Countdown : Component
{
    public bool b_Pause;

    /// <summary>The countdown runs; set by the race manager.</summary>
    public bool b_ActivateCountdown;

    /// <summary>Seconds left; starts at the number of step texts.</summary>
    public float Timer;

    /// <summary>The whole second shown in the previous frame, as text.</summary>
    public string LastTimer = "";

    /// <summary>Shows the current step.</summary>
    public Text? txt_Countdown;

    /// <summary>Step texts in the order they are shown; the last one is shown as the race starts.</summary>
    public List<string> list_Txt = [];

    /// <summary>One sound per step, same order; an empty entry is a silent step.</summary>
    public List<AudioClip?> list_Audio = [];

    /// <summary>The audio source of this object, taken on the first frame.</summary>
    public AudioSource? _audio;

    public Game_Manager? gameManager;

    /// <summary>The room's shared countdown in an online race.</summary>
    public Component? countdownTimer;

    // The step shown last, as a number, so the per-frame test needs no text.
    private int lastStep = int.MinValue;
    private bool raceStarted;
    private bool online;

    /// <summary>The race start has been given.</summary>
    public bool RaceStarted => raceStarted;

    protected override void Start()
    {
        Timer = list_Txt.Count;
        online = GameModes.IsOnline(Prefs);
        _audio = GetComponent<AudioSource>();
        if (gameManager is null && Find(RaceNames.GameManager) is { } manager)
            gameManager = manager.GetComponent<Game_Manager>();
    }

    protected override void Update()
    {
        if (b_Pause || !b_ActivateCountdown)
            return;
        if (online)
        {
            if (Timer > -1f)
                F_NetCountdown();
            return;
        }
        if (Timer > 0f)
            F_Countdown();
        else if (!raceStarted && list_Txt.Count == 0)
            StartRace(); // a countdown with no steps has nothing to wait for
    }

    /// <summary>One countdown step.</summary>
    public void F_Countdown()
    {
        Timer -= Time.DeltaTime;
        int step = (int)MathF.Floor(Timer % 60f);
        if (step == lastStep)
            return;
        lastStep = step;
        LastTimer = StepText(step);

        int count = list_Txt.Count;
        if (Timer >= 0f && step < count)
        {
            int index = count - 1 - step;
            if (txt_Countdown is not null)
                txt_Countdown.Value = list_Txt[index];
            if (_audio is not null && index < list_Audio.Count && list_Audio[index] is { } clip)
            {
                _audio.Clip = clip;
                _audio.Play();
            }
        }
        else if (txt_Countdown is not null)
        {
            txt_Countdown.Value = "";
        }

        // The start is given on step 0, or on whatever comes after the last step shown when one long
        // frame jumps over it; and it does not wait for the text to exist, so a race without an
        // interface (the simulator) starts the same way.
        if (step <= 0 && !raceStarted)
            StartRace();
    }

    /// <summary>
    /// One step of the countdown the room shares: the step is the shared countdown's whole seconds left, so every
    /// member shows each text and starts the race at the same moment of the room's clock.
    /// </summary>
    public void F_NetCountdown()
    {
        if (countdownTimer is null && Find(RaceNames.GmNet) is { } holder)
        {
            foreach (Component component in holder.Components)
            {
                if (component is INetCountdown shared)
                {
                    countdownTimer = component;
                    shared.F_InitStartTime();
                    break;
                }
            }
        }
        if (countdownTimer is not INetCountdown net || !net.b_InitStartTime)
            return;
        string s = net.returnNetCountdown();
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int step))
            return;
        Timer = step;
        if (step == lastStep)
            return;
        lastStep = step;
        LastTimer = s;
        int count = list_Txt.Count;
        // The shared countdown may start above the last step's text (it rounds its first half second up): nothing shows then.
        if (step >= 0 && step < count)
        {
            int index = count - 1 - step;
            if (txt_Countdown is not null)
                txt_Countdown.Value = list_Txt[index];
            if (_audio is not null && index < list_Audio.Count && list_Audio[index] is { } clip)
            {
                _audio.Clip = clip;
                _audio.Play();
            }
        }
        else if (step < 0 && txt_Countdown is not null)
        {
            txt_Countdown.Value = "";
        }
        // A frame long enough to jump over step 0 still starts the race.
        if (step <= 0 && !raceStarted)
            StartRace();
    }

    public void Pause()
    {
        if (!b_Pause)
        {
            _audio?.Pause();
            b_Pause = true;
        }
        else
        {
            b_Pause = false;
            _audio?.UnPause();
        }
    }

    private void StartRace()
    {
        raceStarted = true;
        gameManager?.RaceStart();
    }

    private static readonly string[] StepTexts = ["-1", "0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private static string StepText(int step) =>
        step is >= -1 and <= 9 ? StepTexts[step + 1] : step.ToString(CultureInfo.InvariantCulture);
}
