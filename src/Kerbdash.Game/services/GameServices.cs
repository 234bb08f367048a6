// Plain public fields on purpose: the scene wires these directly.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Services;

/// <summary>
/// Signs the player in to the game services when the menu starts and offers the one leaderboard, the lifetime
/// online points. The menu never waits for it: the sign-in runs in the background and only the notice
/// <see cref="LoginFailed"/> tells of a failure, with a short reason; a new menu start signs in again.
/// </summary>
public sealed class GameServices : Component
{
    public const float SignInDelaySeconds = 0.2f;

    public string leaderBoard = GameServicesIds.leaderboard_leaderboard;

    /// <summary>The notice shown while sign-in has failed.</summary>
    public GameObject? LoginFailed;

    /// <summary>The notice's words: why the sign-in failed.</summary>
    public Text? txt_LoginFailedReason;

    /// <summary>The client this run talks to; found among the host's systems when the scene leaves it empty.</summary>
    public IGameServicesClient? client;

    protected override void Start()
    {
        client ??= Host.GetSystem<GameServicesSystem>();
        if (client is null)
            return;
        client.DebugLogging = true;
        client.Activate();
        StartCoroutine(E_SignIn());
    }

    /// <summary>Bound to the menu's leaderboard button.</summary>
    public void OnShowLeaderBoard() => client?.ShowLeaderboard(leaderBoard);

    /// <summary>Bound to the menu's button that sends the player's points.</summary>
    public void addScoreLeaderBoard()
    {
        if (client is not { IsAuthenticated: true })
            return;
        client.ReportScore(Prefs.GetInt(PrefsKeys.OnlinePoint), leaderBoard, _ => { });
    }

    /// <summary>Bound to the menu's sign-out button.</summary>
    public void OnLogOut() => client?.SignOut();

    private IEnumerator E_SignIn()
    {
        yield return new WaitForSeconds(SignInDelaySeconds);
        client!.Authenticate(success =>
        {
            if (IsDestroyed)
                return;
            LoginFailed?.SetActive(!success);
            if (success)
                Log.Info("Login Sucess");
            else
            {
                if (txt_LoginFailedReason is not null)
                    txt_LoginFailedReason.Value = client.Problem;
                Log.Info("Login failed");
            }
        });
    }
}
