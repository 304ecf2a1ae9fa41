using System.Text.Json.Nodes;
using Tessoria.AdsServer;

namespace Tessoria.Tests.AdsServer;

/// <summary>An ads server on 127.0.0.1 in a temporary data folder, with a real HTTP client to it.</summary>
internal sealed class AdsServerFixture : IAsyncDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("tessoria-adsserver-").FullName;
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    public AdsServerHost Server { get; private set; } = null!;

    public string DataDir => Path.Combine(Folder, "data");

    /// <summary>Starts a server on the shipped seed, or on a copy of it changed by <paramref name="editSeed"/>.</summary>
    public static async Task<AdsServerFixture> StartAsync(Action<JsonObject>? editSeed = null)
    {
        var f = new AdsServerFixture();
        try
        {
            await f.RestartAsync(editSeed);
        }
        catch
        {
            await f.DisposeAsync();
            throw;
        }
        return f;
    }

    /// <summary>Stops the server (if running) and starts it again on the same data folder.</summary>
    public async Task RestartAsync(Action<JsonObject>? editSeed = null)
    {
        if (Server != null)
            await Server.DisposeAsync();
        Server = null!;
        Server = await AdsServerHost.StartAsync(new AdsServerOptions { DataDir = DataDir, Port = 0, SeedFile = SeedFile(editSeed) });
    }

    /// <summary>The shipped seed, or an edited copy of it in the fixture's folder.</summary>
    public string? SeedFile(Action<JsonObject>? editSeed)
    {
        if (editSeed == null)
            return null;
        var seed = ShippedSeed();
        editSeed(seed);
        var path = Path.Combine(Folder, "seed-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, seed.ToJsonString());
        return path;
    }

    public static JsonObject ShippedSeed() => JsonNode.Parse(File.ReadAllText(AdsServerOptions.DefaultSeedFile))!.AsObject();

    public Task<HttpResponseMessage> GetAsync(string path) => Http.GetAsync(Server.BaseUrl + path);

    public async Task<string> GetTextAsync(string path)
    {
        using var response = await GetAsync(path);
        Assert.True(response.IsSuccessStatusCode, path + " answered " + (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<JsonNode> GetJsonAsync(string path) => JsonNode.Parse(await GetTextAsync(path))!;

    public async ValueTask DisposeAsync()
    {
        if (Server != null)
            await Server.DisposeAsync();
        Http.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
