// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Collections;
using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Tracks;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// The track page's operations: the carousel arrows, the lock check, Play with the background load
/// and its progress, the difficulty button, and quitting.
/// </summary>
public sealed class UIButtons : Component
{
    public const string TrackSelectionName = "TrackSelection";

    public static IReadOnlyList<string> DifficultyLabels { get; } = ["Easy", "Medium", "Expert"];

    public MainMenu? obj_MainMenu;

    /// <summary>Progress text of the loading page; may be absent.</summary>
    public Text? LoadingText;

    /// <summary>Progress bar of the loading page (a filled image); may be absent.</summary>
    public Image? LoadingBar;

    public Image? S_CurrentBackground;
    public Text? TextTableName;

    /// <summary>The current track is locked; Play does not load a locked track.</summary>
    public bool b_lock = true;

    /// <summary>The current track cannot be built (its file is missing or broken): locked whatever is stored.</summary>
    public bool b_unavailable;

    public Text? TextDifficulty;
    public Menu_Manager? menuManager;

    /// <summary>Shown for a moment when Play meets a locked track; may be absent.</summary>
    public GameObject? LockedNotice;

    public bool RewardsAds;
    public GameObject? Loading_Screen;

    /// <summary>The load Play started, while it runs.</summary>
    public SceneLoadOperation? CurrentLoad { get; private set; }

    protected override void Awake()
    {
        obj_MainMenu ??= Find(MainMenu.ObjectName)?.GetComponent<MainMenu>();
        ShowLock();
        if (TextDifficulty is not null)
            TextDifficulty.Value = Label(DifficultyChoice.Read(Prefs))!;
    }

    protected override void Start()
    {
        if (obj_MainMenu is { ButtonLock: not null } table && table.IsUnlocked(table.CurrentScene) && table.UnavailableReason(table.CurrentScene) is null)
            b_lock = false;
    }

    /// <summary>The label of a difficulty value; null for a value outside 0 … 2.</summary>
    public static string? Label(int difficulty) => (uint)difficulty < (uint)DifficultyLabels.Count ? DifficultyLabels[difficulty] : null;

    public void NextScene() => Step(+1);

    public void LastScene() => Step(-1);

    private void Step(int direction)
    {
        if (obj_MainMenu is not { } table || table.SceneName.Count == 0)
            return;
        int n = table.SceneName.Count;
        int c = table.CurrentScene + direction;
        if (c < 0)
            c = n - 1;
        c %= n;
        table.CurrentScene = c;
        Picture(table.S_LastScene, table, (c - 1 + n) % n);
        Picture(table.S_CurrentScene, table, c);
        Picture(table.S_NextScene, table, (c + 1) % n);
        ShowLock();
        table.ShowBackground(S_CurrentBackground, c);
        if (TextTableName is not null && c < table.TableName.Count)
            TextTableName.Value = table.TableName[c];
        Prefs.SetInt(PrefsKeys.LastTableLoaded, c);
    }

    /// <summary>Play: loads the current track when it is open.</summary>
    public void LoadASceneWhenPlayIsPressed_MainMenu()
    {
        if (!b_lock)
            StartCoroutine(AsynchronousLoad());
        else
            Unlock_A_Lock();
    }

    public void Unlock_A_Lock()
    {
        if (obj_MainMenu is not { } table)
            return;
        if (table.TextTableName is not null && table.CurrentScene < table.TableName.Count)
            table.TextTableName.Value = table.TableName[table.CurrentScene];
        if (table.UnavailableReason(table.CurrentScene) is not null)
        {
            // No reward or missing overlay opens a track that cannot be built.
            b_lock = true;
            LockedNotice?.SetActive(true);
        }
        else if (table.ButtonLock is not null && table.IsUnlocked(table.CurrentScene))
        {
            b_lock = false;
            StartCoroutine(AsynchronousLoad());
        }
        else if (table.ButtonLock is not null)
        {
            UnlockIfNo_Ads();
        }
        else
        {
            // No lock overlay in this scene: nothing to show the player, so the track simply opens.
            StartCoroutine(AsynchronousLoad());
        }
    }

    public void UnlockIfNo_Ads()
    {
        Log.Info("Script your code to unlock this Scene");
        LockedNotice?.SetActive(true);
    }

    /// <summary>Opens the current track for good.</summary>
    public void F_Reward()
    {
        if (obj_MainMenu is not { } table || table.CurrentScene >= table.SceneName.Count)
            return;
        Prefs.SetString(PrefsKeys.Lock(table.SceneName[table.CurrentScene]), PrefsKeys.Unlocked);
        b_lock = false;
        table.ButtonLock?.SetActive(false);
        if (table.CurrentScene < table.UnlockOrLock.Count)
            table.UnlockOrLock[table.CurrentScene] = true;
    }

    /// <summary>Easy, Medium, Expert, and round again.</summary>
    public void chooseDifficulty()
    {
        // From the level on show: a stored value out of range shows (and races) as Easy, so Medium is next.
        int next = Prefs.HasKey(PrefsKeys.DifficultyChoise) ? (DifficultyChoice.Read(Prefs) + 1) % DifficultyChoice.Levels : 0;
        Prefs.SetInt(PrefsKeys.DifficultyChoise, next);
        if (TextDifficulty is not null)
            TextDifficulty.Value = Label(next)!;
    }

    public IEnumerator AsynchronousLoad()
    {
        if (obj_MainMenu is not { } table || table.CurrentScene >= table.SceneName.Count || table.UnavailableReason(table.CurrentScene) is not null)
            yield break;
        menuManager?.GoToOtherPageWithHisNumber(MenuPages.Loading);
        yield return WaitForEndOfFrame.Instance;
        var load = SceneLoads.Begin(Host, table.SceneName[table.CurrentScene], allowActivation: false);
        CurrentLoad = load;
        while (load is { IsDone: false })
        {
            float p = Math.Clamp(load.Progress / 0.9f, 0f, 1f);
            if (LoadingText is not null)
                LoadingText.Value = "Loading " + (p * 100f).ToString("N0", CultureInfo.InvariantCulture) + "%";
            if (LoadingBar is not null)
                LoadingBar.FillAmount = p;
            // Ready to switch: let the new scene in (it replaces this one at the next frame).
            if (load.Progress >= 0.9f)
                load.AllowSceneActivation = true;
            yield return null;
        }
    }

    public void UIButtonUpdateLeaderboardSystem()
    {
        if (Find("LeaderboardSystem") is { } board)
        {
            foreach (var component in board.Components)
            {
                if (component is ILeaderboardScreen screen)
                    screen.InitPlayerScore();
            }
        }
    }

    public void F_QuitGame() => Host.RequestQuit();

    /// <summary>No interstitial here: the advertising set-up shows its own.</summary>
    public static void ShowDefaultAd()
    {
    }

    public void ShowRewardedAd() => Log.Info("Ads not ready rewardedVideo");

    private void ShowLock()
    {
        if (obj_MainMenu is not { } table)
            return;
        bool unavailable = table.UnavailableReason(table.CurrentScene) is not null;
        bool open = table.IsUnlocked(table.CurrentScene) && !unavailable;
        var owner = Find(TrackSelectionName)?.GetComponent<UIButtons>() ?? this;
        owner.b_unavailable = unavailable;
        if (table.ButtonLock is not null && open)
        {
            table.ButtonLock.SetActive(false);
            owner.b_lock = false;
        }
        else
        {
            table.ButtonLock?.SetActive(true);
            owner.b_lock = true;
        }
        LockedNotice?.SetActive(false);
    }

    private static void Picture(Image? image, MainMenu table, int index)
    {
        if (image is not null && index < table.TableSpriteList.Count)
            image.Sprite = table.TableSpriteList[index];
    }
}
