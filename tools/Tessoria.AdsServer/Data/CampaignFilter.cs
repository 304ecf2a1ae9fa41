using System.Text.Json;

namespace Tessoria.AdsServer.Data;

/// <summary>Which campaigns a catalogue request gets, decided here once for every database.</summary>
internal static class CampaignFilter
{
    /// <summary>The campaigns for a request, in their order, each with its resources for the platform.</summary>
    /// <remarks>A campaign matches when each of its country, language and category lists is empty or holds the
    /// request's value (letter case aside; for categories, any one of the request's). Without categories in the
    /// request, categories do not narrow the list. A resource matches when its platform is empty or the request's.
    /// A campaign left without resources for the platform is left out.</remarks>
    public static List<Campaign> Select(IEnumerable<StoredCampaign> stored, string country, string language,
        IReadOnlyList<string> categories, string platform)
    {
        var list = new List<Campaign>();
        foreach (var c in stored)
        {
            if (!Matches(c.CountriesJson, [country], c.Id) || !Matches(c.LanguagesJson, [language], c.Id))
                continue;
            if (categories.Count > 0 && !Matches(c.CategoriesJson, categories, c.Id))
                continue;
            var resources = c.Resources
                .Where(r => r.Platform.Length == 0 || string.Equals(r.Platform, platform, StringComparison.OrdinalIgnoreCase))
                .ToList();
            if (resources.Count > 0)
                list.Add(new Campaign(c.Id, c.IdApp, resources));
        }
        return list;
    }

    private static bool Matches(string listJson, IReadOnlyList<string> asked, string campaignId)
    {
        string[] mine;
        try
        {
            mine = JsonSerializer.Deserialize<string[]>(listJson) ?? [];
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("campaign " + campaignId + " in the database has a list that is not a JSON array of text: " + e.Message, e);
        }
        return mine.Length == 0 || mine.Any(m => asked.Any(a => string.Equals(m, a, StringComparison.OrdinalIgnoreCase)));
    }
}
