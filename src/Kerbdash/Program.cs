/*
 * Hands the command line to Cli.Run and returns its result as the exit code.
 */
namespace Kerbdash;

internal static class Program
{
    private static int Main(string[] args) => Cli.Run(args);
}
