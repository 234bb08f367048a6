// Plain public fields on purpose: the lobby's builder wires these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// Publishes the room's track arrows for the lock check that brings them back, and on the way out of the room
/// makes the member not ready first, so that nobody leaves a room that could still be started on its word.
/// </summary>
/// <remarks>
/// The published arrows belong to this page rather than to statics: several game hosts share one process in
/// the tests, and each one's lock check must show its own lobby's arrows.
/// </remarks>
public sealed class DisableJustCheck : Component
{
    public const string ReadyImageTag = "ReadyImage";
    public const string ReadyButtonTag = "ReadyButton";

    public GameObject? PrevTrack;
    public GameObject? NextTrack;

    public GameObject? PrevTrackStatic { get; private set; }

    public GameObject? NextTrackStatic { get; private set; }

    protected override void Start()
    {
        PrevTrackStatic = PrevTrack;
        NextTrackStatic = NextTrack;
    }

    public void OnClickLeaveGame()
    {
        if (FindWithTag(ReadyImageTag)?.GetComponent<Image>() is { Enabled: true, GameObject.ActiveInHierarchy: true })
            FindWithTag(ReadyButtonTag)?.GetComponent<Button>()?.Press();
    }
}
