using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace Tessoria.Tests;

/// <summary>
/// The assemblies' references point down the layers: the puzzle core and the engine's core stand alone, each back
/// end builds on the engine's core only, the tools on what they package or check. Read from the built files'
/// metadata, so a reference the compiler kept is seen whichever project file brought it in.
/// </summary>
public sealed class AssemblyGraphTests
{
    /// <summary>
    /// Each assembly of the product with every assembly of ours and every third-party package it may reference.
    /// A name ending in ".*" stands for every assembly whose name starts with what comes before the star.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> Graph = new Dictionary<string, string[]>
    {
        ["Tessoria.Puzzle"] = [],
        ["Tessoria.Engine"] = [],
        ["Tessoria.Engine.Desktop"] = ["Tessoria.Engine", "MonoGame.Framework", "FontStashSharp.*"],
        ["Tessoria.Engine.Web"] = ["Tessoria.Engine", "PuppeteerSharp", "StbImageSharp"],
        ["Tessoria.Engine.Ads"] = ["Tessoria.Engine", "StbImageSharp"],
        ["Tessoria.Game"] = ["Tessoria.Puzzle", "Tessoria.Engine"],
        ["Tessoria.AdFramework"] = ["Tessoria.Game", "Tessoria.Puzzle", "Tessoria.Engine", "Tessoria.Engine.Web", "Tessoria.Engine.Ads"],
        // The program puts the game together: the only assembly that references the ad framework.
        ["Tessoria"] = ["Tessoria.Game", "Tessoria.AdFramework", "Tessoria.Puzzle", "Tessoria.Engine", "Tessoria.Engine.Desktop", "Tessoria.Engine.Web", "Tessoria.Engine.Ads"],
        ["Tessoria.LevelTool"] = ["Tessoria.Puzzle"],
        ["Tessoria.AdsServer"] = ["Microsoft.AspNetCore.*", "Microsoft.Data.Sqlite", "Npgsql"],
        ["Tessoria.Release"] = ["Tessoria", "Tessoria.Game", "Tessoria.Engine", "Tessoria.Engine.Desktop"],
    };

    /// <summary>
    /// The names the graph speaks for: ours and the packages'. The runtime's own libraries are left out, and so are the
    /// hosting and logging libraries (Microsoft.Extensions) that come with ASP.NET and with the browser driver.
    /// </summary>
    private static readonly string[] Watched =
    [
        "Tessoria", "Tessoria.*", "MonoGame.*", "FontStashSharp.*", "PuppeteerSharp", "StbImageSharp", "Microsoft.AspNetCore.*",
        "Microsoft.Data.Sqlite", "Npgsql", "xunit.*", "CsCheck", "BenchmarkDotNet.*",
    ];

    private static bool Matches(string name, string pattern) =>
        pattern.EndsWith(".*", StringComparison.Ordinal)
            ? name.StartsWith(pattern[..^1], StringComparison.Ordinal)
            : name == pattern;

    /// <summary>The assembly names a built file references, as its metadata lists them.</summary>
    internal static List<string> ReferencesOf(string file)
    {
        using var pe = new PEReader(File.OpenRead(file));
        var metadata = pe.GetMetadataReader();
        return metadata.AssemblyReferences.Select(h => metadata.GetString(metadata.GetAssemblyReference(h).Name)).ToList();
    }

    /// <summary>Every reference of the named assemblies that the graph does not allow, as "from -> to".</summary>
    internal static List<string> Violations(IReadOnlyDictionary<string, string[]> graph, Func<string, IEnumerable<string>> references) =>
        graph.SelectMany(entry => references(entry.Key)
                .Where(to => Watched.Any(w => Matches(to, w)) && !entry.Value.Any(allowed => Matches(to, allowed)))
                .Select(to => entry.Key + " -> " + to))
            .Order(StringComparer.Ordinal)
            .ToList();

    private static string FileOf(string assembly) => Path.Combine(AppContext.BaseDirectory, assembly + ".dll");

    [Fact]
    public void Every_reference_points_down_the_graph()
    {
        Assert.Empty(Violations(Graph, assembly => ReferencesOf(FileOf(assembly))));
    }

    /// <summary>The projects the tests are built on, as the build recorded them beside the tests.</summary>
    private static List<string> Projects()
    {
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Tessoria.Tests.deps.json")));
        return deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(library => library.Value.GetProperty("type").GetString() == "project")
            .Select(library => library.Name[..library.Name.IndexOf('/', StringComparison.Ordinal)])
            .Where(name => name != "Tessoria.Tests")
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    [Fact]
    public void Every_project_of_the_product_has_its_place_in_the_graph()
    {
        Assert.Equal(Graph.Keys.Order(StringComparer.Ordinal), Projects());
    }

    [Theory]
    [InlineData("Tessoria.Engine", "MonoGame.Framework")]
    [InlineData("Tessoria.Engine", "PuppeteerSharp")]
    [InlineData("Tessoria.Engine", "Tessoria.Engine.Desktop")]
    [InlineData("Tessoria.Puzzle", "Tessoria.Engine")]
    [InlineData("Tessoria.Engine.Web", "Tessoria.Engine.Ads")]
    [InlineData("Tessoria.Engine.Desktop", "Tessoria")]
    [InlineData("Tessoria.LevelTool", "Tessoria")]
    [InlineData("Tessoria.Game", "Tessoria.AdFramework")]
    [InlineData("Tessoria.Game", "Tessoria.Engine.Desktop")]
    [InlineData("Tessoria.Game", "Tessoria")]
    [InlineData("Tessoria.AdFramework", "Tessoria")]
    public void A_reference_up_or_sideways_is_named(string from, string to)
    {
        var violations = Violations(Graph, assembly => ReferencesOf(FileOf(assembly)).Concat(assembly == from ? [to] : []));
        Assert.Equal([from + " -> " + to], violations);
    }
}
