using System.Runtime.InteropServices;

namespace Kerbdash.Engine.Storage;

/// <summary>
/// Flushes a directory's entries, so a rename that replaced a file survives a power cut.
/// .NET cannot open a directory as a stream, hence the two libc calls.
/// </summary>
internal static partial class DirectorySync
{
    public static void Flush(string directory)
    {
        // Windows has no portable equivalent and NTFS journals the rename itself.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
            return;
        try
        {
            int fd = OpenReadOnly(directory, 0);
            if (fd < 0)
                return;
            _ = FileSync(fd);
            _ = Close(fd);
        }
        catch (DllNotFoundException)
        {
            // A libc we cannot reach: the file itself was already synced, only the rename may lag.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenReadOnly(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FileSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
