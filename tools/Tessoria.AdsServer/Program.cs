using Tessoria.AdsServer;

const string USAGE =
    "Usage: Tessoria.AdsServer [--port N] [--data-dir DIR] [--seed FILE]\n" +
    "  --port N        listen on http://127.0.0.1:N/ (default 8642; 0 takes a free port)\n" +
    "  --data-dir DIR  keep the SQLite database (ads.db) in DIR (default: $XDG_DATA_HOME/tessoria-adsserver,\n" +
    "                  else ~/.local/share/tessoria-adsserver)\n" +
    "  --seed FILE     seed the database from FILE (default: the seed.json that ships with the server)";

var options = new AdsServerOptions { DataDir = DefaultDataDir(), LogRequests = true, StopOnSignals = true };
for (var i = 0; i < args.Length; i++)
{
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--port":
            {
                var v = Value();
                if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port > 65535)
                    return Fail("--port expects a number from 0 to 65535, not '" + v + "'");
                options.Port = port;
                break;
            }
        case "--data-dir":
            options.DataDir = Value() ?? "";
            if (options.DataDir.Length == 0)
                return Fail("--data-dir needs a folder");
            break;
        case "--seed":
            options.SeedFile = Value();
            if (string.IsNullOrEmpty(options.SeedFile))
                return Fail("--seed needs a file");
            break;
        case "--help":
        case "-h":
            Console.WriteLine(USAGE);
            return 0;
        default:
            return Fail("unknown option '" + args[i] + "'");
    }
}

AdsServerHost server;
try
{
    server = await AdsServerHost.StartAsync(options);
}
catch (AdsServerStartException e)
{
    Console.Error.WriteLine("ads server: " + e.Message);
    return 1;
}

await using (server)
{
    Console.WriteLine("ads server listening on " + server.BaseUrl);
    await server.WaitForShutdownAsync();
    Console.WriteLine("ads server stopped");
}
return 0;

// Beside the game's own data folder, never inside the repository.
static string DefaultDataDir()
{
    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
        ? xdg
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return Path.Combine(root, "tessoria-adsserver");
}

static int Fail(string message)
{
    Console.Error.WriteLine("ads server: " + message);
    Console.Error.WriteLine(USAGE);
    return 2;
}
