using System.Security.Cryptography;
using System.Text;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Services;

/// <summary>
/// This device's proof of its game-services account: a public handle and a 256-bit secret, in a file of its own in
/// the data folder that only the user may read. The secret never goes into the Prefs store, a log line or a
/// message other than the sign-in, and <see cref="ToString"/> never shows it.
/// </summary>
public sealed class DeviceKey
{
    public const string FileName = "device.key";

    private const string Header = "kerbdash device key 1";

    private DeviceKey(byte[] handle, byte[] secret)
    {
        Handle = handle;
        Secret = secret;
    }

    public byte[] Handle { get; }

    public byte[] Secret { get; }

    /// <summary>
    /// The key in <paramref name="directory"/>, made on first use. A file that cannot be read is left where it is
    /// (it may be the only copy of the account's key) and null comes back with the reason in words.
    /// </summary>
    public static DeviceKey? LoadOrCreate(string directory, out string problem)
    {
        ArgumentNullException.ThrowIfNull(directory);
        problem = "";
        string path = Path.Combine(directory, FileName);
        try
        {
            if (File.Exists(path))
                return Read(path, out problem);
            var key = new DeviceKey(RandomNumberGenerator.GetBytes(AccountProtocol.HandleBytes), RandomNumberGenerator.GetBytes(AccountProtocol.SecretBytes));
            Write(directory, path, key);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the device key could not be kept: " + e.Message;
            return null;
        }
    }

    public override string ToString() => "device key " + Convert.ToHexStringLower(Handle.AsSpan(0, 4)) + "…";

    private static DeviceKey? Read(string path, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 3 && lines[0] == Header
            && Hex(lines[1], "handle=", AccountProtocol.HandleBytes) is { } handle
            && Hex(lines[2], "secret=", AccountProtocol.SecretBytes) is { } secret)
            return new DeviceKey(handle, secret);
        problem = "the device key file is damaged (" + path + ")";
        return null;
    }

    private static byte[]? Hex(string line, string prefix, int bytes)
    {
        if (!line.StartsWith(prefix, StringComparison.Ordinal) || line.Length != prefix.Length + 2 * bytes)
            return null;
        try
        {
            return Convert.FromHexString(line.AsSpan(prefix.Length));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Written whole to a file of the user's alone, synced, then renamed into place: a crash leaves the old file or the new one.</summary>
    private static void Write(string directory, string path, DeviceKey key)
    {
        Directory.CreateDirectory(directory);
        string temporary = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, options))
        {
            byte[] text = Encoding.UTF8.GetBytes(Header + "\nhandle=" + Convert.ToHexStringLower(key.Handle) + "\nsecret=" + Convert.ToHexStringLower(key.Secret) + "\n");
            file.Write(text);
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: false);
    }
}
