using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Kerbdash.Architecture.Tests;

/// <summary>One project of the solution and the folder its build wrote to.</summary>
internal sealed record BuiltProject(string AssemblyName, string ProjectFile, string OutputFolder)
{
    public string Assembly => Path.Combine(OutputFolder, AssemblyName + ".dll");

    public string Dependencies => Path.Combine(OutputFolder, AssemblyName + ".deps.json");
}

/// <summary>
/// Every project the solution lists, read from the build the tests run against (same configuration, same layout: the
/// shared build settings put each project's output in its own bin/&lt;configuration&gt;/&lt;framework&gt;/).
/// </summary>
internal static partial class SolutionBuild
{
    public const string SolutionFile = "Kerbdash.sln";

    private static readonly Lazy<(IReadOnlyList<BuiltProject> Projects, ReferenceGraph Graph)> Read = new(ReadBuild);

    public static IReadOnlyList<BuiltProject> Projects => Read.Value.Projects;

    /// <summary>
    /// Both views of the references, joined. The dependency files hold every project and package reference, the
    /// transitive ones with the project that brought them; the assemblies' own metadata also holds what the code
    /// uses through a reference it never declared (a Raylib call compiled against a package Desktop brought in).
    /// </summary>
    public static ReferenceGraph Graph => Read.Value.Graph;

    public static string Root { get; } = FindRoot();

    private static (IReadOnlyList<BuiltProject>, ReferenceGraph) ReadBuild()
    {
        var projects = ListProjects();
        var graph = new ReferenceGraph();
        foreach (var project in projects)
        {
            if (!File.Exists(project.Assembly) || !File.Exists(project.Dependencies))
                throw new InvalidOperationException(
                    $"{project.AssemblyName} has no build in {project.OutputFolder}: build {SolutionFile} in this configuration first.");
            AddDependencyFile(graph, project.Dependencies);
            AddMetadata(graph, project.AssemblyName, project.Assembly);
        }
        return (projects, graph);
    }

    private static List<BuiltProject> ListProjects()
    {
        var listed = new List<(string Name, string File)>();
        foreach (Match m in ProjectLine().Matches(File.ReadAllText(Path.Combine(Root, SolutionFile))))
        {
            string file = Path.GetFullPath(Path.Combine(Root, m.Groups["path"].Value.Replace('\\', '/')));
            string? declared = XDocument.Load(file).Descendants("AssemblyName").FirstOrDefault()?.Value;
            listed.Add((string.IsNullOrWhiteSpace(declared) ? Path.GetFileNameWithoutExtension(file) : declared.Trim(), file));
        }

        // This project's own output folder, seen from its project folder, is where every project's output sits.
        string self = typeof(SolutionBuild).Assembly.GetName().Name!;
        var (_, selfFile) = listed.Single(p => p.Name == self);
        string outputTail = Path.GetRelativePath(Path.GetDirectoryName(selfFile)!, AppContext.BaseDirectory);
        return [.. listed.Select(p => new BuiltProject(p.Name, p.File, Path.Combine(Path.GetDirectoryName(p.File)!, outputTail)))];
    }

    private static void AddDependencyFile(ReferenceGraph graph, string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var target in json.RootElement.GetProperty("targets").EnumerateObject())
        {
            foreach (var library in target.Value.EnumerateObject())
            {
                if (!library.Value.TryGetProperty("dependencies", out var dependencies))
                    continue;
                string name = library.Name.Split('/')[0];
                foreach (var dependency in dependencies.EnumerateObject())
                    graph.Add(name, dependency.Name);
            }
        }
    }

    private static void AddMetadata(ReferenceGraph graph, string name, string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var metadata = pe.GetMetadataReader();
        foreach (var handle in metadata.AssemblyReferences)
            graph.Add(name, metadata.GetString(metadata.GetAssemblyReference(handle).Name));
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                return dir.FullName;
        }
        throw new InvalidOperationException($"no {SolutionFile} above {AppContext.BaseDirectory}");
    }

    [GeneratedRegex("""^Project\("\{[^}]+\}"\)\s*=\s*"[^"]+",\s*"(?<path>[^"]+\.csproj)"\s*,""", RegexOptions.Multiline)]
    private static partial Regex ProjectLine();
}
