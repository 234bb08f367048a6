// Plain public fields on purpose: the lobby's builder wires these directly.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// Each time the room shows: the lock state of the car on show again, and once the member is not ready, the
/// master's track arrows back.
/// </summary>
public sealed class JustCheckOnline : Component
{
    public CarLockOnline? carLockOnline;
    public LobbyMainPanel_Kavo_Custom? lobby;
    public DisableJustCheck? disableJustCheck;

    protected override void OnEnable()
    {
        if (carLockOnline is null)
            return;
        if (carLockOnline.carLock is not null)
            Cars.CarLock.ApplyLockState(Prefs, carLockOnline.carNumber, carLockOnline.TotalPoints, carLockOnline.carLock, null, null);
        carLockOnline.Guard();
        if (!carLockOnline.ReadyMarkShown)
            StartCoroutine(I_ShowTrackArrows());
    }

    private IEnumerator I_ShowTrackArrows()
    {
        yield return new WaitForSeconds(0.1f);
        if (lobby?.Client is { IsMasterClient: true, InRoom: true })
        {
            disableJustCheck?.NextTrackStatic?.SetActive(true);
            disableJustCheck?.PrevTrackStatic?.SetActive(true);
        }
        if (carLockOnline?.StartGame is { ActiveInHierarchy: true })
            lobby?.LocalPlayerPropertiesUpdated();
    }
}
