/*
 * Feeds malformed, odd and oversized JSON to the readers of the settings file, to GTil.Store and
 * to ConfigJson, and checks what survives. The common rule is that an unreadable member falls back
 * to its default while its readable neighbours are kept, and that a settings text which is no JSON
 * object yields nothing. The settings readers report through an out reason, null when there is
 * nothing to report; GTil.Store returns a flag and logs errors instead. Reasons and log lines must
 * hold no control or surrogate characters.
 */
using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Storage;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Screens;

/// <summary>Settings files and settings documents as a careless editor or a hostile server may write them.</summary>
public sealed class HostileSettingsTests
{
    /// <summary>
    /// The brackets balance, so the text is well-formed; it is the depth of 5000 that makes the
    /// readers report it as not JSON.
    /// </summary>
    private static readonly string Deep = new string('[', 5000) + new string(']', 5000);

    /// <summary>Text, the store host kept, the privacy page kept, the start of the reason (null: none).</summary>
    public static TheoryData<string, string, string?, string?> SettingsFiles => new()
    {
        { "{\"storeHost\":\"\\ud800\",\"privacyPolicyUrl\":\"https://p.test/x\"}", "", "https://p.test/x", "storeHost is not valid text" },
        { "{\"storeHost\":\"a\\udc00b\"}", "", null, "storeHost is not valid text" },
        { "{\"\\ud800\":1,\"storeHost\":\"https://s.test\"}", "https://s.test", null, null },
        { "{\"storeHost\":\"\\x41\"}", "", null, "settings are not JSON" },
        { "{\"storeHost\":\"\\u12\"}", "", null, "settings are not JSON" },
        { "{\"storeHost\":\"https://s.test\u0007\"}", "", null, "settings are not JSON" },
        { "{\"storeHost\":\"\\u001b[31mhttps://s.test\",\"privacyPolicyUrl\":\"https://p.test/\\u0000\"}", "\u001b[31mhttps://s.test", null, null },
        { "{\"storeHost\":1e999999}", "", null, "storeHost is not a string" },
        { "{\"storeHost\":" + new string('9', 5000) + "}", "", null, "storeHost is not a string" },
        { "{\"storeHost\":[\"https://s.test\"],\"privacyPolicyUrl\":{\"url\":\"x\"}}", "", null, "privacyPolicyUrl is not a string" },
        { "{\"storeHost\":true}", "", null, "storeHost is not a string" },
        { "\"https://s.test\"", "", null, "settings are not a JSON object" },
        { "null", "", null, "settings are not a JSON object" },
        { Deep, "", null, "settings are not JSON" },
        { "", "", null, "settings are not JSON" },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void A_hostile_settings_file_gives_a_reason_and_keeps_the_members_that_read(string json, string store, string? privacy, string? reason)
    {
        var settings = DeploymentSettings.Parse(json, out var problem);

        Assert.Equal(store, settings.storeHost);
        // An address with an escaped control character is treated in two ways, neither with a
        // reason: PrivacyPolicy() gives null, while storeHost keeps its text and StorePage refuses
        // it below.
        Assert.Equal(privacy, settings.PrivacyPolicy());
        if (reason == null) Assert.Null(problem);
        else Assert.StartsWith(reason, problem);
        // The reason goes into a log line as it stands: nothing from the file may drive the terminal.
        Assert.DoesNotContain(problem ?? "", c => char.IsControl(c) || char.IsSurrogate(c));
        // An address with control characters in it is never opened.
        if (store.Any(char.IsControl)) Assert.Null(settings.StorePage("store/apps/details", "x"));
    }

    [Fact]
    public void A_settings_file_with_a_byte_order_mark_reads_and_an_oversized_one_is_refused_unread()
    {
        using var folder = new TempFolder();
        var path = folder.File(DeploymentSettings.FILE_NAME);
        // EF BB BF is the UTF-8 byte order mark; raw bytes make sure it really stands at the start
        // of the file.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"storeHost\":\"https://s.test\"}"u8]);
        Assert.Equal("https://s.test", DeploymentSettings.Load(path, out var problem).storeHost);
        Assert.Null(problem);

        // The padding alone equals the limit, so the JSON around it takes the file over. The text
        // itself would parse, so losing the host shows that the size was what counted.
        File.WriteAllText(path, "{\"storeHost\":\"https://s.test\",\"pad\":\"" + new string(' ', DeploymentSettings.MAX_FILE_BYTES) + "\"}");
        Assert.Equal("", DeploymentSettings.Load(path, out problem).storeHost);
        Assert.Contains("larger than", problem, StringComparison.Ordinal);
    }

    /// <summary>A document, the members stored from it ("key=value" in store order), whether it was a JSON object.</summary>
    public static TheoryData<string, string, bool> SettingsDocuments => new()
    {
        { "{\"ba\":\"\\ud800\",\"ia\":\"y\"}", "ia=y", true },
        { "{\"ba\":\"x\",\"ia\":\"\\udfff\",\"ra\":\"z\"}", "ba=x ra=z", true },
        { "{\"ba\":{\"x\":1},\"ia\":[\"y\"],\"ra\":\"z\"}", "ra=z", true },
        { "{\"ba\":\"\\x\",\"ia\":\"y\"}", "", false },
        { "{\"ba\":\"a\u0007b\"}", "", false },
        { "[{\"ba\":\"x\"}]", "", false },
        { Deep, "", false },
        { "{\"ba\":\"" + new string('x', GTil.MAX_VALUE_LENGTH) + "\",\"ia\":\"" + new string('y', GTil.MAX_VALUE_LENGTH + 1) + "\"}", "ba=" + new string('x', GTil.MAX_VALUE_LENGTH), true },
        { "{\"ba\":" + new string('9', GTil.MAX_VALUE_LENGTH + 1) + ",\"ia\":\"y\"}", "ia=y", true },
        { "{\"ba\":\"x\",\"pad\":\"" + new string(' ', GTil.MAX_DOCUMENT_LENGTH) + "\"}", "", false },
        { "{\"ba\":\"" + new string('x', 1_000_000) + "\"}", "", false },
    };

    /// <summary>
    /// The value limit is inclusive: MAX_VALUE_LENGTH characters are stored, one more drops that
    /// member and keeps the others. The digits of a number count the same way. A document over its
    /// own limit is refused whole, with nothing stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsDocuments))]
    public void A_hostile_settings_document_stores_the_members_that_read_and_logs_the_rest(string body, string expected, bool isObject)
    {
        // The comparison below reads the static PlayerPrefs, so no key of GTil.KEYS may be left
        // over from another case when Store runs.
        new HeadlessHost();
        using var log = new LogCapture();

        Assert.Equal(isObject, GTil.Store(body));

        // KEYS fixes the order and HasKey leaves out what was not stored, so ba and ra without ia
        // read "ba=x ra=z".
        var stored = string.Join(" ", GTil.KEYS.Where(PlayerPrefs.HasKey).Select(k => k + "=" + PlayerPrefs.GetString(k)));
        Assert.Equal(expected, stored);
        // Each row holds something to report, including those where Store returns true.
        Assert.NotEmpty(log.Errors);
        Assert.All(log.Errors, e => Assert.DoesNotContain(e, c => char.IsControl(c) || char.IsSurrogate(c)));
    }

    /// <summary>
    /// Near neighbours of the refused documents that must pass without a log line. An escaped
    /// control character is decoded and stored, where a raw one would break the JSON. A number is
    /// stored as the text it was written in, so 1e999999 is not converted and cannot overflow.
    /// </summary>
    [Theory]
    [InlineData("{\"\\ud800\":\"x\",\"ba\":\"x\"}", "ba=x")]
    [InlineData("{\"ba\":\"a\\u0007b\"}", "ba=a\u0007b")]
    [InlineData("{\"ba\":1e999999,\"ia\":\"y\"}", "ba=1e999999 ia=y")]
    public void Odd_but_readable_documents_store_their_members_as_they_stand(string body, string expected)
    {
        new HeadlessHost();
        using var log = new LogCapture();

        Assert.True(GTil.Store(body));

        Assert.Equal(expected, string.Join(" ", GTil.KEYS.Where(PlayerPrefs.HasKey).Select(k => k + "=" + PlayerPrefs.GetString(k))));
        Assert.Empty(log.Errors);
    }

    /// <summary>The same settings file as the ad framework reads it: text, the ads server kept, the start of the reason.</summary>
    public static TheoryData<string, string, string?> AdSettingsFiles => new()
    {
        { "{\"adsServer\":\"\\ud800\",\"adNetwork\":\"https://n.test\"}", "", "wrong type for adsServer" },
        { "{\"\\ud800\":1,\"adsServer\":\"https://a.test\"}", "https://a.test", null },
        { "{\"adsServer\":\"https://a.test\",\"ads\":{\"ordenPorDefectoBanners\":[\"Admob\",\"\\udc00\"]}}", "https://a.test", "wrong type for ordenPorDefectoBanners" },
        { "{\"adsServer\":\"https://a.test\",\"ads\":{\"idApp\":1e999999}}", "https://a.test", "wrong type for idApp" },
        { "{\"adsServer\":[\"https://a.test\"]}", "", "wrong type for adsServer" },
        { "{\"adsServer\":\"\\q\"}", "", "settings are not JSON" },
        { Deep, "", "settings are not JSON" },
    };

    [Theory]
    [MemberData(nameof(AdSettingsFiles))]
    public void A_hostile_settings_file_leaves_the_ad_settings_at_their_defaults_member_by_member(string json, string server, string? reason)
    {
        var settings = AdsSettings.Parse(json, out var problem);

        Assert.Equal(server, settings.adsServer);
        // The default list and app id are expected in every row: one unreadable entry drops the
        // whole list, so "Admob" is not kept on its own, and 1e999999 does not fit idApp.
        Assert.Equal(["Admob-Nuestra"], settings.ordenPorDefectoBanners);
        Assert.Equal(1, settings.idApp);
        if (reason == null) Assert.Null(problem);
        else Assert.StartsWith(reason, problem);
        Assert.DoesNotContain(problem ?? "", c => char.IsControl(c) || char.IsSurrogate(c));
    }

    /// <summary>The same settings file as the install registration reads it: text, the web host kept, the app id kept, the start of the reason.</summary>
    public static TheoryData<string, string, int, string?> FrameworkSettingsFiles => new()
    {
        { "{\"webHost\":\"\\ud800\",\"AppID\":7}", "", 7, "wrong type for webHost" },
        { "{\"\\ud800\":1,\"webHost\":\"https://w.test\"}", "https://w.test", 0, null },
        { "{\"webHost\":\"https://w.test\",\"AppID\":1e999999,\"VersionCode\":\"2\"}", "https://w.test", 0, "wrong type for AppID, VersionCode" },
        { "{\"webHost\":\"\\q\"}", "", 0, "settings are not JSON" },
        { "{\"webHost\":\"https://w.test\u0007\"}", "", 0, "settings are not JSON" },
        { "[\"https://w.test\"]", "", 0, "settings are not a JSON object" },
        { Deep, "", 0, "settings are not JSON" },
    };

    /// <summary>
    /// Several bad members share one reason, as in "AppID, VersionCode", and a number in quotes
    /// counts as the wrong type. Good members survive on either side: AppID 7 beside a bad host,
    /// and the host beside a bad AppID.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameworkSettingsFiles))]
    public void A_hostile_settings_file_leaves_the_framework_settings_at_their_defaults_member_by_member(string json, string webHost, int appId, string? reason)
    {
        var settings = FrameworkSettings.Parse(json, out var problem);

        Assert.Equal((webHost, appId), (settings.webHost, settings.AppID));
        if (reason == null) Assert.Null(problem);
        else Assert.StartsWith(reason, problem);
        Assert.DoesNotContain(problem ?? "", c => char.IsControl(c) || char.IsSurrogate(c));
    }

    [Fact]
    public void Every_reader_of_the_settings_file_refuses_an_oversized_one_unread_and_a_missing_one_quietly()
    {
        using var folder = new TempFolder();
        // No file exists until the write below, so the first two loads must give defaults and a
        // null reason.
        var path = folder.File(DeploymentSettings.FILE_NAME);
        Assert.Equal("", FrameworkSettings.Load(path, out var problem).webHost);
        Assert.Null(problem);
        Assert.Equal("", AdsSettings.Load(path, out problem).adsServer);
        Assert.Null(problem);

        // The file holds a good member for both readers, so losing it comes from the size limit,
        // which they share with DeploymentSettings.
        File.WriteAllText(path, "{\"webHost\":\"https://w.test\",\"adsServer\":\"https://a.test\",\"pad\":\"" + new string(' ', DeploymentSettings.MAX_FILE_BYTES) + "\"}");
        Assert.Equal("", FrameworkSettings.Load(path, out problem).webHost);
        Assert.Contains("larger than", problem, StringComparison.Ordinal);
        Assert.Equal("", AdsSettings.Load(path, out problem).adsServer);
        Assert.Contains("larger than", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_answer_with_text_that_is_no_text_reads_as_missing_and_never_throws()
    {
        // Half surrogate pairs stand in names and values alike, yet the escapes are well formed
        // and the document parses. Such a member counts as present but reads as null, 0 or false,
        // depending on the accessor.
        var answer = ConfigJson.Parse("{\"\\ud800\":\"x\",\"name\":\"\\ud800\",\"count\":\"\\udc00\",\"on\":\"\\ud800\",\"list\":{\"\\ud800\":\"\\ud800\"}}", out var error);

        Assert.Null(error);
        Assert.True(ConfigJson.Has(answer, "name"));
        Assert.Null(ConfigJson.AsString(ConfigJson.Get(answer, "name")));
        Assert.Equal(0, ConfigJson.AsInt(ConfigJson.Get(answer, "count")));
        Assert.False(ConfigJson.AsBool(ConfigJson.Get(answer, "on")));
        // The member with the unreadable name must still be listed, or Single fails.
        Assert.Null(ConfigJson.AsString(Assert.Single(ConfigJson.Members(ConfigJson.Get(answer, "list"))!)));
    }
}
