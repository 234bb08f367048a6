// Plain public fields on purpose: the lobby's builder wires these directly.
#pragma warning disable CA1051

using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// The room's small overview: a tile per member with the name in the member's colour, the score and the lives. A
/// newcomer gets its tile too, a leaver's goes and the rest close up, and a tile is rewritten whenever its
/// member's properties change.
/// </summary>
/// <remarks>
/// The lines are made each time the overview shows rather than once: the lobby shows it again for every room
/// joined, and lines left from the last room would belong to nobody. Newcomers are added as they come: an
/// overview of the room that leaves out whoever joined after this member would be wrong for most of the room.
/// </remarks>
public sealed class PlayerOverviewPanel_Kavo : Component
{
    public Template? PlayerOverviewEntryTemplate;
    public Dictionary<int, GameObject> playerListEntries = [];

    /// <summary>Lines side by side before the next row starts; the rest is the page's layout.</summary>
    public int Columns = 2;

    /// <summary>Space between neighbouring tiles, across and down.</summary>
    public float Gap = 8f;

    /// <summary>The name of the child of an entry that is painted in the member's colour beside the text.</summary>
    public const string StripeName = "Stripe";

    private IMultiplayerClient? client;
    private readonly List<int> order = [];

    protected override void OnEnable()
    {
        client = OnlineService.Of(Host)?.Client;
        Clear();
        if (client is null)
            return;
        client.PlayerEntered += OnPlayerEnteredRoom;
        client.PlayerLeft += OnPlayerLeftRoom;
        client.PlayerPropertiesChanged += OnPlayerPropertiesUpdate;
        client.PlayerNumbersChanged += OnPlayerNumbersChanged;
        foreach (var player in client.Players)
            Add(player);
        Arrange();
    }

    protected override void OnDisable()
    {
        if (client is null)
            return;
        client.PlayerEntered -= OnPlayerEnteredRoom;
        client.PlayerLeft -= OnPlayerLeftRoom;
        client.PlayerPropertiesChanged -= OnPlayerPropertiesUpdate;
        client.PlayerNumbersChanged -= OnPlayerNumbersChanged;
    }

    /// <summary>"{0}\nScore: {1}\nLives: {2}": the lives as the property holds them, nothing when it is absent.</summary>
    public static string Line(NetPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        string lives = !player.Properties.TryGetValue(NetPlayerInfo.PLAYER_LIVES, out var value) ? ""
            : value.Kind == NetValueKind.String ? value.AsString() : value.ToString();
        return string.Format(CultureInfo.InvariantCulture, "{0}\nScore: {1}\nLives: {2}", player.NickName, MultiplayerClient.GetScore(player), lives);
    }

    private void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        Add(newPlayer);
        Arrange();
    }

    /// <summary>A member's colour goes with its player number, which the service hands out after the entry.</summary>
    private void OnPlayerNumbersChanged()
    {
        if (client is null)
            return;
        foreach (var player in client.Players)
        {
            if (playerListEntries.TryGetValue(player.ActorNumber, out var entry))
                Paint(entry, player);
        }
    }

    private void Add(NetPlayer player)
    {
        if (PlayerOverviewEntryTemplate is null || playerListEntries.ContainsKey(player.ActorNumber))
            return;
        var entry = Host.Instantiate(PlayerOverviewEntryTemplate, Transform);
        entry.Transform.LocalScale = Vector3.One;
        Paint(entry, player);
        if (TextOf(entry) is { } text)
            text.Value = Line(player);
        playerListEntries[player.ActorNumber] = entry;
        order.Add(player.ActorNumber);
    }

    /// <summary>
    /// The member's colour, lifted towards white for the text: the pure blue of player 3 all but vanishes on the
    /// night-blue panels. The stripe beside the text keeps the colour as it is.
    /// </summary>
    public static Color TextColorOf(int playerNumber) => Color.Lerp(NetPlayerInfo.GetColor(playerNumber), Color.White, 0.45f);

    private static void Paint(GameObject entry, NetPlayer player)
    {
        var color = NetPlayerInfo.GetColor(player.PlayerNumber);
        if (TextOf(entry) is { } text)
            text.Color = TextColorOf(player.PlayerNumber);
        if (entry.Transform.Find(StripeName)?.GameObject.GetComponent<Image>() is { } stripe)
            stripe.Color = color;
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
            rect.AnchoredPosition = new Vector2(k % Columns * (size.X + Gap), -(k / Columns) * (size.Y + Gap));
        }
    }

    private static Text? TextOf(GameObject entry) => entry.GetComponent<Text>() ?? entry.GetComponentInChildren<Text>();
}
