using System.Globalization;
using System.Text.Json;
using Tessoria.AdsServer;

const string SETTINGS_FILE = "adsserver.settings.json";
const string USAGE =
    "Usage: Tessoria.AdsServer [--port N] [--data-dir DIR] [--database URL] [--public-url URL] [--request-log-limit N]\n" +
    "                          [--max-connections N] [--seed FILE] [--settings FILE]\n" +
    "  --port N               listen on http://127.0.0.1:N/ (default 8642; 0 takes a free port)\n" +
    "  --data-dir DIR         keep the SQLite database (ads.db) in DIR (default: $XDG_DATA_HOME/tessoria-adsserver,\n" +
    "                         else ~/.local/share/tessoria-adsserver)\n" +
    "  --database URL         sqlite:PATH, or postgres://user:password@host:port/db to share one database between\n" +
    "                         several instances (without a password in the address, PGPASSWORD gives it)\n" +
    "  --public-url URL       the address the game reaches this server by, when not 127.0.0.1 (a load balancer's)\n" +
    "  --request-log-limit N  keep the newest N ad requests in the test network's log (default 10000)\n" +
    "  --max-connections N    open at most N connections to PostgreSQL (default 32; mind the server's max_connections\n" +
    "                         over all instances)\n" +
    "  --seed FILE            seed the database from FILE (default: the seed.json that ships with the server)\n" +
    "  --settings FILE        read the settings from FILE (default: " + SETTINGS_FILE + " beside the server, when there is one):\n" +
    "                         a JSON object with any of \"port\", \"dataDir\", \"database\", \"publicUrl\", \"requestLogLimit\",\n" +
    "                         \"maxConnections\";\n" +
    "                         the options above win over it";

var options = new AdsServerOptions { DataDir = DefaultDataDir(), LogRequests = true, StopOnSignals = true };
string? settingsFile = null;
var given = new AdsServerOptions { DataDir = "", Port = -1, RequestLogLimit = 0, MaxConnections = 0 };
for (var i = 0; i < args.Length; i++)
{
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--port":
            {
                var v = Value();
                if (!TryPort(v, out var port))
                    return Fail("--port expects a number from 0 to 65535, not '" + v + "'");
                given.Port = port;
                break;
            }
        case "--data-dir":
            given.DataDir = Value() ?? "";
            if (given.DataDir.Length == 0)
                return Fail("--data-dir needs a folder");
            break;
        case "--database":
            given.Database = Value();
            if (string.IsNullOrEmpty(given.Database))
                return Fail("--database needs an address: " + Tessoria.AdsServer.Data.DatabaseUrl.FORMS);
            break;
        case "--public-url":
            given.PublicUrl = Value();
            if (string.IsNullOrEmpty(given.PublicUrl))
                return Fail("--public-url needs an address");
            break;
        case "--request-log-limit":
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1)
                    return Fail("--request-log-limit expects a whole number of at least 1, not '" + v + "'");
                given.RequestLogLimit = limit;
                break;
            }
        case "--max-connections":
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var max) || max < 1)
                    return Fail("--max-connections expects a whole number of at least 1, not '" + v + "'");
                given.MaxConnections = max;
                break;
            }
        case "--seed":
            options.SeedFile = Value();
            if (string.IsNullOrEmpty(options.SeedFile))
                return Fail("--seed needs a file");
            break;
        case "--settings":
            settingsFile = Value();
            if (string.IsNullOrEmpty(settingsFile))
                return Fail("--settings needs a file");
            break;
        case "--help":
        case "-h":
            Console.WriteLine(USAGE);
            return 0;
        default:
            return Fail("unknown option '" + args[i] + "'");
    }
}

var defaultSettings = Path.Combine(AppContext.BaseDirectory, SETTINGS_FILE);
if (settingsFile != null || File.Exists(defaultSettings))
{
    if (ReadSettings(settingsFile ?? defaultSettings, options) is { } fault)
        return Fail(fault);
}
if (given.Port >= 0)
    options.Port = given.Port;
if (given.DataDir.Length > 0)
    options.DataDir = given.DataDir;
if (given.Database != null)
    options.Database = given.Database;
if (given.PublicUrl != null)
    options.PublicUrl = given.PublicUrl;
if (given.RequestLogLimit > 0)
    options.RequestLogLimit = given.RequestLogLimit;
if (given.MaxConnections > 0)
    options.MaxConnections = given.MaxConnections;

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

static bool TryPort(string? text, out int port) =>
    int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;

// The settings file's values; a fault is returned as the message (never with the database address in it).
static string? ReadSettings(string file, AdsServerOptions options)
{
    JsonDocument doc;
    try
    {
        doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
    {
        return "the settings file " + file + " cannot be read: " + (e is JsonException ? "not valid JSON" : e.Message);
    }
    using (doc)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            return "the settings file " + file + " must hold a JSON object";
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var v = member.Value;
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
            switch (member.Name)
            {
                case "port" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var port) && port is >= 0 and <= 65535:
                    options.Port = port;
                    break;
                case "dataDir" when !string.IsNullOrEmpty(text):
                    options.DataDir = text;
                    break;
                case "database" when !string.IsNullOrEmpty(text):
                    options.Database = text;
                    break;
                case "publicUrl" when !string.IsNullOrEmpty(text):
                    options.PublicUrl = text;
                    break;
                case "requestLogLimit" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var limit) && limit >= 1:
                    options.RequestLogLimit = limit;
                    break;
                case "maxConnections" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var max) && max >= 1:
                    options.MaxConnections = max;
                    break;
                case "port" or "dataDir" or "database" or "publicUrl" or "requestLogLimit" or "maxConnections":
                    return "the settings file " + file + ": \"" + member.Name + "\" has a value it cannot take";
                default:
                    return "the settings file " + file + ": unknown setting \"" + member.Name + "\"";
            }
        }
    }
    return null;
}

static int Fail(string message)
{
    Console.Error.WriteLine("ads server: " + message);
    Console.Error.WriteLine(USAGE);
    return 2;
}
