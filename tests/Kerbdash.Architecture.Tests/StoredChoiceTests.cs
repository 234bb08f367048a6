namespace Kerbdash.Architecture.Tests;

/// <summary>
/// The game mode is read in many places; they all go through GameModes, so that the day the choice is stored another
/// way (or an online room decides it) one file changes. Writing it stays with the menus and the race command.
/// </summary>
public sealed class StoredChoiceTests
{
    [Fact]
    public void The_game_mode_is_read_only_through_GameModes()
    {
        string reader = Path.Combine("src", "Kerbdash.Game", "race", "PrefsKeys.cs");
        var direct = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(SolutionBuild.Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(SolutionBuild.Root, file);
            if (relative == reader || relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
                continue;
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].Contains("Which_GameMode", StringComparison.Ordinal) && !lines[i].Contains("SetString(", StringComparison.Ordinal))
                    direct.Add($"{relative.Replace('\\', '/')}:{i + 1}: {lines[i].Trim()}");
            }
        }

        Assert.True(File.Exists(Path.Combine(SolutionBuild.Root, reader)), $"{reader} is gone: say here where the mode is read now");
        Assert.True(direct.Count == 0, "The game mode read from the store directly, not through GameModes:\n" + string.Join("\n", direct));
    }
}
