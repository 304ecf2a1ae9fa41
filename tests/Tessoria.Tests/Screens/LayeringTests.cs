using System.Text.RegularExpressions;

namespace Tessoria.Tests.Screens;

public sealed partial class LayeringTests
{
    [GeneratedRegex(@"^(?:public |internal )?(?:sealed |static |abstract |partial )*(?:class|struct|enum|interface|record)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"//.*$", RegexOptions.Multiline)]
    private static partial Regex LineComment();

    [Fact]
    public void The_screens_and_dialogs_do_not_reach_into_the_puzzle()
    {
        // The game scene wires the puzzle into the dialogs it opens (scenes/DialogTemplates.cs); ui/ itself
        // names no class of puzzle/, so the two folders do not depend on each other both ways.
        var puzzleTypes = Sources("src/Tessoria.Game/puzzle").SelectMany(f => TopLevelType().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value)).ToHashSet();
        var faults = new List<string>();
        foreach (var file in Sources("src/Tessoria.Game/ui"))
        {
            var code = LineComment().Replace(File.ReadAllText(file), "");
            foreach (var type in puzzleTypes)
                if (Regex.IsMatch(code, @"\b" + type + @"\b")) faults.Add(Path.GetRelativePath(Repository.Root, file) + " uses " + type);
        }
        Assert.True(puzzleTypes.Count > 5, "no puzzle classes found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(Repository.PathOf(folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal));
}
