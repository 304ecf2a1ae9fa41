namespace Tessoria.Tests.Support;

/// <summary>
/// Tests that draw on the test run's one X display (windows of child games, measured from outside) run one
/// after another, beside every other test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowTests
{
    public const string Name = "Window";
}

/// <summary>Tests that open pages in the test process's one Chromium run one after another, beside every other test.</summary>
[CollectionDefinition(Name)]
public sealed class BrowserTests
{
    public const string Name = "Browser";
}

/// <summary>
/// Tests that change what the whole process shares (environment variables a child or a reader takes, the
/// console, the log file) run alone, when no other test runs; so do the window tests whose game counts its
/// frames against the answers of a server in this process (the ads server's banners and house pages), which tests beside
/// them would slow.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideTests
{
    public const string Name = "Process-wide";
}
