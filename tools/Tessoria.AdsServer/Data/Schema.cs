namespace Tessoria.AdsServer.Data;

/// <summary>One step of a database's schema: applied once, in order of <see cref="Number"/>, and recorded in the
/// table "schema_migrations" in the same transaction.</summary>
internal sealed record Migration(int Number, string Description, string Sql);

/// <summary>The tables of the ads server's database, as numbered migrations for each provider.</summary>
/// <remarks>
/// Application settings and placements are kept as the JSON the game's configuration reader gets, so that any value
/// written in the seed or the database (also an odd one: a number as a string, null, 0 for a flag) reaches the game
/// exactly as written. The logs (ad requests, registrations) survive a new seed; everything else is replaced by it.
/// A campaign's countries, languages and categories are JSON arrays of text; an empty one matches every request.
/// A new migration is added at the end of both lists with the next number; a migration once released never changes.
/// </remarks>
internal static class Schema
{
    /// <summary>The SQLite schema. The first migration creates only what is missing, so a database made before the
    /// schema was numbered takes it without losing anything.</summary>
    public static readonly Migration[] SQLITE =
    [
        new(1, "the tables", """
            CREATE TABLE IF NOT EXISTS meta (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS applications (
                id INTEGER PRIMARY KEY,
                settings TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS placements (
                app_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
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
                query TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS campaigns (
                id TEXT PRIMARY KEY,
                position INTEGER NOT NULL,
                id_app INTEGER NOT NULL,
                name TEXT NOT NULL,
                text TEXT NOT NULL,
                image TEXT REFERENCES images(name),
                install TEXT NOT NULL,
                countries TEXT NOT NULL,
                languages TEXT NOT NULL,
                categories TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS resources (
                campaign_id TEXT NOT NULL REFERENCES campaigns(id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                id TEXT NOT NULL,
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
                value TEXT NOT NULL);
            """),
    ];

    /// <summary>The PostgreSQL schema: the same tables and keys.</summary>
    public static readonly Migration[] POSTGRES =
    [
        new(1, "the tables", """
            CREATE TABLE meta (
                key text PRIMARY KEY,
                value text NOT NULL);
            CREATE TABLE applications (
                id integer PRIMARY KEY,
                settings text NOT NULL);
            CREATE TABLE placements (
                app_id integer NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                position integer NOT NULL,
                placement text NOT NULL,
                PRIMARY KEY (app_id, position));
            CREATE TABLE images (
                name text PRIMARY KEY,
                content_type text NOT NULL,
                data bytea NOT NULL);
            CREATE TABLE creatives (
                id integer PRIMARY KEY,
                format text NOT NULL CHECK (format IN ('banner', 'interstitial', 'rewarded')),
                title text NOT NULL,
                text text NOT NULL,
                background text NOT NULL,
                foreground text NOT NULL,
                image text REFERENCES images(name),
                click text NOT NULL);
            CREATE TABLE fill_rates (
                format text PRIMARY KEY CHECK (format IN ('banner', 'interstitial', 'rewarded')),
                rate double precision NOT NULL CHECK (rate >= 0 AND rate <= 1));
            CREATE TABLE ad_requests (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                time text NOT NULL,
                format text NOT NULL,
                unit text NOT NULL,
                app text NOT NULL,
                query text NOT NULL);
            CREATE TABLE campaigns (
                id text PRIMARY KEY,
                position integer NOT NULL,
                id_app integer NOT NULL,
                name text NOT NULL,
                text text NOT NULL,
                image text REFERENCES images(name),
                install text NOT NULL,
                countries text NOT NULL,
                languages text NOT NULL,
                categories text NOT NULL);
            CREATE TABLE resources (
                campaign_id text NOT NULL REFERENCES campaigns(id) ON DELETE CASCADE,
                position integer NOT NULL,
                id text NOT NULL,
                url text,
                kind text NOT NULL,
                platform text NOT NULL,
                PRIMARY KEY (campaign_id, position));
            CREATE TABLE registrations (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                time text NOT NULL,
                app_id integer NOT NULL,
                name text NOT NULL,
                platform text NOT NULL,
                country text NOT NULL,
                language text NOT NULL,
                device text NOT NULL,
                version integer NOT NULL,
                UNIQUE (app_id, device));
            CREATE TABLE settings_document (
                position integer PRIMARY KEY,
                key text NOT NULL UNIQUE,
                value text NOT NULL);
            """),
    ];

    /// <summary>The tables a new seed replaces, children first.</summary>
    public static readonly string[] SEEDED_TABLES =
        ["placements", "applications", "creatives", "fill_rates", "resources", "campaigns", "images", "settings_document"];
}
