/*
 * Checks how AdsSettings.Parse turns the settings JSON into values and reports trouble through its
 * out parameter. One test reads a good document that sets only some keys; the other gives one
 * fault at a time and expects a usable settings object all the same, with the fault named in the
 * problem text.
 */
using Tessoria.AdFramework.Ads;

namespace Tessoria.Tests.Ads;

public sealed class AdsSettingsTests
{
    [Fact]
    public void The_file_gives_the_addresses_and_the_ads_object_its_values()
    {
        var s = AdsSettings.Parse("""
            {"adsServer": "http://127.0.0.1:8642/", "adNetwork": "http://127.0.0.1:8642/adnet/",
             "ads": {"idApp": 4, "versionApp": "2.1", "ordenPorDefectoBanners": ["Nuestra", "Admob-Nuestra"],
                     "escenasConBanners": "LevelSelect", "AdmobInter": "unit-7"}}
            """, out var problem);
        Assert.Null(problem);
        Assert.Equal(("http://127.0.0.1:8642/", "http://127.0.0.1:8642/adnet/"), (s.adsServer, s.adNetwork));
        Assert.Equal((4, "2.1", "LevelSelect", "unit-7"), (s.idApp, s.versionApp, s.escenasConBanners, s.admobInter));
        Assert.Equal(["Nuestra", "Admob-Nuestra"], s.ordenPorDefectoBanners);
        // What the file leaves out keeps the game's choice.
        Assert.Equal(["Admob-Nuestra"], s.ordenPorDefectoInters);
        Assert.Equal("Home,Game,WorldSelect,LevelSelect,Daily", s.escenasSinInters);
    }

    [Theory]
    [InlineData("""{"adsServer": 5}""", "adsServer")]
    [InlineData("""{"ads": {"idApp": "one"}}""", "idApp")]
    [InlineData("""{"ads": {"ordenPorDefectoInters": []}}""", "ordenPorDefectoInters")]
    [InlineData("""{"ads": {"ordenPorDefectoInters": [1]}}""", "ordenPorDefectoInters")]
    [InlineData("""{"ads": []}""", "ads")]
    [InlineData("""[1]""", "not a JSON object")]
    [InlineData("""{"ads": """, "not JSON")]
    public void A_bad_value_keeps_its_default_and_is_named(string json, string named)
    {
        var s = AdsSettings.Parse(json, out var problem);
        // The message only has to contain the name of the key, or the kind of fault when the whole
        // document is unusable.
        Assert.Contains(named, problem);
        // These defaults fit each row because none supplies a valid value for them: idApp "one"
        // leaves 1, and a text cut off after "ads" leaves them all.
        Assert.Equal(("", 1, "WorldSelect,LevelSelect"), (s.adsServer, s.idApp, s.escenasConBanners));
        Assert.Equal(["Admob-Nuestra"], s.ordenPorDefectoInters);
    }
}
