namespace Tessoria.AdsServer;

/// <summary>How an ads server is started: where its data lives, which port it listens on and which seed it loads.</summary>
public sealed class AdsServerOptions
{
    public const int DEFAULT_PORT = 8642;
    public const int DEFAULT_REQUEST_LOG_LIMIT = 10_000;
    public const int DEFAULT_REQUEST_LOG_QUEUE = 10_000;
    public const int DEFAULT_MAX_CONNECTIONS = 32;

    /// <summary>Folder of the SQLite database ("ads.db") when <see cref="Database"/> names none; created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>"sqlite:PATH" or "postgres://user:password@host:port/db"; null keeps "ads.db" in <see cref="DataDir"/>.
    /// Without a password in the address, PGPASSWORD gives it.</summary>
    public string? Database { get; set; }

    /// <summary>Port on 127.0.0.1; 0 takes a free one (see <see cref="AdsServerHost.BaseUrl"/>).</summary>
    public int Port { get; set; } = DEFAULT_PORT;

    /// <summary>The address the game reaches this server by, when that is not 127.0.0.1 (a load balancer's):
    /// addresses in answers are built on it, and requests may name its host. Null: "http://127.0.0.1:PORT/".</summary>
    public string? PublicUrl { get; set; }

    /// <summary>Rows the test network's request log keeps: the newest.</summary>
    public int RequestLogLimit { get; set; } = DEFAULT_REQUEST_LOG_LIMIT;

    /// <summary>Ad requests waiting to be logged; when this many wait, further ones are answered but not logged.</summary>
    public int RequestLogQueue { get; set; } = DEFAULT_REQUEST_LOG_QUEUE;

    /// <summary>Connections this instance opens to PostgreSQL at most.</summary>
    public int MaxConnections { get; set; } = DEFAULT_MAX_CONNECTIONS;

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
