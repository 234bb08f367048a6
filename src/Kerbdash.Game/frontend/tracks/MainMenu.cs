// Plain public fields on purpose: the scene builders wire these directly, and the menu's buttons
// read and write them in place.
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Tracks;

/// <summary>
/// The main menu's track table on "ScrollMenu_Manager": the carousel's current track, and on the
/// very first run the default time-trial leaderboards. Tracks open from the start are stored
/// "Unlocked" at every start.
/// </summary>
public sealed class MainMenu : Component
{
    public const string ObjectName = "ScrollMenu_Manager";

    public List<string> TableName = [];
    public List<string> SceneName = [];
    public List<bool> UnlockOrLock = [];
    public List<Texture?> TableSpriteList = [];
    public List<Texture?> TableBackgroundSpriteList = [];
    public List<Vector2> TableVector2SpriteList = [];
    public List<_LeadName> LeadName = [];

    /// <summary>Number of the track shown in the carousel.</summary>
    public int CurrentScene;

    /// <summary>Lock overlay of the current track; may be absent.</summary>
    public GameObject? ButtonLock;

    public Image? S_LastScene;
    public Image? S_CurrentScene;
    public Image? S_NextScene;
    public Image? S_CurrentBackground;
    public Text? TextTableName;

    public List<bool> ShowLeaderboard = [];

    /// <summary>Why each track cannot be raced; null for one that can (see <see cref="MainMenuTrackTable.Unavailable"/>).</summary>
    public List<string?> Unavailable = [];

    /// <summary>Copies the game's track table.</summary>
    public void Fill(MainMenuTrackTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        TableName = [.. table.TableName];
        SceneName = [.. table.SceneName];
        UnlockOrLock = [.. table.UnlockOrLock];
        TableSpriteList = [.. table.TableSpriteList];
        TableBackgroundSpriteList = [.. table.TableBackgroundSpriteList];
        TableVector2SpriteList = [.. table.TableVector2SpriteList];
        LeadName = [.. table.LeadName];
        ShowLeaderboard = [.. table.ShowLeaderboard];
        Unavailable = [.. table.Unavailable];
    }

    protected override void Awake()
    {
        int current;
        if (Prefs.HasKey(PrefsKeys.LastTableLoaded))
        {
            current = Prefs.GetInt(PrefsKeys.LastTableLoaded);
        }
        else
        {
            Prefs.SetInt(PrefsKeys.LastTableLoaded, 0);
            Log.Info("Start for the first Time");
            for (int i = 0; i < LeadName.Count && i < SceneName.Count; i++)
            {
                // A broken file has no default times to give.
                if (UnavailableReason(i) is null)
                    LocalLeaderboard.WriteDefaultTable(Prefs, SceneName[i], LeadName[i].Names, LeadName[i].Score, Log);
            }
            current = 0;
        }
        // A stored index from a bigger table (a track file removed since) would point past the end.
        CurrentScene = SceneName.Count == 0 ? 0 : ((current % SceneName.Count) + SceneName.Count) % SceneName.Count;

        for (int i = 0; i < UnlockOrLock.Count && i < SceneName.Count; i++)
        {
            if (UnlockOrLock[i])
                Prefs.SetString(PrefsKeys.Lock(SceneName[i]), PrefsKeys.Unlocked);
        }
        ButtonLock?.SetActive(!IsUnlocked(CurrentScene) || UnavailableReason(CurrentScene) is not null);
        if (TextTableName is not null && CurrentScene < TableName.Count)
            TextTableName.Value = TableName[CurrentScene];
        ShowBackground(S_CurrentBackground, CurrentScene);
        if (S_CurrentScene is not null && CurrentScene < TableSpriteList.Count)
            S_CurrentScene.Sprite = TableSpriteList[CurrentScene];
    }

    /// <summary>True when track <paramref name="index"/> is stored exactly "Unlocked".</summary>
    public bool IsUnlocked(int index) =>
        index >= 0 && index < SceneName.Count && RaceRecords.IsUnlocked(Prefs, SceneName[index]);

    /// <summary>Why track <paramref name="index"/> cannot be raced, or null when it can.</summary>
    public string? UnavailableReason(int index) =>
        index >= 0 && index < Unavailable.Count ? Unavailable[index] : null;

    /// <summary>Shows track <paramref name="index"/>'s background in <paramref name="image"/>, scaled as the table says.</summary>
    public void ShowBackground(Image? image, int index)
    {
        if (image is null || index < 0 || index >= TableBackgroundSpriteList.Count)
            return;
        image.Sprite = TableBackgroundSpriteList[index];
        var scale = index < TableVector2SpriteList.Count ? TableVector2SpriteList[index] : Vector2.One;
        image.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1f);
    }
}
