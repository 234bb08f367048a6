// Plain public fields on purpose: the lobby's builder wires these directly.
#pragma warning disable CA1051

using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// The room's small overview: each member's name in the member's colour, the score and the lives. The members
/// are those in the room when the overview shows; a leaver's line goes, and a line is rewritten whenever its
/// member's properties change.
/// </summary>
/// <remarks>
/// The lines are made each time the overview shows rather than once: the lobby shows it again for every room
/// joined, and lines left from the last room would belong to nobody.
/// </remarks>
public sealed class PlayerOverviewPanel_Kavo : Component
{
    public Template? PlayerOverviewEntryTemplate;
    public Dictionary<int, GameObject> playerListEntries = [];

    /// <summary>Lines side by side before the next row starts; the rest is the page's layout.</summary>
    public int Columns = 2;

    private IMultiplayerClient? client;
    private readonly List<int> order = [];

    protected override void OnEnable()
    {
        client = OnlineService.Of(Host)?.Client;
        Clear();
        if (client is null)
            return;
        client.PlayerLeft += OnPlayerLeftRoom;
        client.PlayerPropertiesChanged += OnPlayerPropertiesUpdate;
        if (PlayerOverviewEntryTemplate is null)
            return;
        foreach (var player in client.Players)
        {
            var entry = Host.Instantiate(PlayerOverviewEntryTemplate, Transform);
            entry.Transform.LocalScale = Vector3.One;
            if (TextOf(entry) is { } text)
            {
                text.Color = NetPlayerInfo.GetColor(player.PlayerNumber);
                text.Value = Line(player);
            }
            playerListEntries[player.ActorNumber] = entry;
            order.Add(player.ActorNumber);
        }
        Arrange();
    }

    protected override void OnDisable()
    {
        if (client is null)
            return;
        client.PlayerLeft -= OnPlayerLeftRoom;
        client.PlayerPropertiesChanged -= OnPlayerPropertiesUpdate;
    }

    /// <summary>"{0}\nScore: {1}\nLives: {2}": the lives as the property holds them, nothing when it is absent.</summary>
    public static string Line(NetPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        string lives = !player.Properties.TryGetValue(NetPlayerInfo.PLAYER_LIVES, out var value) ? ""
            : value.Kind == NetValueKind.String ? value.AsString() : value.ToString();
        return string.Format(CultureInfo.InvariantCulture, "{0}\nScore: {1}\nLives: {2}", player.NickName, MultiplayerClient.GetScore(player), lives);
    }

    private void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (!playerListEntries.Remove(otherPlayer.ActorNumber, out var entry))
            return;
        entry.SetActive(false);
        entry.Destroy();
        order.Remove(otherPlayer.ActorNumber);
        Arrange();
    }

    private void OnPlayerPropertiesUpdate(NetPlayer target, IReadOnlyDictionary<string, NetValue> changes)
    {
        if (playerListEntries.TryGetValue(target.ActorNumber, out var entry) && TextOf(entry) is { } text)
            text.Value = Line(target);
    }

    private void Clear()
    {
        foreach (var entry in playerListEntries.Values)
        {
            entry.SetActive(false);
            entry.Destroy();
        }
        playerListEntries.Clear();
        order.Clear();
    }

    /// <summary>Rows of <see cref="Columns"/> lines, in join order, closing up after a leaver.</summary>
    private void Arrange()
    {
        for (int k = 0; k < order.Count; k++)
        {
            if (playerListEntries[order[k]].GetComponent<RectTransform>() is not { } rect)
                continue;
            var size = rect.SizeDelta;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
            rect.Pivot = new Vector2(0f, 1f);
            rect.AnchoredPosition = new Vector2(k % Columns * size.X, -(k / Columns) * size.Y);
        }
    }

    private static Text? TextOf(GameObject entry) => entry.GetComponent<Text>() ?? entry.GetComponentInChildren<Text>();
}
