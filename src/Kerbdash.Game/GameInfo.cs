/*
 * Holds the game's title as a constant, copied into referencing assemblies when they compile.
 */
namespace Kerbdash.Game;

public static class GameInfo
{
    public const string Title = "Kerbdash";
}
