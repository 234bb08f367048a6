using System.Globalization;
using Tomlyn;
using Tomlyn.Model;
using Kerbdash.Game.Services;

namespace Kerbdash.Game.Online;

/// <summary>A multiplayer server's host (a name or an address) and UDP port.</summary>
public sealed record ServerAddress(string Host, int Port)
{
    /// <summary>
    /// Reads "HOST:PORT" ("[ADDR]:PORT" for an IPv6 address); <paramref name="problem"/> says what is wrong in words
    /// a player can act on.
    /// </summary>
    public static bool TryParse(string? text, out ServerAddress? address, out string problem)
    {
        address = null;
        text = text?.Trim() ?? "";
        string host;
        string port;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0 || close + 1 >= text.Length || text[close + 1] != ':')
            {
                problem = $"'{text}' is not HOST:PORT ([ADDR]:PORT for an IPv6 address)";
                return false;
            }
            host = text[1..close];
            port = text[(close + 2)..];
        }
        else
        {
            int colon = text.LastIndexOf(':');
            if (colon < 0 || text.IndexOf(':', StringComparison.Ordinal) != colon)
            {
                problem = $"'{text}' is not HOST:PORT ([ADDR]:PORT for an IPv6 address)";
                return false;
            }
            host = text[..colon];
            port = text[(colon + 1)..];
        }
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '[' or ']'))
        {
            problem = $"'{text}' has no usable host name before the port";
            return false;
        }
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number is < 1 or > 65535)
        {
            problem = $"'{text}' needs a port from 1 to 65535 after the colon";
            return false;
        }
        address = new ServerAddress(host, number);
        problem = "";
        return true;
    }

    public override string ToString() =>
        (Host.Contains(':', StringComparison.Ordinal) ? "[" + Host + "]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Where online play meets: no server named (a fresh machine) means the game serves itself, on this machine's loopback
/// address. Kept in server.toml in the data folder, a file of its own beside ads.toml: it is the machine's set-up, written
/// by hand or by whoever hosts the server, not progress the game saves, so it stays out of the preferences store and its
/// key catalogue. <c>--server HOST:PORT</c> names a server for one run over whatever the file says.
/// </summary>
public sealed record OnlineSettings
{
    public const string FileName = "server.toml";

    /// <summary>The port the game's own server takes when it is free; a second game on the machine then finds the first's there.</summary>
    public const int DefaultEmbeddedPort = 7350;

    /// <summary>The server to play on, or null to start one inside the game.</summary>
    public ServerAddress? Server { get; init; }

    /// <summary>The loopback port of the game's own server; 0 takes any free one.</summary>
    public int EmbeddedPort { get; init; } = DefaultEmbeddedPort;

    /// <summary>The data folder's settings; a missing file is a fresh machine, and every problem goes to <paramref name="problems"/>.</summary>
    public static OnlineSettings Load(string? dataDirectory, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var settings = new OnlineSettings();
        if (dataDirectory is null)
            return settings;
        string path = Path.Combine(dataDirectory, FileName);
        return SettingsFile.ReadText(path, problems) is { } text ? settings.Apply(text, path, problems) : settings;
    }

    /// <summary>
    /// Writes <paramref name="server"/> (null for the game's own) into the data folder's file, leaving its other
    /// lines and comments as they are; a file that is not TOML is left alone rather than overwritten, and the reason
    /// comes back in <paramref name="problem"/>. The new file replaces the old in one rename, so a full disk or a
    /// crash leaves the old one whole.
    /// </summary>
    public static bool SaveServer(string dataDirectory, ServerAddress? server, out string problem)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            var lines = File.Exists(path) ? [.. File.ReadAllLines(path)] : new List<string>();
            try
            {
                _ = TomlSerializer.Deserialize<TomlTable>(string.Join('\n', lines));
            }
            catch (TomlException)
            {
                problem = $"{path} is not valid TOML, so the server was not written into it";
                return false;
            }
            string line = "server = \"" + (server?.ToString() ?? "") + "\"";
            // Keys after a [table] header belong to that table: the server is one of the lines before the first.
            int table = lines.FindIndex(l => l.TrimStart().StartsWith('['));
            int top = table >= 0 ? table : lines.Count;
            int at = lines.FindIndex(0, top, IsServerLine);
            if (at >= 0)
                lines[at] = line;
            else
                lines.Insert(top, line);
            Directory.CreateDirectory(dataDirectory);
            string temp = path + ".new";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                foreach (string l in lines)
                    writer.Write(l + "\n");
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} could not be written: {e.Message}";
            return false;
        }
        problem = "";
        return true;
    }

    private static bool IsServerLine(string line)
    {
        var rest = line.AsSpan().TrimStart();
        if (!rest.StartsWith("server", StringComparison.Ordinal))
            return false;
        rest = rest["server".Length..].TrimStart();
        return rest.StartsWith("=", StringComparison.Ordinal);
    }

    /// <summary>These settings with the keys of <paramref name="text"/> (TOML) applied; a bad value is reported and left out.</summary>
    public OnlineSettings Apply(string text, string where, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (SettingsFile.Parse(text, where, problems) is not { } table)
            return this;
        var result = this;
        foreach (var (key, value) in table)
        {
            switch (key)
            {
                case "server" when value is string s && s.Trim().Length == 0:
                    result = result with { Server = null };
                    break;
                case "server" when value is string s && ServerAddress.TryParse(s, out var address, out _):
                    result = result with { Server = address };
                    break;
                case "server" when value is string s:
                    _ = ServerAddress.TryParse(s, out _, out string problem);
                    problems.Add($"{where}: server {problem} (or \"\" for the game's own server)");
                    break;
                case "server":
                    problems.Add($"{where}: server must be \"HOST:PORT\" in quotes, not {value}");
                    break;
                case "embedded_port" when value is long port && port is >= 0 and <= 65535:
                    result = result with { EmbeddedPort = (int)port };
                    break;
                case "embedded_port":
                    problems.Add($"{where}: embedded_port must be a port from 0 to 65535, not {value}");
                    break;
                default:
                    problems.Add($"{where}: unknown key '{key}' (known: server, embedded_port)");
                    break;
            }
        }
        return result;
    }
}
