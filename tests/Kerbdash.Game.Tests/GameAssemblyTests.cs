/*
 * Checks that the game assembly loads, by resolving one of its types.
 */
namespace Kerbdash.Game.Tests;

public class GameAssemblyTests
{
    [Fact]
    public void Game_assembly_loads() => Assert.NotNull(typeof(Kerbdash.Game.GameInfo).Assembly);
}
