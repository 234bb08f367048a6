/*
 * Tests the layering rules in two ways: against the references of the solution as built, and
 * against small invented reference chains. The tests on the real build take their project names
 * and graph from SolutionBuild, and LayerRules.Crossings turns names, graph and rules into one
 * line per crossing. The chain cases build their own ReferenceGraph from text, so they need no
 * build output and show that the rules can fail as well as pass.
 */
using Xunit.Abstractions;

namespace Kerbdash.Architecture.Tests;

/// <summary>
/// SolutionBuild reads the build once, on first use, and shares the result between tests. A listed
/// project with no output in this configuration makes that read throw, which fails the tests that
/// use it rather than skipping the project.
/// </summary>
public sealed class LayeringTests(ITestOutputHelper output)
{
    [Fact]
    public void No_project_of_the_solution_crosses_a_line()
    {
        var assemblies = SolutionBuild.Projects.Select(p => p.AssemblyName).ToList();
        // This loop asserts nothing. It runs before the check so that the output shows which
        // assemblies each rule held, even when the check then fails; a rule that covers no
        // assembly passes silently otherwise.
        foreach (var rule in LayerRules.All)
        {
            var held = assemblies.Where(rule.Covers).ToList();
            output.WriteLine($"{rule}: {(held.Count == 0 ? "no such assembly yet" : string.Join(", ", held))}");
        }

        var crossings = LayerRules.Crossings(assemblies, SolutionBuild.Graph, LayerRules.All);

        Assert.True(crossings.Count == 0, "Layering crossed:\n" + string.Join("\n", crossings));
    }

    // Rules that hold nothing pass whatever the graph says: these prove the build is really read, so that an empty
    // listing or a missed reference file cannot pass for a clean tree.
    [Fact]
    public void Every_project_of_the_solution_is_read_from_its_build()
    {
        var names = SolutionBuild.Projects.Select(p => p.AssemblyName).ToList();
        // The first argument must lie wholly within the second's role reversed: the four names
        // have to be among those read, and further projects are allowed. Case counts here, so
        // "kerbdash" must be spelled as its project declares it.
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "Kerbdash.Engine", "Kerbdash.Desktop", "Kerbdash.Game", "kerbdash" });
        Assert.Contains(typeof(LayeringTests).Assembly.GetName().Name, names);

        var graph = SolutionBuild.Graph;
        Assert.Contains("Kerbdash.Desktop", graph.Direct("kerbdash"));   // a project reference, from the dependency files
        Assert.Contains("Raylib-cs", graph.Direct("Kerbdash.Desktop"));  // a package reference, likewise
        Assert.Contains("System.Runtime", graph.Direct("Kerbdash.Engine")); // only the assembly's own metadata says this
        // The search is breadth-first, so this exact chain also says that Kerbdash.Game has no
        // direct reference to Jitter2; one would give a chain of two names.
        Assert.Equal(["Kerbdash.Game", "Kerbdash.Engine", "Jitter2"], graph.PathTo("Kerbdash.Game", "Jitter2", directOnly: false));
    }

    // Each case: chains of references ("A > B > C" is A referencing B, B referencing C), every Kerbdash name in them
    // taken as a project of the solution, and what the rules must say of it ("" for nothing).
    [Theory]
    [InlineData("Kerbdash.Game > Kerbdash.Engine > Jitter2; kerbdash > Kerbdash.Desktop > Raylib-cs; kerbdash > Kerbdash.Game", "")]
    [InlineData("Kerbdash.Game > Raylib-cs", "Kerbdash.Game references Raylib-cs (Kerbdash.Game -> Raylib-cs)")]
    [InlineData("Kerbdash.Game > LiteNetLib", "Kerbdash.Game references LiteNetLib (Kerbdash.Game -> LiteNetLib)")]
    [InlineData("Kerbdash.Game > Kerbdash.Desktop > Raylib-cs",
        "Kerbdash.Game references Kerbdash.Desktop (Kerbdash.Game -> Kerbdash.Desktop)|"
        + "Kerbdash.Game references Raylib-cs (Kerbdash.Game -> Kerbdash.Desktop -> Raylib-cs)")]
    [InlineData("kerbdash > Raylib-cs", "kerbdash references Raylib-cs (kerbdash -> Raylib-cs)")]
    [InlineData("Kerbdash.Engine > Kerbdash.Physics > Kerbdash.Game",
        "Kerbdash.Engine references Kerbdash.Game (Kerbdash.Engine -> Kerbdash.Physics -> Kerbdash.Game)")]
    [InlineData("Kerbdash.Service.Rooms > LiteNetLib; Kerbdash.Server.Tests > Kerbdash.Game > Kerbdash.Engine", "")]
    [InlineData("Kerbdash.Multiplayer.Protocol > Kerbdash.Engine",
        "Kerbdash.Multiplayer.Protocol references Kerbdash.Engine (Kerbdash.Multiplayer.Protocol -> Kerbdash.Engine)")]
    [InlineData("Kerbdash.Server > Kerbdash.Service.Rooms > Kerbdash.Game > Kerbdash.Engine",
        "Kerbdash.Service.Rooms references Kerbdash.Engine (Kerbdash.Service.Rooms -> Kerbdash.Game -> Kerbdash.Engine)|"
        + "Kerbdash.Service.Rooms references Kerbdash.Game (Kerbdash.Service.Rooms -> Kerbdash.Game)|"
        + "Kerbdash.Server references Kerbdash.Engine (Kerbdash.Server -> Kerbdash.Service.Rooms -> Kerbdash.Game -> Kerbdash.Engine)|"
        + "Kerbdash.Server references Kerbdash.Game (Kerbdash.Server -> Kerbdash.Service.Rooms -> Kerbdash.Game)")]
    [InlineData("Kerbdash.Server.Host > Kerbdash.Audio > Kerbdash.Desktop > Raylib-cs",
        "Kerbdash.Server.Host references Kerbdash.Desktop (Kerbdash.Server.Host -> Kerbdash.Audio -> Kerbdash.Desktop)|"
        + "Kerbdash.Server.Host references Raylib-cs (Kerbdash.Server.Host -> Kerbdash.Audio -> Kerbdash.Desktop -> Raylib-cs)")]
    [InlineData("Kerbdash.Server > Kerbdash.Server.Cluster > Orleans.Runtime; kerbdash > Kerbdash.Server.Cluster > Orleans.Runtime",
        "Kerbdash.Server references Kerbdash.Server.Cluster (Kerbdash.Server -> Kerbdash.Server.Cluster)|"
        + "Kerbdash.Server references Orleans.Runtime (Kerbdash.Server -> Kerbdash.Server.Cluster -> Orleans.Runtime)")]
    public void The_rules_catch_each_crossing_by_its_chain(string chains, string expected)
    {
        var graph = new ReferenceGraph();
        var assemblies = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var chain in chains.Split(';'))
        {
            var names = chain.Split('>', StringSplitOptions.TrimEntries);
            for (int i = 0; i < names.Length; i++)
            {
                // Case is ignored so that the executable "kerbdash" counts as a project too. Other
                // names, such as Raylib-cs, enter the graph only as targets and are not checked
                // themselves.
                if (names[i].StartsWith("Kerbdash", StringComparison.OrdinalIgnoreCase))
                    assemblies.Add(names[i]);
                if (i > 0)
                    graph.Add(names[i - 1], names[i]);
            }
        }

        // Cuts each line after its chain, leaving out the rule's reason, so rewording a reason
        // breaks no case.
        var said = LayerRules.Crossings(assemblies, graph, LayerRules.All).Select(c => c[..c.IndexOf("):", StringComparison.Ordinal)] + ")");

        // An empty expectation becomes an empty list. Both sides are sorted because crossings come
        // out in rule order, but a repeated or extra line still fails.
        Assert.Equal(expected.Split('|', StringSplitOptions.RemoveEmptyEntries).Order(), said.Order());
    }
}
