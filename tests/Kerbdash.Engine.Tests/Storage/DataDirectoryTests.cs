/*
 * Checks how the data directory is chosen and created. Locate takes the environment lookup and
 * home path as arguments, so these cases never touch the real environment.
 */
using Kerbdash.Engine.Storage;

namespace Kerbdash.Engine.Tests.Storage;

public class DataDirectoryTests
{
    /// <summary>
    /// An override is used as it stands, while the XDG and home paths get a kerbdash folder. An
    /// empty override counts as none, and an empty or relative XDG value falls through to home.
    /// </summary>
    [Theory]
    [InlineData("/games/mine", "/xdg", "/games/mine")]
    [InlineData(null, "/xdg", "/xdg/kerbdash")]
    [InlineData(null, "", "/home/p/.local/share/kerbdash")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/kerbdash")]
    [InlineData("", null, "/home/p/.local/share/kerbdash")]
    public void Override_then_xdg_then_home(string? overrideDir, string? xdg, string expected)
    {
        string found = DataDirectory.Locate(overrideDir, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p");
        Assert.Equal(expected, found);
    }

    [Fact]
    public void Without_a_home_the_message_says_what_to_set()
    {
        var e = Assert.Throws<InvalidOperationException>(() => DataDirectory.Locate(null, _ => null, ""));
        Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Resolve_creates_the_directory()
    {
        using var temp = new TempDataDir();
        string wanted = Path.Combine(temp.Path, "nested", "data");
        Assert.Equal(wanted, DataDirectory.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }
}
