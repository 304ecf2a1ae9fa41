namespace Tessoria.Tests.Support;

/// <summary>The source tree the tests were built from.</summary>
public static class Repository
{
    /// <summary>The folder holding Tessoria.sln, found upwards from the test binaries.</summary>
    public static string Root { get; } = Find();

    /// <summary>A path inside the source tree.</summary>
    public static string PathOf(string relative) => Path.Combine(Root, relative);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessoria.sln"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the source tree: no Tessoria.sln above " + AppContext.BaseDirectory);
    }
}
