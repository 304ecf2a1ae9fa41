namespace Tessoria.AdsServer.Data;

/// <summary>The tables of the ads server's database.</summary>
/// <remarks>
/// Application settings and placements are kept as the JSON the game's configuration reader gets, so that any value
/// written in the seed or the database (also an odd one: a number as a string, null, 0 for a flag) reaches the game
/// exactly as written. The logs (ad requests, registrations) survive a new seed; everything else is replaced by it.
/// </remarks>
internal static class Schema
{
    public const string CREATE = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS applications (
            id INTEGER PRIMARY KEY,
            -- the configuration's members other than "ubicaciones", as a JSON object
            settings TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS placements (
            app_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            -- one member of "ubicaciones", as JSON
            placement TEXT NOT NULL,
            PRIMARY KEY (app_id, position));
        CREATE TABLE IF NOT EXISTS images (
            name TEXT PRIMARY KEY,
            content_type TEXT NOT NULL,
            data BLOB NOT NULL);
        CREATE TABLE IF NOT EXISTS creatives (
            id INTEGER PRIMARY KEY,
            format TEXT NOT NULL CHECK (format IN ('banner', 'interstitial', 'rewarded')),
            title TEXT NOT NULL,
            text TEXT NOT NULL,
            background TEXT NOT NULL,
            foreground TEXT NOT NULL,
            image TEXT REFERENCES images(name),
            click TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS fill_rates (
            format TEXT PRIMARY KEY CHECK (format IN ('banner', 'interstitial', 'rewarded')),
            rate REAL NOT NULL CHECK (rate >= 0 AND rate <= 1));
        CREATE TABLE IF NOT EXISTS ad_requests (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            time TEXT NOT NULL,
            format TEXT NOT NULL,
            unit TEXT NOT NULL,
            app TEXT NOT NULL,
            -- every query key with its value, as a JSON object
            query TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS campaigns (
            id TEXT PRIMARY KEY,
            position INTEGER NOT NULL,
            id_app INTEGER NOT NULL,
            name TEXT NOT NULL,
            text TEXT NOT NULL,
            image TEXT REFERENCES images(name),
            install TEXT NOT NULL,
            -- JSON arrays; an empty one matches every request
            countries TEXT NOT NULL,
            languages TEXT NOT NULL,
            categories TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS resources (
            campaign_id TEXT NOT NULL REFERENCES campaigns(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            id TEXT NOT NULL,
            -- null: the campaign page this server renders for the resource
            url TEXT,
            kind TEXT NOT NULL,
            platform TEXT NOT NULL,
            PRIMARY KEY (campaign_id, position));
        CREATE TABLE IF NOT EXISTS registrations (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            time TEXT NOT NULL,
            app_id INTEGER NOT NULL,
            name TEXT NOT NULL,
            platform TEXT NOT NULL,
            country TEXT NOT NULL,
            language TEXT NOT NULL,
            device TEXT NOT NULL,
            version INTEGER NOT NULL,
            UNIQUE (app_id, device));
        CREATE TABLE IF NOT EXISTS settings_document (
            position INTEGER PRIMARY KEY,
            key TEXT NOT NULL UNIQUE,
            -- the member's value, as JSON
            value TEXT NOT NULL);
        """;

    /// <summary>The tables a new seed replaces, children first.</summary>
    public static readonly string[] SEEDED_TABLES =
        ["placements", "applications", "creatives", "fill_rates", "resources", "campaigns", "images", "settings_document"];
}
