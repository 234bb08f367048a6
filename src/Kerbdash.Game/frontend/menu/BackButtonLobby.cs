// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>Back in the lobby: Escape presses the first back button of the chain that is showing.</summary>
public sealed class BackButtonLobby : Component
{
    public GameObject? LoginPage;
    public GameObject? CreateJoinRoomPage;
    public GameObject? InsideRoomPage;
    public GameObject? InsideRoomListPage;

    protected override void Update()
    {
        if (!BackInput.WentDown(Host))
            return;
        _ = BackButton.Press(LoginPage) || BackButton.Press(CreateJoinRoomPage) || BackButton.Press(InsideRoomListPage) || BackButton.Press(InsideRoomPage);
    }
}
