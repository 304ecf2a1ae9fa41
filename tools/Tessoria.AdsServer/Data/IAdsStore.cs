namespace Tessoria.AdsServer.Data;

/// <summary>What the server keeps: the seeded data it answers from and the logs it records. One implementation per
/// database (SQLite in one file, PostgreSQL shared by several server instances); every instance on one database
/// gives the same answers.</summary>
/// <remarks>Every value from a request reaches SQL as a parameter, never as text of the statement.</remarks>
internal interface IAdsStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Provider { get; }

    /// <summary>Where the data is, without any password.</summary>
    string Description { get; }

    /// <summary>True when <paramref name="e"/> says the database does not answer now (gone, busy, restarting) rather
    /// than that a request or the data is at fault: the request is answered 503 and may succeed later.</summary>
    bool IsUnavailable(Exception e);

    /// <summary>Answers when the database does.</summary>
    Task PingAsync(CancellationToken cancellationToken);

    // ---- configuration ----

    /// <summary>The application's settings object and its placements (JSON texts), or null when it is not held.</summary>
    Task<(string settings, List<string> placements)?> ApplicationAsync(int id);

    // ---- test ad network ----

    /// <summary>The format's fill rate (0 when it has none) and one of its creatives picked at random (null when it
    /// has none).</summary>
    Task<(double rate, Creative? creative)> AdAsync(string format);

    Task<Creative?> CreativeAsync(int id);

    Task<(string contentType, byte[] data)?> ImageAsync(string name);

    /// <summary>Writes ad requests in one transaction, in their order.</summary>
    Task AppendAdRequestsAsync(IReadOnlyList<AdRequestEntry> entries, CancellationToken cancellationToken);

    /// <summary>Deletes all but the newest <paramref name="keep"/> ad requests.</summary>
    Task TrimAdRequestsAsync(int keep, CancellationToken cancellationToken);

    /// <summary>The ad requests after an id, oldest first, at most the <paramref name="newest"/> of them.</summary>
    Task<List<AdRequest>> AdRequestsAsync(long after, int newest);

    // ---- house ads ----

    /// <summary>Every campaign except those promoting <paramref name="appId"/>, in their order, each with all its
    /// resources; <see cref="CampaignFilter"/> narrows them for a request.</summary>
    Task<List<StoredCampaign>> CampaignsAsync(int appId);

    /// <summary>What a campaign page shows, or null when the campaign or the resource is not held.</summary>
    Task<CampaignPage?> CampaignPageAsync(string campaignId, string resourceId);

    /// <summary>The game a campaign promotes (the first campaign for it), or null.</summary>
    Task<PromotedGame?> PromotedGameAsync(int idApp);

    /// <summary>The name of each promoted game (of its first campaign), in campaign order.</summary>
    Task<List<string>> PromotedGamesAsync();

    // ---- install registration ----

    /// <summary>Records an installation; false when this device was already recorded for the application. Safe
    /// under any number of concurrent calls from any number of instances: one row per application and device.</summary>
    Task<bool> RegisterAsync(Registration registration);

    Task<List<Registration>> RegistrationsAsync();

    // ---- settings document ----

    Task<List<(string key, string json)>> SettingsDocumentAsync();
}

internal sealed record Creative(int Id, string Format, string Title, string Text, string Background, string Foreground, string? Image, string Click);

/// <summary>An ad request waiting to be written to the log.</summary>
internal sealed record AdRequestEntry(string Time, string Format, string Unit, string App, string QueryJson);

internal sealed record AdRequest(long Id, string Time, string Format, string Unit, string App, string QueryJson);

/// <summary>A campaign as stored: its country, language and category lists as JSON arrays.</summary>
internal sealed record StoredCampaign(string Id, int IdApp, string CountriesJson, string LanguagesJson, string CategoriesJson, List<Resource> Resources);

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
