/*
 * Gives a storage test its own directory under the system temp path, with the journal and snapshot
 * paths inside it, and deletes the whole tree on disposal.
 */
using Kerbdash.Engine.Storage;

namespace Kerbdash.Engine.Tests.Storage;

/// <summary>A fresh data directory per test, removed afterwards.</summary>
internal sealed class TempDataDir : IDisposable
{
    /// <summary>
    /// Path's initializer runs before this body, so the unique name is already fixed here.
    /// </summary>
    public TempDataDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kerbdash-prefs-" + Guid.NewGuid().ToString("N"));

    public string Journal => System.IO.Path.Combine(Path, PrefsFiles.JournalFileName);

    public string Snapshot => System.IO.Path.Combine(Path, PrefsFiles.SnapshotFileName);

    public string[] SetAside() => Directory.GetFiles(Path, "*.corrupt-*");

    public void Dispose()
    {
        // An IOException, such as from a file still held open, is swallowed so that clean-up does
        // not fail the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
