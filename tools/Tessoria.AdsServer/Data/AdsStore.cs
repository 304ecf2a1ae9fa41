using System.Data.Common;
using System.Globalization;
using System.Text.Json;

namespace Tessoria.AdsServer.Data;

/// <summary>The statements both databases share (written in the SQL both take, with "@name" parameters); each
/// provider gives the connections, the schema, the lock that serialises start-ups and what counts as unavailable.</summary>
internal abstract class AdsStore : IAdsStore
{
    public abstract string Provider { get; }
    public abstract string Description { get; }
    public abstract bool IsUnavailable(Exception e);

    /// <summary>This provider's migrations, numbered from 1.</summary>
    protected abstract IReadOnlyList<Migration> Migrations { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default);

    /// <summary>A transaction that no other start-up (of this or another instance) holds at the same time.</summary>
    protected abstract Task<DbTransaction> BeginExclusiveAsync(DbConnection c, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    /// <summary>Brings the schema up to date and loads the seed when the database has not had this seed yet, all in
    /// one transaction under the start-up lock: instances that start together each see the work done once.
    /// Returns whether this start loaded the seed.</summary>
    public async Task<bool> PrepareAsync(Seed seed, IReadOnlyList<Migration>? migrations = null, CancellationToken cancellationToken = default)
    {
        await using var c = await OpenAsync(cancellationToken);
        await using var tx = await BeginExclusiveAsync(c, cancellationToken);
        await ExecuteAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied TEXT NOT NULL)");
        var applied = await RowsAsync(c, tx, "SELECT version FROM schema_migrations", r => Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture));
        foreach (var m in (migrations ?? Migrations).OrderBy(m => m.Number))
        {
            if (applied.Contains(m.Number))
                continue;
            await ExecuteAsync(c, tx, m.Sql);
            await ExecuteAsync(c, tx, "INSERT INTO schema_migrations (version, description, applied) VALUES (@v, @d, @t)",
                ("@v", m.Number), ("@d", m.Description), ("@t", Now()));
        }
        var loaded = await ScalarAsync(c, tx, "SELECT value FROM meta WHERE key = 'seed'") as string;
        if (loaded == seed.Fingerprint)
        {
            await tx.CommitAsync(cancellationToken);
            return false;
        }
        foreach (var table in Schema.SEEDED_TABLES)
            await ExecuteAsync(c, tx, "DELETE FROM " + table);
        await LoadAsync(c, tx, seed);
        await ExecuteAsync(c, tx, "INSERT INTO meta (key, value) VALUES ('seed', @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("@v", seed.Fingerprint));
        await tx.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>The migrations recorded in the database, in order.</summary>
    public async Task<List<int>> AppliedMigrationsAsync()
    {
        await using var c = await OpenAsync();
        return await RowsAsync(c, null, "SELECT version FROM schema_migrations ORDER BY version", r => Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture));
    }

    private static async Task LoadAsync(DbConnection c, DbTransaction tx, Seed seed)
    {
        foreach (var (name, (type, data)) in seed.Images)
            await ExecuteAsync(c, tx, "INSERT INTO images (name, content_type, data) VALUES (@n, @t, @d)", ("@n", name), ("@t", type), ("@d", data));
        foreach (var app in seed.Applications)
        {
            await ExecuteAsync(c, tx, "INSERT INTO applications (id, settings) VALUES (@id, @s)", ("@id", app.Id), ("@s", JsonObject(app.Settings)));
            for (var i = 0; i < app.Placements.Count; i++)
                await ExecuteAsync(c, tx, "INSERT INTO placements (app_id, position, placement) VALUES (@a, @p, @j)",
                    ("@a", app.Id), ("@p", i), ("@j", app.Placements[i]));
        }
        foreach (var (format, rate) in seed.FillRates)
            await ExecuteAsync(c, tx, "INSERT INTO fill_rates (format, rate) VALUES (@f, @r)", ("@f", format), ("@r", rate));
        foreach (var cr in seed.Creatives)
            await ExecuteAsync(c, tx, """
                INSERT INTO creatives (id, format, title, text, background, foreground, image, click)
                VALUES (@id, @f, @ti, @te, @b, @fg, @i, @c)
                """, ("@id", cr.Id), ("@f", cr.Format), ("@ti", cr.Title), ("@te", cr.Text), ("@b", cr.Background),
                ("@fg", cr.Foreground), ("@i", cr.Image), ("@c", cr.Click));
        for (var i = 0; i < seed.Campaigns.Count; i++)
        {
            var ca = seed.Campaigns[i];
            await ExecuteAsync(c, tx, """
                INSERT INTO campaigns (id, position, id_app, name, text, image, install, countries, languages, categories)
                VALUES (@id, @p, @a, @n, @t, @i, @in, @co, @l, @ca)
                """, ("@id", ca.Id), ("@p", i), ("@a", ca.IdApp), ("@n", ca.Name), ("@t", ca.Text), ("@i", ca.Image),
                ("@in", ca.Install), ("@co", JsonSerializer.Serialize(ca.Countries)), ("@l", JsonSerializer.Serialize(ca.Languages)),
                ("@ca", JsonSerializer.Serialize(ca.Categories)));
            for (var j = 0; j < ca.Resources.Count; j++)
            {
                var r = ca.Resources[j];
                await ExecuteAsync(c, tx, "INSERT INTO resources (campaign_id, position, id, url, kind, platform) VALUES (@c, @p, @id, @u, @k, @pl)",
                    ("@c", ca.Id), ("@p", j), ("@id", r.Id), ("@u", r.Url), ("@k", r.Kind), ("@pl", r.Platform));
            }
        }
        for (var i = 0; i < seed.SettingsDocument.Count; i++)
            await ExecuteAsync(c, tx, "INSERT INTO settings_document (position, key, value) VALUES (@p, @k, @v)",
                ("@p", i), ("@k", seed.SettingsDocument[i].key), ("@v", seed.SettingsDocument[i].json));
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

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var c = await OpenAsync(cancellationToken);
        await using var cmd = Command(c, null, "SELECT 1");
        await cmd.ExecuteScalarAsync(cancellationToken);
    }

    // ---- configuration ----

    public async Task<(string settings, List<string> placements)?> ApplicationAsync(int id)
    {
        await using var c = await OpenAsync();
        // One statement: the settings on every row, a placement (or none) beside them.
        var rows = await RowsAsync(c, null, """
            SELECT a.settings, p.placement FROM applications a LEFT JOIN placements p ON p.app_id = a.id
            WHERE a.id = @id ORDER BY p.position
            """, r => (r.GetString(0), TextOrNull(r, 1)), ("@id", id));
        if (rows.Count == 0)
            return null;
        return (rows[0].Item1, rows.Where(r => r.Item2 != null).Select(r => r.Item2!).ToList());
    }

    // ---- test ad network ----

    public async Task<(double rate, Creative? creative)> AdAsync(string format)
    {
        await using var c = await OpenAsync();
        // One statement: the rate (0 when the format has none) and a random creative beside it, when there is one.
        await using var cmd = Command(c, null, """
            SELECT r.rate, k.id, k.format, k.title, k.text, k.background, k.foreground, k.image, k.click
            FROM (SELECT coalesce((SELECT rate FROM fill_rates WHERE format = @f), 0) AS rate) r
            LEFT JOIN (SELECT * FROM creatives WHERE format = @f ORDER BY random() LIMIT 1) k ON 1 = 1
            """, ("@f", format));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return (0, null);
        var rate = Convert.ToDouble(r.GetValue(0), CultureInfo.InvariantCulture);
        return (rate, r.IsDBNull(1) ? null : new Creative(r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
            r.GetString(6), TextOrNull(r, 7), r.GetString(8)));
    }

    public async Task<Creative?> CreativeAsync(int id)
    {
        await using var c = await OpenAsync();
        return await ReadCreativeAsync(c, "WHERE id = @id", ("@id", id));
    }

    private static async Task<Creative?> ReadCreativeAsync(DbConnection c, string where, params (string, object?)[] parameters) =>
        (await RowsAsync(c, null, "SELECT id, format, title, text, background, foreground, image, click FROM creatives " + where,
            r => new Creative(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                TextOrNull(r, 6), r.GetString(7)), parameters)).FirstOrDefault();

    public async Task<(string contentType, byte[] data)?> ImageAsync(string name)
    {
        await using var c = await OpenAsync();
        var rows = await RowsAsync(c, null, "SELECT content_type, data FROM images WHERE name = @n", r => (r.GetString(0), (byte[])r.GetValue(1)), ("@n", name));
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task AppendAdRequestsAsync(IReadOnlyList<AdRequestEntry> entries, CancellationToken cancellationToken)
    {
        await using var c = await OpenAsync(cancellationToken);
        await InsertAdRequestsAsync(c, entries, cancellationToken);
    }

    public async Task TrimAdRequestsAsync(int keep, CancellationToken cancellationToken)
    {
        await using var c = await OpenAsync(cancellationToken);
        // The newest rows by id; with several instances writing, ids follow the order in which rows were written.
        await ExecuteAsync(c, null, "DELETE FROM ad_requests WHERE id < (SELECT id FROM ad_requests ORDER BY id DESC LIMIT 1 OFFSET @n)",
            ("@n", Math.Max(0, keep - 1)));
    }

    /// <summary>Inserts the entries in one transaction, in their order.</summary>
    protected virtual async Task InsertAdRequestsAsync(DbConnection c, IReadOnlyList<AdRequestEntry> entries, CancellationToken cancellationToken)
    {
        await using var tx = await c.BeginTransactionAsync(cancellationToken);
        await using var cmd = Command(c, tx, "INSERT INTO ad_requests (time, format, unit, app, query) VALUES (@t, @f, @u, @a, @q)",
            ("@t", ""), ("@f", ""), ("@u", ""), ("@a", ""), ("@q", ""));
        foreach (var e in entries)
        {
            cmd.Parameters[0].Value = e.Time;
            cmd.Parameters[1].Value = e.Format;
            cmd.Parameters[2].Value = e.Unit;
            cmd.Parameters[3].Value = e.App;
            cmd.Parameters[4].Value = e.QueryJson;
            await cmd.ExecuteNonQueryAsync(cancellationToken);
        }
        await tx.CommitAsync(cancellationToken);
    }

    public async Task<List<AdRequest>> AdRequestsAsync(long after, int newest)
    {
        await using var c = await OpenAsync();
        var rows = await RowsAsync(c, null, "SELECT id, time, format, unit, app, query FROM ad_requests WHERE id > @after ORDER BY id DESC LIMIT @n",
            r => new AdRequest(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)), ("@after", after), ("@n", newest));
        rows.Reverse();
        return rows;
    }

    // ---- house ads ----

    public async Task<List<StoredCampaign>> CampaignsAsync(int appId)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, null, """
            SELECT c.id, c.id_app, c.countries, c.languages, c.categories, r.id, r.url, r.kind, r.platform
            FROM campaigns c JOIN resources r ON r.campaign_id = c.id
            WHERE c.id_app <> @app
            ORDER BY c.position, r.position
            """, ("@app", appId));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<StoredCampaign>();
        while (await r.ReadAsync())
        {
            var id = r.GetString(0);
            if (list.Count == 0 || list[^1].Id != id)
                list.Add(new StoredCampaign(id, r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4), []));
            list[^1].Resources.Add(new Resource(r.GetString(5), TextOrNull(r, 6), r.GetString(7), r.GetString(8)));
        }
        return list;
    }

    public async Task<CampaignPage?> CampaignPageAsync(string campaignId, string resourceId)
    {
        await using var c = await OpenAsync();
        return (await RowsAsync(c, null, """
            SELECT c.id, c.id_app, c.name, c.text, c.image, c.install, r.kind
            FROM campaigns c JOIN resources r ON r.campaign_id = c.id
            WHERE c.id = @c AND r.id = @r
            """, r => new CampaignPage(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), TextOrNull(r, 4), r.GetString(5), r.GetString(6)),
            ("@c", campaignId), ("@r", resourceId))).FirstOrDefault();
    }

    public async Task<PromotedGame?> PromotedGameAsync(int idApp)
    {
        await using var c = await OpenAsync();
        return (await RowsAsync(c, null, "SELECT name, text, image FROM campaigns WHERE id_app = @a ORDER BY position LIMIT 1",
            r => new PromotedGame(r.GetString(0), r.GetString(1), TextOrNull(r, 2)), ("@a", idApp))).FirstOrDefault();
    }

    public async Task<List<string>> PromotedGamesAsync()
    {
        await using var c = await OpenAsync();
        return await RowsAsync(c, null, """
            SELECT c.name FROM campaigns c
            WHERE c.position = (SELECT min(d.position) FROM campaigns d WHERE d.id_app = c.id_app)
            ORDER BY c.position
            """, r => r.GetString(0));
    }

    // ---- install registration ----

    public async Task<bool> RegisterAsync(Registration reg)
    {
        await using var c = await OpenAsync();
        // The unique key on (app_id, device) decides: no read before the write, so concurrent registrations of one
        // device, through any instance, leave one row.
        return await ExecuteAsync(c, null, """
            INSERT INTO registrations (time, app_id, name, platform, country, language, device, version)
            VALUES (@t, @a, @n, @p, @c, @l, @d, @v)
            ON CONFLICT (app_id, device) DO NOTHING
            """, ("@t", Now()), ("@a", reg.AppId), ("@n", reg.Name), ("@p", reg.Platform), ("@c", reg.Country),
            ("@l", reg.Language), ("@d", reg.Device), ("@v", reg.Version)) == 1;
    }

    public async Task<List<Registration>> RegistrationsAsync()
    {
        await using var c = await OpenAsync();
        return await RowsAsync(c, null, "SELECT id, time, app_id, name, platform, country, language, device, version FROM registrations ORDER BY id",
            r => new Registration(r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetInt32(8))
            {
                Id = r.GetInt64(0),
                Time = r.GetString(1),
            });
    }

    // ---- settings document ----

    public async Task<List<(string key, string json)>> SettingsDocumentAsync()
    {
        await using var c = await OpenAsync();
        return await RowsAsync(c, null, "SELECT key, value FROM settings_document ORDER BY position", r => (r.GetString(0), r.GetString(1)));
    }

    // ---- helpers ----

    internal static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<List<T>> RowsAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> row, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync())
            list.Add(row(r));
        return list;
    }

    private static string? TextOrNull(DbDataReader r, int column) => r.IsDBNull(column) ? null : r.GetString(column);

    protected static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync();
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        var value = await cmd.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }
}
