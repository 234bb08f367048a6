// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Championship;

/// <summary>
/// The championship page: the championships three at a time in a sliding window, each with its
/// trophy, name, number of tracks and a padlock while locked. Choosing an open one asks for
/// confirmation; choosing a locked one only sounds the refusal.
/// </summary>
public sealed class v2_Championship : Component
{
    public Text? t_TestSlot;
    public GameObject? g_TestSlot;

    /// <summary>Found through "championshipManager" when not set.</summary>
    public IChampionshipMenu? champManager;
    public championshipInventory? _championshipInventory;

    /// <summary>The three visible slots (their trophy images).</summary>
    public List<Image?> slot_01 = [null, null, null];
    public List<GameObject?> Lock_01 = [null, null, null];
    public List<Text?> _Text = [null, null, null];

    /// <summary>Championship shown in slot 0.</summary>
    public int currentstartValue;
    public GameObject? lastChampionship;
    public GameObject? nextChampionship;
    public int CheckModification;
    public EventSystem? eventSystem;

    /// <summary>Focus when the left arrow goes away.</summary>
    public GameObject? newSelectedGameObject_01;

    /// <summary>Focus when the right arrow goes away.</summary>
    public GameObject? newSelectedGameObject_02;
    public int currentSelectedChampionship;
    public List<GameObject?> objSelector = [null, null, null];
    public List<Text?> listTextTrackNumberInTheChamp = [];
    public List<GameObject?> listPadlock = [];
    public string onlyOneTrack = "Track";
    public string moreThanOneTrack = "Tracks";
    public int lastSelectedChampionship;
    public Button? btn_Validate;
    public GameObject? Grp_YesNo_Start;
    public AudioSource? audioClick;
    public AudioSource? audioWrong;

    /// <summary>The slots' buttons, which take the focus.</summary>
    public List<Button?> slotButtons = [null, null, null];

    private int Count => _championshipInventory?.listOfChampionship.Count ?? 0;

    protected override void Start()
    {
        champManager ??= ChampionshipMenus.Find(Host);
        InitChampionshipWhenScenStart(champManager?.CurrentSelectedChampionship ?? 0);
    }

    /// <summary>Fills the slots when the page opens, around the championship last played.</summary>
    public void InitChampionshipWhenScenStart(int selected)
    {
        int s = Math.Clamp(selected, 0, Math.Max(0, Count - 1));
        int focus;
        if (s <= 2)
        {
            currentstartValue = 0;
            for (int k = 2; k >= 0; k--)
                Fill(k, k);
            focus = s;
            if (lastChampionship is { ActiveSelf: true })
                lastChampionship.SetActive(false);
        }
        else
        {
            currentstartValue = s - 2;
            for (int k = 2; k >= 0; k--)
                Fill(k, s - 2 + k);
            focus = 2;
            lastChampionship?.SetActive(true);
        }
        nextChampionship?.SetActive(currentstartValue + 3 < Count);
        for (int k = 0; k < objSelector.Count; k++)
            objSelector[k]?.SetActive(k == focus);
        Focus(focus);
        if (nextChampionship is { ActiveSelf: true } && Count <= 2)
            nextChampionship.SetActive(false);
    }

    public void NextChamp()
    {
        if (currentstartValue + 3 < Count)
            currentstartValue++;
        InitChampionship(currentstartValue);
    }

    public void LastChamp()
    {
        if (currentstartValue > 0)
            currentstartValue--;
        InitChampionship(currentstartValue);
    }

    /// <summary>Fills the three slots from championship <paramref name="start"/> and shows the arrows that can still slide.</summary>
    public void InitChampionship(int start)
    {
        if (start + 3 < Count)
            nextChampionship?.SetActive(true);
        else
        {
            nextChampionship?.SetActive(false);
            Select(newSelectedGameObject_02);
        }
        if (start == 0)
        {
            lastChampionship?.SetActive(false);
            Select(newSelectedGameObject_01);
        }
        else
            lastChampionship?.SetActive(true);
        for (int k = 0; k < 3; k++)
            Fill(k, start + k);
    }

    /// <summary>Chooses the championship in slot <paramref name="slot"/>.</summary>
    public void SelectANewChampionship(int slot)
    {
        currentSelectedChampionship = currentstartValue + slot;
        Log.Info("Championship " + currentSelectedChampionship.ToString(CultureInfo.InvariantCulture));
        bool locked = champManager?.IsLocked(currentSelectedChampionship) ?? currentSelectedChampionship >= Count;
        if (locked || currentSelectedChampionship >= Count)
        {
            Log.Info("Championship can't be played");
            audioWrong?.Play();
            return;
        }
        if (champManager is not null)
            champManager.CurrentSelectedChampionship = currentSelectedChampionship;
        lastSelectedChampionship = slot;
        Grp_YesNo_Start?.SetActive(true);
        Select(btn_Validate?.GameObject);
        audioClick?.Play();
        Log.Info("Championship can be played");
    }

    public void Kavo_LoadFirstChampionshipTrack() => champManager?.LoadCurrentTrack();

    public void Kavo_RememberChampionship(int slot) => lastSelectedChampionship = slot;

    /// <summary>Gives the remembered slot the focus again (the confirmation was closed with "no").</summary>
    public void Kavo_SelectLastChampionship() => Focus(lastSelectedChampionship);

    private void Fill(int k, int c)
    {
        if (k >= slot_01.Count)
            return;
        var slot = slot_01[k];
        var name = k < _Text.Count ? _Text[k] : null;
        var count = k < listTextTrackNumberInTheChamp.Count ? listTextTrackNumberInTheChamp[k] : null;
        var padlock = k < listPadlock.Count ? listPadlock[k] : null;
        var holder = k < slotButtons.Count && slotButtons[k] is { } b ? b.GameObject : slot?.GameObject;
        if (_championshipInventory is not { } asset || c < 0 || c >= asset.listOfChampionship.Count)
        {
            if (name is not null)
                name.Value = "";
            if (count is not null)
                count.Value = "";
            holder?.SetActive(false);
            padlock?.SetActive(false);
            return;
        }
        var championship = asset.listOfChampionship[c];
        holder?.SetActive(true);
        if (slot is not null)
        {
            slot.Transform.LocalScale = new Vector3(championship.championshipIconSize.X, championship.championshipIconSize.Y, 1f);
            slot.Sprite = championship.championshipIconOn;
        }
        if (name is not null)
            name.Value = championship.championshipName;
        int tracks = championship.TracksName.Count;
        if (count is not null)
            count.Value = tracks.ToString(CultureInfo.InvariantCulture) + " " + (tracks < 2 ? onlyOneTrack : moreThanOneTrack);
        padlock?.SetActive(champManager?.IsLocked(c) ?? false);
    }

    private void Focus(int slot)
    {
        if (slot >= 0 && slot < slotButtons.Count && slotButtons[slot] is { } button)
            Select(button.GameObject);
    }

    private void Select(GameObject? target)
    {
        if (target is { ActiveInHierarchy: true })
            (eventSystem ?? Find(RaceNames.EventSystem)?.GetComponent<EventSystem>())?.SetSelectedGameObject(target);
    }
}
