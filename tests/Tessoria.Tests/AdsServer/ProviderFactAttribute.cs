using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tessoria.Tests.AdsServer;

/// <summary>The databases the server's tests run on: each test takes one of these as its first argument.</summary>
public static class Providers
{
    public const string SQLITE = "sqlite";
    public const string POSTGRESQL = "postgresql";

    public static readonly string[] ALL = [SQLITE, POSTGRESQL];

    /// <summary>Why a case on this database is skipped, or null when it runs.</summary>
    public static string? SkipReason(string provider) => provider == POSTGRESQL ? PostgresCluster.SkipReason : null;
}

/// <summary>A test run once on each database (its first parameter, a <see cref="Providers"/> name); the PostgreSQL
/// case is skipped, with the reason, where PostgreSQL is not installed and not required.</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Tessoria.Tests.AdsServer.ProviderFactDiscoverer", "Tessoria.Tests")]
public sealed class ProviderFactAttribute : FactAttribute;

/// <summary>A theory run on each database: every data row once per <see cref="Providers"/> name, given as the last
/// argument (declare it as an optional parameter, "string provider = Providers.SQLITE", so rows leave it out).</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Tessoria.Tests.AdsServer.ProviderTheoryDiscoverer", "Tessoria.Tests")]
public sealed class ProviderTheoryAttribute : TheoryAttribute;

public sealed class ProviderFactDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var display = discoveryOptions.MethodDisplayOrDefault();
        var options = discoveryOptions.MethodDisplayOptionsOrDefault();
        foreach (var provider in Providers.ALL)
        {
            yield return Providers.SkipReason(provider) is { } skip
                ? new XunitSkippedDataRowTestCase(diagnosticMessageSink, display, options, testMethod, skip, [provider])
                : new XunitTestCase(diagnosticMessageSink, display, options, testMethod, [provider]);
        }
    }
}

public sealed class ProviderTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo theoryAttribute, object[] dataRow)
    {
        var display = discoveryOptions.MethodDisplayOrDefault();
        var options = discoveryOptions.MethodDisplayOptionsOrDefault();
        foreach (var provider in Providers.ALL)
        {
            object[] row = [.. dataRow, provider];
            yield return Providers.SkipReason(provider) is { } skip
                ? new XunitSkippedDataRowTestCase(DiagnosticMessageSink, display, options, testMethod, skip, row)
                : new XunitTestCase(DiagnosticMessageSink, display, options, testMethod, row);
        }
    }

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForSkippedDataRow(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo theoryAttribute, object[] dataRow, string skipReason) =>
        Providers.ALL.Select(provider => (IXunitTestCase)new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
            discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, skipReason, [.. dataRow, provider]));

    // Rows that cannot be listed before the run could not get their database argument: say so instead of running them.
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo theoryAttribute) =>
        [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(),
            testMethod, "a test on each database needs data rows that can be listed before the run (serialisable values)")];
}

/// <summary>A test of what only PostgreSQL has (a database server that can go away): skipped, with the reason,
/// where PostgreSQL is not installed and not required.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        Skip = PostgresCluster.SkipReason;
    }
}
