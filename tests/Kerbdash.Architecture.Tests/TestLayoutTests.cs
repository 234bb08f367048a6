using System.Text.RegularExpressions;

namespace Kerbdash.Architecture.Tests;

/// <summary>
/// A test sits in the folder of the code it tests, so that whoever moves a screen or a subsystem finds its tests
/// beside it and moves them too; its namespace follows that folder, so that a test's name says where it lives. Its
/// name is a sentence with underscores, so that a list of results reads the same from every project.
/// </summary>
public sealed partial class TestLayoutTests
{
    // Folders that gather tests by how they run rather than by what they test, with the reason they stay apart.
    private static readonly Dictionary<string, string> OwnFolders = new()
    {
        ["Kerbdash.Desktop.Tests/Window"] = "tests that open a real window through the whole desktop app",
    };

    [Fact]
    public void Every_test_file_sits_in_a_folder_of_the_project_it_tests_and_its_namespace_follows_the_folder()
    {
        var misplaced = new List<string>();
        int files = 0;
        foreach (string projectFolder in TestProjectFolders())
        {
            string name = Path.GetFileName(projectFolder);
            string source = Path.Combine(SolutionBuild.Root, "src", name[..^".Tests".Length]);
            foreach (string file in SourceFiles(projectFolder))
            {
                files++;
                string folder = Path.GetRelativePath(projectFolder, Path.GetDirectoryName(file)!).Replace('\\', '/');
                string where = $"{name}/{Path.GetRelativePath(projectFolder, file).Replace('\\', '/')}";
                if (folder != "." && Directory.Exists(source) && !Directory.Exists(Path.Combine(source, folder))
                    && !OwnFolders.ContainsKey($"{name}/{folder}"))
                    misplaced.Add($"{where}: src/{Path.GetFileName(source)} has no folder {folder}");

                string expected = folder == "." ? name : name + "." + string.Join('.', folder.Split('/').Select(Capitalised));
                string? declared = NamespaceLine().Match(File.ReadAllText(file)) is { Success: true } m ? m.Groups["name"].Value : null;
                if (declared != expected)
                    misplaced.Add($"{where}: namespace {declared ?? "(none)"}, not {expected}");
            }
        }

        Assert.True(files > 100, $"only {files} test files found under tests/");
        Assert.True(misplaced.Count == 0, "Tests out of place:\n" + string.Join("\n", misplaced));
    }

    // The game's code follows the same rule as its tests, so that a screen moved into a folder of its own takes its
    // namespace with it and a using line says which screen a file leans on.
    [Fact]
    public void Every_file_of_the_game_declares_the_namespace_of_its_folder()
    {
        string game = Path.Combine(SolutionBuild.Root, "src", "Kerbdash.Game");
        var misplaced = new List<string>();
        int files = 0;
        foreach (string file in SourceFiles(game))
        {
            files++;
            string folder = Path.GetRelativePath(game, Path.GetDirectoryName(file)!).Replace('\\', '/');
            string expected = folder == "." ? "Kerbdash.Game" : "Kerbdash.Game." + string.Join('.', folder.Split('/').Select(Capitalised));
            string? declared = NamespaceLine().Match(File.ReadAllText(file)) is { Success: true } m ? m.Groups["name"].Value : null;
            if (declared != expected)
                misplaced.Add($"src/Kerbdash.Game/{Path.GetRelativePath(game, file).Replace('\\', '/')}: namespace {declared ?? "(none)"}, not {expected}");
        }

        Assert.True(files > 100, $"only {files} files found under src/Kerbdash.Game");
        Assert.True(misplaced.Count == 0, "Game files out of place:\n" + string.Join("\n", misplaced));
    }

    [Fact]
    public void Every_test_is_named_as_a_sentence_with_underscores()
    {
        var pascal = new List<string>();
        int tests = 0;
        foreach (string file in TestProjectFolders().SelectMany(SourceFiles))
        {
            foreach (string name in TestNames(File.ReadAllLines(file)))
            {
                tests++;
                if (!name.Contains('_', StringComparison.Ordinal) && name.Skip(1).Any(char.IsUpper))
                    pascal.Add($"{Path.GetRelativePath(SolutionBuild.Root, file).Replace('\\', '/')}: {name}");
            }
        }

        Assert.True(tests > 500, $"only {tests} tests found under tests/");
        Assert.True(pascal.Count == 0, "Tests named in one run of capitals rather than a sentence with underscores:\n" + string.Join("\n", pascal));
    }

    // The first method after an attribute naming a fact or a theory (xunit's own or one of ours): its data rows
    // and comments may run over several lines in between.
    private static IEnumerable<string> TestNames(string[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            if (!TestAttribute().IsMatch(lines[i]))
                continue;
            for (i++; i < lines.Length; i++)
            {
                if (PublicMethod().Match(lines[i]) is { Success: true } m)
                {
                    yield return m.Groups["name"].Value;
                    break;
                }
            }
        }
    }

    private static IEnumerable<string> TestProjectFolders() =>
        SolutionBuild.Projects.Select(p => Path.GetDirectoryName(p.ProjectFile)!)
            .Where(folder => Path.GetFileName(Path.GetDirectoryName(folder)) == "tests");

    private static IEnumerable<string> SourceFiles(string projectFolder) =>
        Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(projectFolder, f).Replace('\\', '/').Split('/').Any(part => part is "bin" or "obj"));

    private static string Capitalised(string folder) => char.ToUpperInvariant(folder[0]) + folder[1..];

    [GeneratedRegex(@"^\s*\[\w*(?:Fact|Theory)\b")]
    private static partial Regex TestAttribute();

    [GeneratedRegex(@"^\s*public\s+(?:async\s+)?[\w.<>]+\s+(?<name>\w+)\s*\(")]
    private static partial Regex PublicMethod();

    [GeneratedRegex(@"^namespace\s+(?<name>[\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
