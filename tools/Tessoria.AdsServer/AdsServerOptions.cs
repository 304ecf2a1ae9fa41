namespace Tessoria.AdsServer;

/// <summary>How an ads server is started: where its data lives, which port it listens on and which seed it loads.</summary>
public sealed class AdsServerOptions
{
    public const int DEFAULT_PORT = 8642;

    /// <summary>Folder of the SQLite database ("ads.db"); created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Port on 127.0.0.1; 0 takes a free one (see <see cref="AdsServerHost.BaseUrl"/>).</summary>
    public int Port { get; set; } = DEFAULT_PORT;

    /// <summary>The seed JSON; null takes the one that ships beside the server.</summary>
    public string? SeedFile { get; set; }

    /// <summary>Ctrl+C and SIGTERM stop the server (for the command line; off for a server inside another program).</summary>
    public bool StopOnSignals { get; set; }

    /// <summary>Writes one line per request and the start-up lines to the console.</summary>
    public bool LogRequests { get; set; }

    /// <summary>The seed that ships with the server (copied beside its assembly by the build).</summary>
    public static string DefaultSeedFile => Path.Combine(AppContext.BaseDirectory, "AdsServer", "seed.json");

    /// <summary>The pictures that ship with the server.</summary>
    public static string ImagesDir => Path.Combine(AppContext.BaseDirectory, "AdsServer", "images");
}
