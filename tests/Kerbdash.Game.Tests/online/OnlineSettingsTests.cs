/*
 * Checks the text form of a server address and the reading and writing of the settings file that
 * holds it. ServerAddress.TryParse is tested alone first, then through OnlineSettings.Load and
 * SaveServer, which work on a file in a temporary folder that each file test creates and deletes.
 * Bad input is expected to give a message and a usable fallback, not an exception.
 */
using Kerbdash.Game.Online;

namespace Kerbdash.Game.Tests.Online;

public sealed class OnlineSettingsTests
{
    /// <summary>
    /// Outer spaces are dropped and the brackets of an IPv6 host are not part of Host. ToString has
    /// to put those brackets back: "::1" with port 65535 written bare would be "::1:65535", a form
    /// the parser refuses, and the second parse below would fail.
    /// </summary>
    [Theory]
    [InlineData("play.example.org:7350", "play.example.org", 7350)]
    [InlineData(" 127.0.0.2:1 ", "127.0.0.2", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("localhost:80", "localhost", 80)]
    public void A_server_address_is_host_and_port(string text, string host, int port)
    {
        // The parser's own message is passed as the assertion text, so a failing case shows why
        // the address was refused.
        Assert.True(ServerAddress.TryParse(text, out var address, out string problem), problem);
        Assert.Equal(new ServerAddress(host, port), address);
        Assert.True(ServerAddress.TryParse(address!.ToString(), out var again, out _));
        Assert.Equal(address, again);
    }

    /// <summary>
    /// The three messages separate a wrong shape, a bad host and a bad port. An IPv6 host without
    /// brackets counts as a wrong shape, and so does a bracket with no colon after it. The port
    /// takes digits only, so "+80" is refused although it reads as a number, and 0 and 65536 lie
    /// just outside the range.
    /// </summary>
    [Theory]
    [InlineData("", "not HOST:PORT")]
    [InlineData("example.org", "not HOST:PORT")]
    [InlineData("::1:7350", "not HOST:PORT")]
    [InlineData("[::1]7350", "not HOST:PORT")]
    [InlineData(":7350", "no usable host")]
    [InlineData("my host:7350", "no usable host")]
    [InlineData("example.org:0", "port from 1 to 65535")]
    [InlineData("example.org:65536", "port from 1 to 65535")]
    [InlineData("example.org:+80", "port from 1 to 65535")]
    [InlineData("example.org:http", "port from 1 to 65535")]
    public void A_bad_server_address_says_what_is_wrong(string text, string problem)
    {
        Assert.False(ServerAddress.TryParse(text, out var address, out string said));
        Assert.Null(address);
        Assert.Contains(problem, said, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null file means none is written, and the defaults then apply without a problem. An empty
    /// server string also means no named server and is not an error. Port 0 is valid for
    /// embedded_port though not for a server address. In the failing cases the setting keeps its
    /// default and the problem is reported beside it.
    /// </summary>
    [Theory]
    [InlineData(null, null, OnlineSettings.DefaultEmbeddedPort, null)]
    [InlineData("server = \"play.example.org:7000\"", "play.example.org:7000", OnlineSettings.DefaultEmbeddedPort, null)]
    [InlineData("server = \"\"\nembedded_port = 0", null, 0, null)]
    [InlineData("server = \"play.example.org\"", null, OnlineSettings.DefaultEmbeddedPort, "not HOST:PORT")]
    [InlineData("server = 7000", null, OnlineSettings.DefaultEmbeddedPort, "in quotes")]
    [InlineData("embedded_port = 70000", null, OnlineSettings.DefaultEmbeddedPort, "0 to 65535")]
    [InlineData("host = \"a:1\"", null, OnlineSettings.DefaultEmbeddedPort, "unknown key 'host'")]
    [InlineData("server = ", null, OnlineSettings.DefaultEmbeddedPort, "not valid TOML")]
    public void The_data_folder_s_server_toml_names_the_server_or_leaves_the_game_its_own(string? file, string? server, int embeddedPort, string? problem)
    {
        string dir = Directory.CreateTempSubdirectory("kerbdash-online-").FullName;
        try
        {
            if (file is not null)
                File.WriteAllText(Path.Combine(dir, OnlineSettings.FileName), file);
            var problems = new List<string>();

            var settings = OnlineSettings.Load(dir, problems);

            Assert.Equal(server, settings.Server?.ToString());
            Assert.Equal(embeddedPort, settings.EmbeddedPort);
            // A problem has to carry the file name as well as the reason, so that the reader knows
            // which file to mend.
            if (problem is null)
                Assert.Empty(problems);
            else
                Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal) && p.Contains(OnlineSettings.FileName, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A missing file is created, and choosing no server writes an empty string instead of removing
    /// the line. In the third case the new line must go above [later], because in TOML a key after
    /// a table header belongs to that table; the server key already inside [later] is a different
    /// one and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "a.example:9", "server = \"a.example:9\"\n")]
    [InlineData("# ours\nembedded_port = 0\nserver = \"old:1\"\n", null, "# ours\nembedded_port = 0\nserver = \"\"\n")]
    [InlineData("embedded_port = 0\n[later]\nserver = 3\n", "a.example:9", "embedded_port = 0\nserver = \"a.example:9\"\n[later]\nserver = 3\n")]
    [InlineData("server = \n", "a.example:9", null)]
    public void A_chosen_server_is_written_into_server_toml_keeping_its_other_lines_and_a_file_it_cannot_read_is_left_alone(string? before, string? server, string? after)
    {
        string dir = Directory.CreateTempSubdirectory("kerbdash-online-").FullName;
        string path = Path.Combine(dir, OnlineSettings.FileName);
        try
        {
            if (before is not null)
                File.WriteAllText(path, before);
            // Null stands for no named server. Text that fails to parse would also end up null
            // here, so the rows need valid addresses.
            ServerAddress? address = server is null ? null : ServerAddress.TryParse(server, out var a, out _) ? a : null;

            bool saved = OnlineSettings.SaveServer(dir, address, out string problem);

            Assert.Equal(after is not null, saved);
            // When nothing was saved the file must still hold its earlier text, comments and
            // faults included.
            Assert.Equal(after ?? before, File.ReadAllText(path));
            if (after is null)
                Assert.Contains("not valid TOML", problem, StringComparison.Ordinal);
            else
                Assert.Equal(server, OnlineSettings.Load(dir, []).Server?.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
