/*
 * Starts the server as a child process and checks its plain command line. One test reads standard
 * output until the address appears, sends a request, sends SIGTERM and expects exit code 0. The
 * other passes a bad option and expects exit code 2 with an explanation and the usage text on
 * standard error.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tessoria.Tests.AdsServer;

/// <summary>The server as a developer starts it: its own process, its address on standard output, Ctrl+C or SIGTERM to stop.</summary>
public sealed partial class CommandLineTests
{
    private static Process Start(params string[] args)
    {
        return Process.Start(ChildProcess.Dotnet(Path.Combine(AppContext.BaseDirectory, "Tessoria.AdsServer.dll"), args, display: null))!;
    }

    [Fact]
    public async Task It_prints_its_address_serves_and_stops_on_SIGTERM()
    {
        var folder = Directory.CreateTempSubdirectory("tessoria-adsserver-cli-").FullName;
        using var server = Start("--port", "0", "--data-dir", folder);
        try
        {
            string? line;
            Match address;
            // The port is chosen by the system, so it can only be learned from this output. Other
            // lines may come first and are skipped; a null line means the server closed its
            // output, and the assertion then ends the loop.
            do
            {
                line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.NotNull(line);
                address = ListeningLine().Match(line);
            }
            while (!address.Success);

            using var http = new HttpClient();
            var body = await http.GetStringAsync(address.Groups[1].Value + "get_app_cliente?id=1&version=1&user=admin");
            Assert.StartsWith("[{\"id\":1,", body, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(folder, "ads.db")));

            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            using var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await server.WaitForExitAsync(stopped.Token);
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            // The server must be gone before its folder is deleted, also when an assertion failed
            // while it was running.
            if (!server.HasExited)
                server.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Covers text for a number, a port above 65535, options without their value, an unknown
    /// option, and limits of zero and below. The first argument is the option the message must
    /// name.
    /// </summary>
    [Theory]
    [InlineData("--port", "eighty")]
    [InlineData("--port", "70000")]
    [InlineData("--data-dir")]
    [InlineData("--verbose")]
    [InlineData("--request-log-limit", "0")]
    [InlineData("--max-connections", "-3")]
    [InlineData("--database")]
    [InlineData("--public-url")]
    public async Task A_bad_option_says_what_is_wrong_and_exits_with_2(params string[] args)
    {
        using var server = Start(args);
        // Reading to the end comes before waiting for the exit, so a long message cannot fill the
        // pipe and block the server. The time limit catches a server that accepts the option and
        // keeps running.
        var error = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync();
        Assert.Equal(2, server.ExitCode);
        Assert.Contains(args[0], error, StringComparison.Ordinal);
        Assert.Contains("Usage:", error, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^ads server listening on (http://127\.0\.0\.1:\d+/)$")]
    private static partial Regex ListeningLine();
}
