using Tessoria.Tests.Support;
namespace Tessoria.Tests;

/// <summary>When window tests skip: only where no display can be had, and never where CI requires one.</summary>
[Collection(ProcessWideTests.Name)]
public sealed class WindowSkipTests : IDisposable
{
    private readonly TempFolder bin = new();
    private readonly Dictionary<string, string?> saved = new();

    public WindowSkipTests()
    {
        foreach (var name in new[] { "DISPLAY", "PATH", XDisplay.RequiredVariable }) saved[name] = Environment.GetEnvironmentVariable(name);
    }

    public void Dispose()
    {
        foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        bin.Dispose();
    }

    public static TheoryData<string?, string[], bool, bool, string?> Cases => new()
    {
        // DISPLAY, programs on the PATH, required by CI, needs xdotool, expected skip reason (a part of it)
        { null, [], false, false, "no DISPLAY and no Xvfb" },
        { null, [], true, false, null },
        { null, ["Xvfb"], false, false, null },
        { ":7", [], false, false, null },
        { ":7", [], false, true, "xdotool is not installed" },
        { ":7", ["xdotool"], false, true, null },
        { ":7", [], true, true, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Window_tests_skip_only_without_a_display_and_never_where_one_is_required(
        string? display, string[] programs, bool required, bool needsXdotool, string? reason)
    {
        foreach (var p in programs) File.WriteAllText(bin.File(p), "");
        Environment.SetEnvironmentVariable("PATH", bin.Path);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Environment.SetEnvironmentVariable(XDisplay.RequiredVariable, required ? "1" : null);

        var skip = new WindowFactAttribute { NeedsXdotool = needsXdotool }.Skip;
        var theorySkip = new WindowTheoryAttribute().Skip;

        if (reason == null) Assert.Null(skip);
        else Assert.Contains(reason, skip);
        if (!needsXdotool) Assert.Equal(skip, theorySkip);
    }
}
