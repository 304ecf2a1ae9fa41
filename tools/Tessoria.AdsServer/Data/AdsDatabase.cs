using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tessoria.AdsServer.Data;

/// <summary>The ads server's SQLite database: one file in the data folder, opened per request from a pool.</summary>
/// <remarks>Every value from a request reaches SQL as a parameter, never as text of the statement.</remarks>
internal sealed class AdsDatabase
{
    public const string FILE_NAME = "ads.db";

    private readonly string connectionString;

    private AdsDatabase(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>Opens (creating when missing) the database in <paramref name="dataDir"/> and loads the seed when the
    /// database has not had this seed yet. Returns the database and whether the seed was loaded.</summary>
    public static (AdsDatabase db, bool seeded) Open(string dataDir, Seed seed)
    {
        Directory.CreateDirectory(dataDir);
        var db = new AdsDatabase(System.IO.Path.Combine(dataDir, FILE_NAME));
        using var c = db.Connect();
        Execute(c, null, Schema.CREATE);
        using var tx = c.BeginTransaction();
        var loaded = Scalar(c, tx, "SELECT value FROM meta WHERE key = 'seed'") as string;
        if (loaded == seed.Fingerprint)
            return (db, false);
        foreach (var table in Schema.SEEDED_TABLES)
            Execute(c, tx, "DELETE FROM " + table);
        Load(c, tx, seed);
        Execute(c, tx, "INSERT INTO meta (key, value) VALUES ('seed', $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$v", seed.Fingerprint));
        tx.Commit();
        return (db, true);
    }

    private static void Load(SqliteConnection c, SqliteTransaction tx, Seed seed)
    {
        foreach (var (name, (type, data)) in seed.Images)
            Execute(c, tx, "INSERT INTO images (name, content_type, data) VALUES ($n, $t, $d)", ("$n", name), ("$t", type), ("$d", data));
        foreach (var app in seed.Applications)
        {
            Execute(c, tx, "INSERT INTO applications (id, settings) VALUES ($id, $s)", ("$id", app.Id), ("$s", JsonObject(app.Settings)));
            for (var i = 0; i < app.Placements.Count; i++)
                Execute(c, tx, "INSERT INTO placements (app_id, position, placement) VALUES ($a, $p, $j)",
                    ("$a", app.Id), ("$p", i), ("$j", app.Placements[i]));
        }
        foreach (var (format, rate) in seed.FillRates)
            Execute(c, tx, "INSERT INTO fill_rates (format, rate) VALUES ($f, $r)", ("$f", format), ("$r", rate));
        foreach (var cr in seed.Creatives)
            Execute(c, tx, """
                INSERT INTO creatives (id, format, title, text, background, foreground, image, click)
                VALUES ($id, $f, $ti, $te, $b, $fg, $i, $c)
                """, ("$id", cr.Id), ("$f", cr.Format), ("$ti", cr.Title), ("$te", cr.Text), ("$b", cr.Background),
                ("$fg", cr.Foreground), ("$i", cr.Image), ("$c", cr.Click));
        for (var i = 0; i < seed.Campaigns.Count; i++)
        {
            var ca = seed.Campaigns[i];
            Execute(c, tx, """
                INSERT INTO campaigns (id, position, id_app, name, text, image, install, countries, languages, categories)
                VALUES ($id, $p, $a, $n, $t, $i, $in, $co, $l, $ca)
                """, ("$id", ca.Id), ("$p", i), ("$a", ca.IdApp), ("$n", ca.Name), ("$t", ca.Text), ("$i", ca.Image),
                ("$in", ca.Install), ("$co", JsonSerializer.Serialize(ca.Countries)), ("$l", JsonSerializer.Serialize(ca.Languages)),
                ("$ca", JsonSerializer.Serialize(ca.Categories)));
            for (var j = 0; j < ca.Resources.Count; j++)
            {
                var r = ca.Resources[j];
                Execute(c, tx, "INSERT INTO resources (campaign_id, position, id, url, kind, platform) VALUES ($c, $p, $id, $u, $k, $pl)",
                    ("$c", ca.Id), ("$p", j), ("$id", r.Id), ("$u", r.Url), ("$k", r.Kind), ("$pl", r.Platform));
            }
        }
        for (var i = 0; i < seed.SettingsDocument.Count; i++)
            Execute(c, tx, "INSERT INTO settings_document (position, key, value) VALUES ($p, $k, $v)",
                ("$p", i), ("$k", seed.SettingsDocument[i].key), ("$v", seed.SettingsDocument[i].json));
    }

    private static string JsonObject(List<(string key, string json)> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, json) in members)
            {
                w.WritePropertyName(key);
                w.WriteRawValue(json);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Closes the pooled connections, so the file is let go.</summary>
    public void Close()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    public SqliteConnection Connect()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    // ---- configuration ----

    /// <summary>The application's settings object and its placements (JSON texts), or null when it is not held.</summary>
    public (string settings, List<string> placements)? Application(int id)
    {
        using var c = Connect();
        if (Scalar(c, null, "SELECT settings FROM applications WHERE id = $id", ("$id", id)) is not string settings)
            return null;
        var placements = Rows(c, "SELECT placement FROM placements WHERE app_id = $id ORDER BY position", r => r.GetString(0), ("$id", id));
        return (settings, placements);
    }

    // ---- test ad network ----

    public double FillRate(string format)
    {
        using var c = Connect();
        return Scalar(c, null, "SELECT rate FROM fill_rates WHERE format = $f", ("$f", format)) is double rate ? rate : 0;
    }

    /// <summary>One creative of the format picked at random, or null when there is none.</summary>
    public Creative? RandomCreative(string format)
    {
        using var c = Connect();
        return ReadCreative(c, "WHERE format = $f ORDER BY random() LIMIT 1", ("$f", format));
    }

    public Creative? Creative(int id)
    {
        using var c = Connect();
        return ReadCreative(c, "WHERE id = $id", ("$id", id));
    }

    private static Creative? ReadCreative(SqliteConnection c, string where, params (string, object?)[] parameters) =>
        Rows(c, "SELECT id, format, title, text, background, foreground, image, click FROM creatives " + where,
            r => new Creative(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                TextOrNull(r, 6), r.GetString(7)), parameters).FirstOrDefault();

    public long RecordAdRequest(string format, string unit, string app, string queryJson)
    {
        using var c = Connect();
        return (long)Scalar(c, null, """
            INSERT INTO ad_requests (time, format, unit, app, query) VALUES ($t, $f, $u, $a, $q) RETURNING id
            """, ("$t", Now()), ("$f", format), ("$u", unit), ("$a", app), ("$q", queryJson))!;
    }

    public List<AdRequest> AdRequests(long after)
    {
        using var c = Connect();
        return Rows(c, "SELECT id, time, format, unit, app, query FROM ad_requests WHERE id > $after ORDER BY id",
            r => new AdRequest(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)), ("$after", after));
    }

    public (string contentType, byte[] data)? Image(string name)
    {
        using var c = Connect();
        var rows = Rows(c, "SELECT content_type, data FROM images WHERE name = $n", r => (r.GetString(0), (byte[])r.GetValue(1)), ("$n", name));
        return rows.Count == 0 ? null : rows[0];
    }

    // ---- house ads ----

    /// <summary>The campaigns for a request, in their order, each with its resources for the platform.</summary>
    /// <remarks>A campaign matches when each of its country, language and category lists is empty or holds the
    /// request's value (letter case aside; for categories, any one of the request's). Without categories in the
    /// request, categories do not narrow the list. The requesting application is not promoted to itself, and a
    /// campaign left without resources for the platform is left out.</remarks>
    public List<Campaign> Campaigns(string country, string language, IReadOnlyList<string> categories, string platform, int appId)
    {
        using var c = Connect();
        using var cmd = Command(c, null, """
            SELECT c.id, c.id_app, r.id, r.url, r.kind, r.platform
            FROM campaigns c JOIN resources r ON r.campaign_id = c.id
            WHERE c.id_app <> $app
              AND (json_array_length(c.countries) = 0
                   OR EXISTS (SELECT 1 FROM json_each(c.countries) WHERE upper(value) = upper($country)))
              AND (json_array_length(c.languages) = 0
                   OR EXISTS (SELECT 1 FROM json_each(c.languages) WHERE lower(value) = lower($language)))
              AND (json_array_length($categories) = 0 OR json_array_length(c.categories) = 0
                   OR EXISTS (SELECT 1 FROM json_each(c.categories) mine JOIN json_each($categories) asked
                              ON lower(mine.value) = lower(asked.value)))
              AND (r.platform = '' OR lower(r.platform) = lower($platform))
            ORDER BY c.position, r.position
            """, ("$app", appId), ("$country", country), ("$language", language),
            ("$categories", JsonSerializer.Serialize(categories)), ("$platform", platform));
        using var r = cmd.ExecuteReader();
        var list = new List<Campaign>();
        while (r.Read())
        {
            var id = r.GetString(0);
            if (list.Count == 0 || list[^1].Id != id)
                list.Add(new Campaign(id, r.GetInt32(1), []));
            list[^1].Resources.Add(new Resource(r.GetString(2), TextOrNull(r, 3), r.GetString(4), r.GetString(5)));
        }
        return list;
    }

    /// <summary>What a campaign page shows, or null when the campaign or the resource is not held.</summary>
    public CampaignPage? CampaignPage(string campaignId, string resourceId)
    {
        using var c = Connect();
        return Rows(c, """
            SELECT c.id, c.id_app, c.name, c.text, c.image, c.install, r.kind
            FROM campaigns c JOIN resources r ON r.campaign_id = c.id
            WHERE c.id = $c AND r.id = $r
            """, r => new CampaignPage(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), TextOrNull(r, 4), r.GetString(5), r.GetString(6)),
            ("$c", campaignId), ("$r", resourceId)).FirstOrDefault();
    }

    /// <summary>The game a campaign promotes (the first campaign for it), or null.</summary>
    public PromotedGame? PromotedGame(int idApp)
    {
        using var c = Connect();
        return Rows(c, "SELECT name, text, image FROM campaigns WHERE id_app = $a ORDER BY position LIMIT 1",
            r => new PromotedGame(r.GetString(0), r.GetString(1), TextOrNull(r, 2)), ("$a", idApp)).FirstOrDefault();
    }

    public List<string> PromotedGames()
    {
        using var c = Connect();
        return Rows(c, "SELECT name FROM campaigns GROUP BY id_app ORDER BY min(position)", r => r.GetString(0));
    }

    // ---- install registration ----

    /// <summary>Records an installation; false when this device was already recorded for the application.</summary>
    public bool Register(Registration reg)
    {
        using var c = Connect();
        return Execute(c, null, """
            INSERT INTO registrations (time, app_id, name, platform, country, language, device, version)
            VALUES ($t, $a, $n, $p, $c, $l, $d, $v)
            ON CONFLICT (app_id, device) DO NOTHING
            """, ("$t", Now()), ("$a", reg.AppId), ("$n", reg.Name), ("$p", reg.Platform), ("$c", reg.Country),
            ("$l", reg.Language), ("$d", reg.Device), ("$v", reg.Version)) == 1;
    }

    public List<Registration> Registrations()
    {
        using var c = Connect();
        return Rows(c, "SELECT id, time, app_id, name, platform, country, language, device, version FROM registrations ORDER BY id",
            r => new Registration(r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetInt32(8))
            {
                Id = r.GetInt64(0),
                Time = r.GetString(1),
            });
    }

    // ---- settings document ----

    public List<(string key, string json)> SettingsDocument()
    {
        using var c = Connect();
        return Rows(c, "SELECT key, value FROM settings_document ORDER BY position", r => (r.GetString(0), r.GetString(1)));
    }

    // ---- helpers ----

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object? value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static List<T> Rows<T>(SqliteConnection c, string sql, Func<SqliteDataReader, T> row, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, null, sql, parameters);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read())
            list.Add(row(r));
        return list;
    }

    private static string? TextOrNull(SqliteDataReader r, int column) => r.IsDBNull(column) ? null : r.GetString(column);

    private static int Execute(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteScalar();
    }
}

internal sealed record Creative(int Id, string Format, string Title, string Text, string Background, string Foreground, string? Image, string Click);

internal sealed record AdRequest(long Id, string Time, string Format, string Unit, string App, string QueryJson);

internal sealed record Campaign(string Id, int IdApp, List<Resource> Resources);

internal sealed record Resource(string Id, string? Url, string Kind, string Platform);

internal sealed record PromotedGame(string Name, string Text, string? Image);

internal sealed record CampaignPage(string CampaignId, int IdApp, string Name, string Text, string? Image, string Install, string Kind);

/// <summary>One installation as the game registered it.</summary>
public sealed record Registration(int AppId, string Name, string Platform, string Country, string Language, string Device, int Version)
{
    public long Id { get; init; }
    public string Time { get; init; } = "";
}
