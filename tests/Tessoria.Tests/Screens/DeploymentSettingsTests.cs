/*
 * Tests how DeploymentSettings turns JSON text or a file into the addresses of the store and
 * privacy pages. Bad input does not throw: Parse and Load return settings whose addresses are
 * unset and explain the problem through the out parameter. The last test loads the settings file
 * found beside the test binaries.
 */
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Screens;

public sealed class DeploymentSettingsTests
{
    /// <summary>
    /// A slash at the end of the host must not be doubled in the page address. An empty, absent or
    /// non-web host gives no page and no problem, whereas a wrong JSON type gives no page and a
    /// reason.
    /// </summary>
    [Theory]
    [InlineData("{\"storeHost\":\"https://store.test\"}", "https://store.test/store/apps/details?id=com.brindlow.tessoria", null)]
    [InlineData("{\"storeHost\":\"https://store.test/\"}", "https://store.test/store/apps/details?id=com.brindlow.tessoria", null)]
    [InlineData("{\"storeHost\":\"\"}", null, null)]
    [InlineData("{}", null, null)]
    [InlineData("{\"storeHost\":\"file:///etc/passwd\"}", null, null)]
    [InlineData("{\"storeHost\":\"javascript:alert(1)\"}", null, null)]
    [InlineData("{\"storeHost\":42}", null, "storeHost is not a string")]
    [InlineData("[1,2]", null, "settings are not a JSON object")]
    public void A_store_page_is_built_only_from_a_web_host(string json, string? page, string? problem)
    {
        var settings = DeploymentSettings.Parse(json, out var reason);
        Assert.Equal(page, settings.StorePage("store/apps/details", "com.brindlow.tessoria"));
        Assert.Equal(problem, reason);
    }

    [Fact]
    public void The_id_is_escaped_into_the_query()
    {
        var settings = DeploymentSettings.Parse("{\"storeHost\":\"https://store.test\"}", out _);
        // Unescaped, the & would end the id parameter and start another one.
        Assert.Equal("https://store.test/store/apps/developer?id=a%26b%3Dc", settings.StorePage("store/apps/developer", "a&b=c"));
    }

    [Fact]
    public void Malformed_or_missing_files_give_empty_settings_and_a_reason()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessoria-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var missing = DeploymentSettings.Load(Path.Combine(dir, "none.json"), out var noFile);
            Assert.Equal("", missing.storeHost);
            Assert.NotNull(noFile);

            var path = Path.Combine(dir, DeploymentSettings.FILE_NAME);
            // Cut off in the middle of a string, as a partly written file would be.
            File.WriteAllText(path, "{\"storeHost\": \"https://sto");
            var truncated = DeploymentSettings.Load(path, out var bad);
            Assert.Null(truncated.PrivacyPolicy());
            Assert.StartsWith("settings are not JSON", bad);

            File.WriteAllText(path, "{\"privacyPolicyUrl\":\"https://example.test/privacy?x=1\"}");
            // The query is dropped from the privacy address.
            Assert.Equal("https://example.test/privacy", DeploymentSettings.Load(path, out _).PrivacyPolicy());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_shipped_settings_leave_every_address_unset()
    {
        var shipped = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FILE_NAME), out var problem);
        // Needed because a missing file would also give unset addresses and pass the checks below;
        // only the reason tells the two apart.
        Assert.Null(problem);
        Assert.Null(shipped.StorePage("store/apps/details", "x"));
        Assert.Null(shipped.PrivacyPolicy());
        Assert.Equal("", shipped.settingsDocumentHost);
    }
}
