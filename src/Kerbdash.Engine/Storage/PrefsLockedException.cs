namespace Kerbdash.Engine.Storage;

/// <summary>Thrown when another process (or another open store in this one) owns the data directory.</summary>
public sealed class PrefsLockedException : IOException
{
    public PrefsLockedException()
    {
    }

    public PrefsLockedException(string message)
        : base(message)
    {
    }

    public PrefsLockedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    internal PrefsLockedException(string dataDir, IOException innerException)
        : base($"the data directory {dataDir} is in use by another kerbdash process; close it or pass a different --data-dir", innerException)
    {
        DataDirectory = dataDir;
    }

    /// <summary>The directory that is locked, when known.</summary>
    public string? DataDirectory { get; }
}
