namespace Kerbdash.Commands;

/// <summary>What plain <c>kerbdash</c> does: start the game.</summary>
internal static class GameCommand
{
    // Stands in until the game window exists; the window replaces this one method.
    public static int Launch(Terminal terminal, string? dataDir)
    {
        _ = dataDir;
        terminal.Out.WriteLine("kerbdash: the game window is not built yet; try `kerbdash prefs list`");
        return ExitCodes.Ok;
    }
}
