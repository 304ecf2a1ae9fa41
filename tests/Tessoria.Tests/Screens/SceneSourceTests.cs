/*
 * Reads the scene sources as text and fails if a line builds its own colour, listing file, line
 * number and text for every hit so that one run shows them all.
 */
using System.Text.RegularExpressions;

namespace Tessoria.Tests.Screens;

public sealed partial class SceneSourceTests
{
    /// <summary>
    /// The last alternative catches target-typed creation, such as Color c = new(1, 0, 0).
    /// </summary>
    [GeneratedRegex(@"Color\.Hex\(|new Color\(|\bColor\s+\w+\s*=\s*new\(")]
    private static partial Regex LiteralColour();

    [Fact]
    public void Scene_files_take_every_colour_from_the_theme()
    {
        var faults = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Repository.PathOf("src/Tessoria.Game/scenes"), "*.cs"))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                if (LiteralColour().IsMatch(lines[i])) faults.Add(Path.GetFileName(file) + ":" + (i + 1) + ": " + lines[i].Trim());
        }
        Assert.True(faults.Count == 0, "colours written in scene files instead of Theme:\n" + string.Join("\n", faults));
    }
}
