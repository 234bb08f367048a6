/*
 * Holds the game's remote calls to the protocol table. Two tests wrap the clients of an
 * OnlineFixture room in OnlineCalls: one expects an unlisted name or argument list to throw, the
 * other follows a call from bob to ann and checks that unregistering stops it. The third uses no
 * network and searches the game's source text for lines that go round the registry. Messages move
 * only when the fixture is pumped, so results are read after Until or Pump.
 */
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Tests.Online;

public sealed class OnlineCallsTests
{
    /// <summary>
    /// Only the first row has an unlisted name. The others pair a listed name with the wrong kinds,
    /// which a lookup by name alone would let through.
    /// </summary>
    [Theory]
    [InlineData("RPCNewTrackk", new NetValueKind[0])]
    [InlineData(GameProtocol.RPCLoadNewCar, new[] { NetValueKind.Int })]
    [InlineData(GameProtocol.RPCLoadNewCar, new[] { NetValueKind.Int, NetValueKind.String })]
    [InlineData(GameProtocol.InitStartTime, new[] { NetValueKind.Double })]
    public void A_call_the_table_does_not_list_with_those_arguments_can_be_neither_registered_nor_sent(string method, NetValueKind[] arguments)
    {
        using var fixture = new OnlineFixture();
        var master = fixture.Room("ann", "bob")[0];
        using var calls = new OnlineCalls(master);
        // Makes one sample value per kind; a kind other than Int or Double becomes "x", so a row
        // with a further kind needs its own branch here.
        var values = arguments.Select(k => k == NetValueKind.Int ? (NetValue)1 : k == NetValueKind.Double ? 1.0 : "x").ToArray();

        Assert.Throws<ArgumentException>(() => calls.Register(method, _ => { }, arguments));
        Assert.Throws<ArgumentException>(() => calls.Send(1, method, values));
    }

    [Fact]
    public void A_call_goes_to_the_table_s_target_and_an_unregistered_handler_runs_no_more()
    {
        using var fixture = new OnlineFixture();
        var room = fixture.Room("ann", "bob");
        using var annCalls = new OnlineCalls(room[0]);
        using var bobCalls = new OnlineCalls(room[1]);
        var annRan = new List<string>();
        var bobRan = new List<string>();
        void OnAnn(RpcCall call) => annRan.Add(call.Arguments[0].AsString());
        void OnBob(RpcCall call) => bobRan.Add(call.Arguments[0].AsString());
        annCalls.Register(GameProtocol.StopAIOtherPlayers, OnAnn, NetValueKind.String);
        bobCalls.Register(GameProtocol.StopAIOtherPlayers, OnBob, NetValueKind.String);

        // Any member may send it, and only the others run it.
        Assert.True(bobCalls.Send(1, GameProtocol.StopAIOtherPlayers, "5"));
        fixture.Until(() => annRan.Count == 1, "the call at ann");
        annCalls.Unregister(GameProtocol.StopAIOtherPlayers, OnAnn);
        Assert.True(bobCalls.Send(1, GameProtocol.StopAIOtherPlayers, "6"));
        // The expected outcome is that nothing arrives, so there is no condition to wait for: the
        // fixed rounds give "6" time to reach ann if she were still listening.
        fixture.Pump(8);

        Assert.Equal(["5"], annRan);
        Assert.Empty(bobRan);
    }

    /// <summary>The table is only worth what the game keeps to: no component may call or hear a remote call past the registry.</summary>
    [Fact]
    public void No_game_code_sends_or_receives_a_remote_call_past_the_registry()
    {
        string game = Path.Combine(RepositoryRoot(), "src", "Kerbdash.Game");
        string registry = Path.Combine(game, "online", "OnlineCalls.cs");
        var bypasses = new List<string>();
        foreach (string file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            if (file == registry || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                continue;
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                // This is a plain text match, so a mention in a comment or a string counts as a
                // bypass too.
                if (lines[i].Contains(".Rpc(", StringComparison.Ordinal) || lines[i].Contains("RpcReceived", StringComparison.Ordinal))
                    bypasses.Add($"{Path.GetRelativePath(game, file)}:{i + 1}: {lines[i].Trim()}");
            }
        }

        // Checked before the list, so that a moved registry is reported as moved and not as a pile
        // of bypasses.
        Assert.True(File.Exists(registry), "the registry has moved: say here where the game's calls go through now");
        Assert.True(bypasses.Count == 0, "Remote calls past OnlineCalls:\n" + string.Join("\n", bypasses));
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution; Parent is null
    /// at the drive's root, which ends the loop in the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kerbdash.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Kerbdash.sln above " + AppContext.BaseDirectory);
    }
}
