namespace Kerbdash;

internal static class Cli
{
    public static int Run(string[] args)
    {
        Console.WriteLine("kerbdash: the game window is not built yet");
        return 0;
    }
}
